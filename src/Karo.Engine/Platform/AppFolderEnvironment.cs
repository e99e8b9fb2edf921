using System.Runtime.InteropServices;

namespace Karo.Engine;

/// <summary>
/// What <see cref="AppFolders.Resolve"/> asks of the machine. The defaults read the real one; tests
/// replace single members to reach the fallbacks.
/// </summary>
public sealed class AppFolderEnvironment
{
    public Func<string, string?> GetVariable { get; init; } = System.Environment.GetEnvironmentVariable;

    public OSPlatform Platform { get; init; } = CurrentPlatform();

    public string? HomeFolder { get; init; } = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);

    /// <summary>%APPDATA% on Windows.</summary>
    public string? RoamingAppData { get; init; } = System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData);

    /// <summary>%LOCALAPPDATA% on Windows.</summary>
    public string? LocalAppData { get; init; } = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData);

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR, ~/Pictures, My Pictures); none when the system has none.</summary>
    public string? PicturesFolder { get; init; } = System.Environment.GetFolderPath(System.Environment.SpecialFolder.MyPictures);

    public string ExecutableFolder { get; init; } = AppContext.BaseDirectory;

    /// <summary>True when the folder exists or can be created and a file can be written in it.</summary>
    public Func<string, bool> IsWritable { get; init; } = ProbeWritable;

    /// <summary>True unless the folder exists and its files cannot be listed (the settings store reads them).</summary>
    public Func<string, bool> IsReadable { get; init; } = ProbeReadable;

    private static OSPlatform CurrentPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return OSPlatform.Windows;
        }

        return OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
    }

    private static bool ProbeReadable(string folder)
    {
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
            _ = entries.MoveNext();
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static bool ProbeWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".karo-probe-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
