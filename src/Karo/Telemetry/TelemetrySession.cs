using Karo.Engine;

namespace Karo;

/// <summary>
/// The run's telemetry, kept across scene loads: whether the overlay is shown, and the CSV file being written, if
/// any. The player's rig finds it on the runtime and feeds it every fixed step.
/// </summary>
public sealed class TelemetrySession : IRuntimeSystem
{
    private TelemetryCsv? csv;
    private string csvPath = "";

    /// <summary>The overlay is on screen (F5 toggles it).</summary>
    public bool OverlayShown { get; set; }

    /// <summary>The CSV being written; none when not asked for, or once writing it failed.</summary>
    public TelemetryCsv? Csv => csv;

    /// <summary>Why the CSV stopped being written, once it failed; none while it is fine.</summary>
    public string? Failure { get; private set; }

    /// <summary>Something needs a sample this step.</summary>
    public bool IsRecording => OverlayShown || csv is not null;

    /// <summary>The runtime's session, added when it has none.</summary>
    public static TelemetrySession Of(Runtime runtime)
    {
        if (runtime.GetSystem<TelemetrySession>() is { } session)
        {
            return session;
        }

        session = new TelemetrySession();
        runtime.AddSystem(session);
        return session;
    }

    /// <summary>Writes telemetry rows to <paramref name="writer"/> from the next fixed step on; <paramref name="path"/> names the file in messages.</summary>
    public void WriteCsv(TelemetryCsv writer, string path)
    {
        csv = writer;
        csvPath = path;
        Failure = null;
    }

    /// <summary>Writes a step to the CSV; a write that fails stops the CSV, logs one line and is kept as <see cref="Failure"/>.</summary>
    public void Write(TelemetryProbe probe, ReadOnlySpan<float> values)
    {
        if (csv is null)
        {
            return;
        }

        try
        {
            csv.Write(probe, values);
        }
        catch (IOException ex)
        {
            StopWriting(FileProblem.Describe(ex));
        }
    }

    /// <summary>Ends the CSV: flushed and no longer written; false (and <see cref="Failure"/> set) when it could not be written.</summary>
    public bool FinishCsv()
    {
        if (csv is not null)
        {
            try
            {
                csv.Flush();
            }
            catch (IOException ex)
            {
                StopWriting(FileProblem.Describe(ex));
            }
        }

        csv = null;
        return Failure is null;
    }

    private void StopWriting(string reason)
    {
        csv = null;
        Failure = reason;
        Log.Error($"--telemetry: cannot write '{csvPath}': {reason}; telemetry is no longer recorded.");
    }
}
