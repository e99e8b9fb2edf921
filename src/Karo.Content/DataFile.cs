namespace Karo.Content;

/// <summary>Reading a data file a modder edits: a file that cannot be read is one line naming it.</summary>
public static class DataFile
{
    /// <summary>The text of the file at <paramref name="path"/>; <paramref name="kind"/> says what it holds, for the error.</summary>
    /// <exception cref="InvalidDataException">The file is missing or unreadable.</exception>
    public static string ReadText(string path, string kind)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the {kind} file: {e.Message}", e);
        }
    }
}
