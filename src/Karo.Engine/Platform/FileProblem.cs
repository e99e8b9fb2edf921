using System.Globalization;

namespace Karo.Engine;

/// <summary>Says what went wrong with a file in the player's words, instead of the runtime's exception text.</summary>
public static class FileProblem
{
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>
    /// Why <paramref name="e"/> happened, as a phrase: "the disk is full", "the game is not allowed to read or write
    /// there". With the <paramref name="path"/> it was about, a file where a folder of that path should be is named.
    /// </summary>
    public static string Describe(Exception e, string? path = null)
    {
        if (path is not null && e is IOException and not UnreadableFileException && FileInTheWay(path) is { } file)
        {
            return $"'{file}' is a file, not a folder";
        }

        return Phrase(e);
    }

    private static string? FileInTheWay(string path)
    {
        try
        {
            for (var dir = Path.GetFullPath(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(dir))
                {
                    return dir;
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
        }

        return null;
    }

    private static string Phrase(Exception e) => e switch
    {
        UnreadableFileException u => u.Message,
        FileNotFoundException => "it does not exist",
        DirectoryNotFoundException => "its folder does not exist",
        PathTooLongException => "its path is too long",
        UnauthorizedAccessException => "the game is not allowed to read or write there",
        IOException io when io.HResult is NoSpace or WindowsDiskFull or WindowsHandleDiskFull => "the disk is full",
        IOException io when io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        IOException { HResult: ReadOnlyFileSystem } => "the disk is read-only",
        IOException io when io.HResult is > 0 and < 200 => WithoutPath(io.Message),
        IOException => "the disk or the file system reported an error",
        NotSupportedException or ArgumentException => "the path is not one the system accepts",
        _ => "it could not be used",
    };

    // An error number of the system's: its own words ("input/output error"), without the path the caller names already.
    private static string WithoutPath(string message)
    {
        int at = message.IndexOf(" : '", StringComparison.Ordinal);
        string text = (at > 0 ? message[..at] : message).TrimEnd('.', ' ');
        return text.Length > 0 ? char.ToLowerInvariant(text[0]) + text[1..] : "the disk or the file system reported an error";
    }

    /// <summary>A size in the player's units: "812 bytes", "3.4 KB", "52.4 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1000 => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        < 1_000_000 => (bytes / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };
}
