using System.Globalization;
using System.Text;
using Karo.Engine;

namespace Karo.Game;

/// <summary>
/// What an unexpected error leaves behind: a report in the state folder (the error, its stack, the last log
/// lines, the scene, the command line and the seed) and one line telling the player where it is.
/// </summary>
internal static class CrashReport
{
    /// <summary>How many of the last log lines a report carries.</summary>
    public const int LogLines = 200;

    /// <summary>How many reports are kept, this one included.</summary>
    public const int Kept = 10;

    /// <summary>Facts about the run that a report carries when they are known.</summary>
    public sealed record Context(IReadOnlyList<string> CommandLine, AppFolders? Folders, RecentLogSink? Log, string? Scene, int? Seed);

    /// <summary>Writes the report and the line about it to <paramref name="error"/>; returns the exit code.</summary>
    public static int Write(Exception crash, Context context, TextWriter error, DateTime at, string settings)
    {
        string? path = null;
        string? problem = null;
        try
        {
            path = Save(crash, context, at, settings);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = FileProblem.Describe(ex);
        }

        string where = path is not null ? $"a crash report is in {path}" : $"no crash report could be written ({problem})";
        error.WriteLine($"error: Karo stopped on an unexpected error ({OneLine(crash.Message)}); {settings}; {where}.");
        return ExitCodes.Crash;
    }

    private static string Save(Exception crash, Context context, DateTime at, string settings)
    {
        string folder = context.Folders?.StateFolder is { } state ? Path.Combine(state, "crashes") : Path.Combine(Path.GetTempPath(), "karo-crashes");
        Directory.CreateDirectory(folder);
        string stem = Path.Combine(folder, "crash-" + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        string path = stem + ".txt";
        for (int n = 2; File.Exists(path); n++)
        {
            path = $"{stem}-{n}.txt";
        }

        var text = new StringBuilder();
        text.AppendLine("Karo crash report");
        text.AppendLine("version: " + LogHeader.GameVersion());
        text.AppendLine("time: " + at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        text.AppendLine("command line: " + string.Join(' ', context.CommandLine.Select(Quote)));
        text.AppendLine("scene: " + (context.Scene ?? "none"));
        text.AppendLine("seed: " + (context.Seed?.ToString(CultureInfo.InvariantCulture) ?? "none"));
        text.AppendLine("settings: " + settings);
        text.AppendLine();
        text.AppendLine("error: " + crash.Message);
        text.AppendLine(crash.ToString());
        text.AppendLine();
        var lines = context.Log?.Lines ?? [];
        text.AppendLine($"last {lines.Count} log lines:");
        foreach (var line in lines)
        {
            text.AppendLine(line);
        }

        // Written whole under a temporary name and then put in place: a full disk leaves no half report behind.
        using (var output = OutputFile.Begin(path))
        {
            using (var file = new FileStream(output.TemporaryPath, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(file, new UTF8Encoding(false)))
            {
                writer.Write(TerminalText.Escape(text.ToString()));
            }

            output.Commit();
        }

        DeleteOld(folder, path);
        return path;
    }

    private static void DeleteOld(string folder, string current)
    {
        var reports = RunFiles.OldestFirst(Directory.GetFiles(folder, "crash-*.txt").Where(f => f != current));
        for (int i = 0; i < reports.Count - (Kept - 1); i++)
        {
            try
            {
                File.Delete(reports[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // It goes next time.
            }
        }
    }

    private static string Quote(string arg) => arg.Length == 0 || arg.Any(char.IsWhiteSpace) ? $"'{arg}'" : arg;

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
