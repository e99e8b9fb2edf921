using System.Text;
using Karo.Content.Settings;
using Karo.Engine;

namespace Karo.Game;

/// <summary>
/// The <c>--telemetry</c> CSV of a run: written under a temporary name beside the file from the first fixed step and
/// put in place only when the run ended well, so a failure (a full disk) leaves nothing behind.
/// </summary>
internal sealed class TelemetryFile : IDisposable
{
    private readonly OutputFile output;
    private readonly StreamWriter writer;
    private readonly TelemetrySession session;

    private TelemetryFile(OutputFile output, StreamWriter writer, TelemetrySession session)
    {
        this.output = output;
        this.writer = writer;
        this.session = session;
    }

    public string Path => output.Path;

    /// <summary>Starts the CSV of <paramref name="runtime"/>'s player telemetry; false, with one line logged, when it cannot be written.</summary>
    public static bool TryStart(Runtime runtime, string path, Logger logger, out TelemetryFile? file)
    {
        file = null;
        OutputFile? output = null;
        try
        {
            output = OutputFile.Begin(path);
            var writer = new StreamWriter(output.TemporaryPath, false, new UTF8Encoding(false), 1 << 16);
            var session = TelemetrySession.Of(runtime);
            session.WriteCsv(new TelemetryCsv(writer, PlayerOptions.Units(runtime)), output.Path);
            file = new TelemetryFile(output, writer, session);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string reason = output is null ? ex.Message : $"cannot write '{output.Path}': {FileProblem.Describe(ex)}";
            output?.Dispose();
            logger.Write(LogLevel.Error, "--telemetry: " + reason.TrimEnd('.') + ".");
            return false;
        }
    }

    /// <summary>Closes the CSV and, when <paramref name="keep"/>, puts it in place; false, logged, when it could not be written.</summary>
    public bool Finish(bool keep, Logger logger)
    {
        bool written = session.FinishCsv();
        try
        {
            writer.Dispose();
            if (keep && written)
            {
                output.Commit();
            }

            return written;
        }
        catch (IOException ex)
        {
            logger.Write(LogLevel.Error, $"--telemetry: cannot write '{output.Path}': {FileProblem.Describe(ex)}.");
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // Said by Finish; the temporary file goes below.
        }

        output.Dispose();
    }
}
