using System.Diagnostics;
using Karo.Content.Replay;
using Karo.Engine;
using Karo.Engine.Replay;

namespace Karo.Game.Replay;

/// <summary>The game's side of replays: where they are kept, and starting one in the window or headless.</summary>
internal static class ReplayStart
{
    /// <summary>The replays folder: "replays" in the state folder; none when the run keeps no files.</summary>
    public static string? Folder(AppFolders folders) => folders.StateFolder is null ? null : Path.Combine(folders.StateFolder, "replays");

    /// <summary>Loads the replay's scene and, in the window, the viewer; false after one line when it cannot be played here.</summary>
    public static bool TryStart(Runtime runtime, ReplayFile replay, GameOptions options, TextWriter error, out DrivePlayback? playback)
    {
        playback = null;
        try
        {
            playback = DrivePlayback.Start(runtime, replay, recordedFrames: options.Headless);
        }
        catch (ReplayFileException e)
        {
            string problem = replay.Header.Kind == Simulate.SimulateReplay.Kind
                ? "it is a simulation's replay; simulate --replay plays it"
                : e.Message;
            error.WriteLine(Replays.Refusal(options.ReplayPath ?? "", problem));
            return false;
        }
        catch (InvalidDataException e)
        {
            runtime.Logger.Write(LogLevel.Error, e.Message);
            return false;
        }

        runtime.Logger.Write(LogLevel.Info, $"Replay: {options.ReplayPath}, a drive in \"{replay.Header.Scene}\" of {replay.Steps * replay.Header.FixedDeltaTime:0.0} s, recorded {replay.Header.Recorded:yyyy-MM-dd HH:mm} UTC");
        if (!options.Headless)
        {
            var viewer = ReplayViewer.Add(playback);
            if (options.ReplayCheck)
            {
                ReplayCheck.Add(playback, viewer, options.Screenshot);
            }
        }

        return true;
    }

    /// <summary>Runs the recorded frames (at most <paramref name="frames"/>) as fast as they go, then says how the run ended.</summary>
    public static void RunHeadless(Runtime runtime, DrivePlayback playback, int? frames, TextWriter output, CancellationToken stop)
    {
        runtime.Rendering.SkipDrawing = true;
        var clock = Stopwatch.StartNew();
        int n = 0;
        while (playback.Active && (frames is null || n < frames) && !stop.IsCancellationRequested && playback.TryNextFrame(out float dt))
        {
            runtime.Frame(dt);
            n++;
        }

        output.WriteLine(FormattableString.Invariant($"Replayed {playback.Seconds:0.0} s of \"{playback.Replay.Header.Scene}\" in {n} frames in {clock.Elapsed.TotalMilliseconds:0} ms."));
        output.WriteLine(playback.Summary());
    }
}
