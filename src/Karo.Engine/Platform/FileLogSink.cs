using System.Globalization;
using System.Text;

namespace Karo.Engine;

/// <summary>
/// One log file per run, <c>logs/karo-&lt;yyyyMMdd-HHmmss&gt;.log</c> in the state folder; older runs
/// beyond <see cref="KeptRuns"/> are deleted when a new one opens. Warnings and errors are flushed at
/// once so a crash keeps them; info and debug lines on <see cref="Flush"/> and <see cref="Dispose"/>.
/// A log that cannot be written (a full disk) says so once on the logger it was opened with and goes quiet:
/// logging never takes the game down.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How many run logs are kept, this one included.</summary>
    public const int KeptRuns = 10;

    private readonly Stream stream;
    private readonly StreamWriter writer;
    private readonly Logger? report;
    private bool disposed;

    /// <param name="report">Where the one line about a log that cannot be written goes (the console).</param>
    internal FileLogSink(string path, Stream stream, Logger? report)
    {
        FilePath = path;
        this.stream = stream;
        writer = new StreamWriter(stream, new UTF8Encoding(false));
        this.report = report;
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens this run's log in <see cref="AppFolders.LogsFolder"/> and writes the header. None when there
    /// is no state folder or the file cannot be created (logged as a warning to <paramref name="logger"/>).
    /// </summary>
    public static FileLogSink? Open(AppFolders folders, DateTime startedAt, Logger? logger = null, string? version = null)
    {
        string? folder = folders.LogsFolder;
        if (folder is null)
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(folder);
            string stem = Path.Combine(folder, "karo-" + startedAt.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            string path = stem + ".log";
            for (int n = 2; File.Exists(path); n++)
            {
                path = $"{stem}-{n}.log";
            }

            // No buffer of the stream's own: the writer's is the only one, so a failed flush leaves nothing behind.
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var sink = new FileLogSink(path, stream, logger ?? Log.Current);
            foreach (var line in LogHeader.Lines(folders, version))
            {
                sink.Write(LogLevel.Info, line);
            }

            sink.Flush();
            DeleteOldRuns(folder, path);

            // Keeps the tail of the log when the game exits without disposing the sink.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => sink.Dispose();
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            (logger ?? Log.Current).Write(LogLevel.Warning, $"Could not create a log file in '{folder}' ({ex.Message}); logging to the console only.");
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (writer)
        {
            WriteLocked(level, message);
        }
    }

    public void Flush()
    {
        lock (writer)
        {
            if (!disposed)
            {
                try
                {
                    writer.Flush();
                }
                catch (Exception ex) when (IsWriteFailure(ex))
                {
                    Fail(ex);
                }
            }
        }
    }

    public void Dispose()
    {
        lock (writer)
        {
            if (!disposed)
            {
                Flush();
                Close();
            }
        }
    }

    private static bool IsWriteFailure(Exception ex) => ex is IOException or UnauthorizedAccessException or ObjectDisposedException;

    // Closed before the report: the report reaches this sink too, and must find it quiet.
    private void Fail(Exception ex)
    {
        Close();
        report?.Write(LogLevel.Warning, $"The log file '{FilePath}' cannot be written ({FileProblem.Describe(ex)}); logging to the console only.");
    }

    private void Close()
    {
        disposed = true;
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            // What the writer still held is lost with the disk; the stream below is closed all the same.
        }

        stream.Dispose();
    }

    private void WriteLocked(LogLevel level, string message)
    {
        if (disposed)
        {
            return;
        }

        string label = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            LogLevel.Debug => "debug",
            _ => "info",
        };
        try
        {
            writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write(label);
            writer.Write(": ");
            writer.WriteLine(TerminalText.Escape(message));
            if (level >= LogLevel.Warning)
            {
                writer.Flush();
            }
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Fail(ex);
        }
    }

    private static void DeleteOldRuns(string folder, string current)
    {
        var runs = RunFiles.OldestFirst(Directory.GetFiles(folder, "karo-*.log"));
        runs.Remove(current);
        runs.Add(current);
        for (int i = 0; i < runs.Count - KeptRuns; i++)
        {
            try
            {
                File.Delete(runs[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another running copy may hold it open; it goes next time.
            }
        }
    }
}
