namespace Karo.Engine.Raylib;

/// <summary>
/// raylib saves its own screen capture on F12 as screenshotNNN.png in the working folder it saw when the window
/// opened, numbering from 000 each run and so overwriting the player's files. The window is opened from a
/// private folder instead, which is deleted with whatever raylib put in it; the game saves its own capture.
/// </summary>
internal sealed class CaptureFolder : IDisposable
{
    private readonly string path = Path.Combine(Path.GetTempPath(), $"karo-capture-{Environment.ProcessId}-{Guid.NewGuid():N}");

    /// <summary>Runs <paramref name="open"/> with this folder as the working folder, then goes back.</summary>
    public void Run(Action open)
    {
        string previous = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(path);
            Directory.SetCurrentDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No private folder: the window still opens; only raylib's own capture would land in the working folder.
            open();
            return;
        }

        try
        {
            open();
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // In the temp folder; the system clears it.
        }
    }
}
