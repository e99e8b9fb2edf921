using System.Numerics;
using Karo.Content;
using Karo.Content.Replay;
using Karo.Engine;
using Karo.Engine.Replay;

namespace Karo.Tests.Replay;

public sealed class DriveReplayTests : IDisposable
{
    // Frames of the lengths a busy machine gives, so fixed steps fall unevenly between them.
    private static readonly float[] UnevenFrames = [1f / 144f, 1f / 60f, 1f / 30f, 0.011f, 0.047f];

    private readonly string folder = Directory.CreateTempSubdirectory("karo-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Throttle, steering, brake, hand brake, a gear, the next car, a reset and a restart, in frames of uneven length: the replay runs the recorded frames and ends in the recorded state to the bit.
    /// </summary>
    [Theory]
    [InlineData("ProvingGround")]
    [InlineData("Race")]
    public void A_drive_at_an_uneven_frame_rate_replays_headless_to_the_same_checksum(string scene)
    {
        string path = Path.Combine(folder, scene + ReplayFormat.Extension);
        var recorded = Record(scene, path, resets: true);

        // Another seed and a runtime that ran nothing: the replay brings its own.
        using var rt = TestRuntime.Create(out var log, seed: 99);
        GameContent.Install(rt);
        var replay = ReplayFile.Read(path);
        var playback = DrivePlayback.Start(rt, replay, recordedFrames: true);
        while (playback.TryNextFrame(out float dt))
        {
            rt.Frame(dt);
        }

        Assert.Equal(recorded.Checksum, replay.Checksum);
        Assert.Equal(recorded.Checksum, playback.Checksum);
        Assert.Null(playback.DriftedAt);
        Assert.True(playback.Finished);
        Assert.Single(replay.Restarts);
        Assert.Contains(replay.Inputs, i => i.Kind == 3);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The viewer plays at its own frame rate: fixed steps fall between its frames unlike the recording's, and the
    /// run must still keep to the recording, which it can only if nothing in the simulation follows the frames.
    /// </summary>
    [Theory]
    [InlineData("ProvingGround")]
    [InlineData("Race")]
    public void A_drive_replayed_in_frames_of_another_length_keeps_to_its_recording(string scene)
    {
        string path = Path.Combine(folder, scene + "-frames" + ReplayFormat.Extension);
        var recorded = Record(scene, path, resets: true);

        using var rt = TestRuntime.Create(out _, seed: 99);
        GameContent.Install(rt);
        var playback = DrivePlayback.Start(rt, ReplayFile.Read(path), recordedFrames: false);
        for (int f = 0; !playback.Finished && f < 2000; f++)
        {
            rt.Frame(0.1f);
        }

        Assert.True(playback.Finished);
        Assert.Null(playback.DriftedAt);
        Assert.Equal(recorded.Checksum, playback.Checksum);
    }

    /// <summary>
    /// A run that leaves its recording (here a push the recording never had, as another processor's rounding would
    /// give a nudge): the replay says so in one line, puts the bodies back at every keyframe and ends where the
    /// recording ended, not where the push would have sent it.
    /// </summary>
    [Fact]
    public void A_replay_that_drifts_says_so_once_and_is_put_back_on_its_recording()
    {
        string path = Path.Combine(folder, "drift" + ReplayFormat.Extension);
        var recorded = Record("ProvingGround", path, resets: false);

        using var rt = TestRuntime.Create(out var log);
        GameContent.Install(rt);
        var playback = DrivePlayback.Start(rt, ReplayFile.Read(path), recordedFrames: true);
        for (int f = 0; playback.TryNextFrame(out float dt); f++)
        {
            if (f == 350)
            {
                GameController.Instance!.PlayerCar1!.RB!.Velocity += new Vector3(4f, 0f, 0f);
            }

            rt.Frame(dt);
        }

        var drift = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith("Replay: the run drifted from the recording at 9.0 s", drift, StringComparison.Ordinal);
        Assert.True(playback.Corrections >= 1);
        var end = GameController.Instance!.PlayerCar1!.RB!.Position;
        Assert.True(Vector3.Distance(recorded.PlayerEnd, end) < 0.1f, $"ended {Vector3.Distance(recorded.PlayerEnd, end):0.000} m from the recorded end");
        Assert.Contains("the run ended", playback.Summary(), StringComparison.Ordinal);
    }

    /// <summary>
    /// At the window's pace, skipped back from 16 s to 12 s: the viewer restores the snapshot it kept at 10 s and
    /// plays on from it, so at 12 s the car stands where a run played straight through had it, and the replay goes
    /// on to its end.
    /// </summary>
    [Fact]
    public void A_skip_back_in_the_window_restores_a_kept_snapshot_and_lands_where_a_straight_run_was()
    {
        string path = Path.Combine(folder, "skips" + ReplayFormat.Extension);
        Record("ProvingGround", path, resets: false);
        var replay = ReplayFile.Read(path);

        Vector3 Play(bool skip)
        {
            using var rt = TestRuntime.Create(out _);
            GameContent.Install(rt);
            var playback = DrivePlayback.Start(rt, replay, recordedFrames: false);
            bool skipped = false;
            Vector3? at12 = null;
            for (int f = 0; f < 5000 && !playback.Finished; f++)
            {
                if (skip && !skipped && playback.Seconds >= 16f)
                {
                    playback.SkipTo(12f);
                    skipped = true;
                }

                rt.Frame(1f / 60f);
                if (at12 is null && (skipped || !skip) && !playback.Skipping && playback.Seconds >= 12f)
                {
                    Assert.Equal(12f, playback.Seconds, 0.05f);
                    at12 = GameController.Instance!.PlayerCar1!.RB!.Position;
                }
            }

            Assert.True(playback.Finished);
            Assert.Equal(skip ? 1 : 0, playback.SnapshotSkips);
            return at12!.Value;
        }

        var straight = Play(skip: false);
        var skipped = Play(skip: true);
        Assert.True(Vector3.Distance(straight, skipped) < 0.05f, $"{Vector3.Distance(straight, skipped):0.000} m apart at 12 s");
    }

    private static (ulong Checksum, Vector3 PlayerEnd) Record(string scene, string path, bool resets)
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys, seed: 7);
        GameContent.Install(rt);
        var recorder = DriveRecorder.Install(rt, null, path);
        rt.Scenes.Load(scene);

        for (int f = 0; f < 900; f++)
        {
            float t = rt.Time.TimeSinceLevelLoad;
            keys.SetAxis("Vertical", t < 1f ? 0f : t < 7f ? 1f : t < 9f ? -1f : 0.4f);
            keys.SetAxis("Horizontal", t > 4f && t < 6f ? 0.6f : 0f);
            keys.SetKey(KeyCode.Space, t > 5f && t < 5.5f);
            keys.SetKey(KeyCode.N, f == 300);
            keys.SetKey(KeyCode.LeftShift, f == 400);
            keys.SetKey(KeyCode.R, resets && f == 500);
            keys.SetKey(KeyCode.F3, resets && f == 700);
            rt.Frame(UnevenFrames[f % UnevenFrames.Length]);
        }

        var end = (BodyStates.Hash(BodyStates.Of(rt)), GameController.Instance!.PlayerCar1!.RB!.Position);
        recorder.Finish();
        return end;
    }
}
