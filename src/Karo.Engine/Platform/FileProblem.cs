namespace Karo.Engine;

/// <summary>Why a file could not be written, in the player's words rather than the runtime's.</summary>
public static class FileProblem
{
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;

    public static string Describe(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "its folder does not exist",
        PathTooLongException => "the path is too long",
        IOException { HResult: NoSpace } => "the disk is full",
        IOException { HResult: ReadOnlyFileSystem } => "the disk is read-only",
        IOException io when io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        _ => WithoutPath(ex.Message),
    };

    // The runtime's messages end in " : 'path'" or name the path in quotes; the caller names it already.
    private static string WithoutPath(string message)
    {
        int at = message.IndexOf(" : '", StringComparison.Ordinal);
        string text = (at > 0 ? message[..at] : message).TrimEnd('.', ' ');
        return text.Length > 0 ? char.ToLowerInvariant(text[0]) + text[1..] : "it cannot be written";
    }
}
