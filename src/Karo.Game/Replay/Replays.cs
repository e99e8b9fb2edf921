/*
 * Plays a replay file without drawing and turns the outcome into an exit code. Headless reads the
 * file, then goes by the kind in its header: a simulation's settings are unpacked and handed to
 * SimulateCommand.Run, while any other kind goes to Drive, which builds a runtime of its own and
 * steps it with the frame times the playback supplies. A replay that cannot be read or started
 * becomes one line on the error writer and a failure code, before any figures are printed.
 */
using System.Globalization;
using System.Text.Json;
using Karo.Content;
using Karo.Content.Replay;
using Karo.Engine;
using Karo.Engine.Replay;
using Karo.Game.Simulate;

namespace Karo.Game.Replay;

/// <summary>Replays on the command line: reading one (a bad one is one line), and playing it headless.</summary>
internal static class Replays
{
    /// <summary>The replay at <paramref name="path"/>, or none after one line on <paramref name="error"/> that says what is wrong with it.</summary>
    public static ReplayFile? Read(string path, TextWriter error)
    {
        try
        {
            // Only a ReplayFileException becomes a line and null; any other exception goes on to
            // the caller.
            return ReplayFile.Read(path);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine(Refusal(path, e.Message));
            return null;
        }
    }

    /// <summary>
    /// The closing full stop is added here, so the problem must come without one: "it is damaged"
    /// ends as "it is damaged."
    /// </summary>
    public static string Refusal(string path, string problem) => $"error: replay '{path}': {problem}.";

    /// <summary>
    /// Plays a replay headless: a simulation's through the simulation, a drive's through its recorded frames; prints the
    /// run's checksum beside the recorded one.
    /// </summary>
    public static int Headless(string path, bool json, TextWriter output, TextWriter error)
    {
        if (Read(path, error) is not { } replay)
        {
            return ExitCodes.Failure;
        }

        // The kind is tested here and again inside RunOf, which also checks that the header's
        // settings can be parsed.
        if (replay.Header.Kind == SimulateReplay.Kind)
        {
            if (SimulateReplay.RunOf(replay, out string? problem) is not { } run)
            {
                error.WriteLine(Refusal(path, problem!));
                return ExitCodes.Failure;
            }

            // The null is the plot folder, so a played simulation draws no plots. This overload
            // takes the replay object directly and skips the check for a writable recording path.
            return SimulateCommand.Run(run.Scene, run.Cars, run.Seconds, run.Seed, json, output, error, run.Damage, run.Chaos, null, SimulateReplay.Play(replay));
        }

        return Drive(path, replay, json, output, error);
    }

    private static int Drive(string path, ReplayFile replay, bool json, TextWriter output, TextWriter error)
    {
        var logger = new Logger();
        // The output writer is not given to the log, so log lines cannot break up the figures or
        // the JSON.
        logger.AddSink(new WriterLogSink(TextWriter.Null, error));
        // The seed comes from the header rather than a default, since playback has to start from
        // the recorded run's randomness. The using also disposes the runtime on the early returns
        // below.
        using var runtime = new Runtime(new RuntimeOptions { Logger = logger, Seed = replay.Header.Random.Seed });
        runtime.Rendering.SkipDrawing = true;
        GameContent.Install(runtime);
        DrivePlayback playback;
        try
        {
            playback = DrivePlayback.Start(runtime, replay, recordedFrames: true);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine(Refusal(path, e.Message));
            return ExitCodes.Failure;
        }
        catch (InvalidDataException e)
        {
            // Data the scene cannot do without (no car file left).
            error.WriteLine("error: " + e.Message);
            return ExitCodes.Failure;
        }

        // Started after the scene is set up, so the "played in" time covers the frames alone.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The step length comes from the playback and not from a clock, so the loop runs as fast
        // as the machine allows.
        while (playback.Active && playback.TryNextFrame(out float dt))
        {
            runtime.Frame(dt);
        }

        var h = replay.Header;
        if (json)
        {
            WriteJson(output, playback, replay);
        }
        else
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Replay of a drive in \"{0}\": {1:0.0} s in {2} frames, recorded {3:yyyy-MM-dd HH:mm} UTC by Karo {4} on {5}; played in {6:0.0} s",
                h.Scene, playback.Seconds, replay.Frames.Count, h.Recorded, h.GameVersion, h.Machine, clock.Elapsed.TotalSeconds));
            output.WriteLine(playback.Summary());
        }

        // A checksum that differs from the recorded one leaves the exit code at Ok; in the JSON it
        // shows as asRecorded being false.
        return ExitCodes.Ok;
    }

    private static void WriteJson(TextWriter output, DrivePlayback playback, ReplayFile replay)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposing flushes what it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("kind", replay.Header.Kind);
            w.WriteString("scene", replay.Header.Scene);
            w.WriteNumber("seconds", Math.Round(playback.Seconds, 2));
            w.WriteNumber("frames", replay.Frames.Count);
            // Written as a string of 16 hex digits, zero-padded (255 gives 00000000000000ff),
            // because many JSON readers hold numbers as doubles and would lose the low bits of a
            // 64-bit value.
            w.WriteString("checksum", playback.Checksum.ToString("x16", CultureInfo.InvariantCulture));
            w.WriteString("recordedChecksum", replay.Checksum.ToString("x16", CultureInfo.InvariantCulture));
            w.WriteBoolean("asRecorded", playback.Checksum == replay.Checksum);
            // The property is left out, not written as null, when the playback did not drift.
            if (playback.DriftedAt is { } at)
            {
                w.WriteNumber("driftedAt", Math.Round(at, 2));
            }

            w.WriteNumber("corrections", playback.Corrections);
            w.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
