using Karo.Engine;

namespace Karo.Game.Plots;

/// <summary>The folder a <c>--plot</c> option writes its PNG files to: checked before the run, each file put in place only once complete.</summary>
internal static class PlotFolder
{
    /// <summary>Why no plot can be written into <paramref name="folder"/>, in a few words; none when it looks writable.</summary>
    public static string? Problem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return "no folder was given";
        }

        if (File.Exists(folder))
        {
            return "it is a file, not a folder";
        }

        return OutputFile.Problem(Path.Combine(folder, "plot.png"));
    }

    /// <summary>Saves a PNG through <paramref name="save"/> (which writes to the path it is given) as <paramref name="name"/> in <paramref name="folder"/>; returns its path.</summary>
    /// <exception cref="IOException">It cannot be written; the message names the file and says why.</exception>
    public static string Save(string folder, string name, Action<string> save)
    {
        using var file = OutputFile.Begin(Path.Combine(folder, name));
        try
        {
            save(file.TemporaryPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write '{file.Path}': {FileProblem.Describe(ex)}", ex);
        }

        if (!File.Exists(file.TemporaryPath))
        {
            throw new IOException($"cannot write '{file.Path}': the picture could not be made");
        }

        file.Commit();
        return file.Path;
    }

    /// <summary>A file name part made of letters, digits and dashes.</summary>
    public static string Slug(string text)
    {
        var chars = text.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray();
        return string.Join('-', new string(chars).Split('-', StringSplitOptions.RemoveEmptyEntries));
    }
}
