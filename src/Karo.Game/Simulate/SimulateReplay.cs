using System.Globalization;
using Karo.Content.Replay;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Replay;

namespace Karo.Game.Simulate;

/// <summary>
/// A simulation's replay. Recording: the run's settings, a keyframe of every body with the state hash each second of
/// game time, and the checksum at the end. Playing: the same run is set up from the file, every keyframe's state
/// hash is checked, and a run that drifts from it (another processor's maths library) is said once and put back to
/// each keyframe's poses and velocities.
/// </summary>
internal sealed class SimulateReplay
{
    public const string Kind = "simulate";

    private const int KeyframeSteps = 50;

    private readonly string? path;
    private readonly ReplayChecker? checker;
    private readonly ReplayFile? file;
    private RuntimeRandomState beforeScene;
    private ReplayWriter? writer;
    private long nextKeyframe;

    private SimulateReplay(string? path, ReplayFile? file)
    {
        this.path = path;
        this.file = file;
        checker = file is null ? null : new ReplayChecker(file);
    }

    /// <summary>Where the replay being recorded goes, as a full path; none while playing.</summary>
    public string? Path => writer?.Path;

    public static SimulateReplay Record(string path) => new(path, null);

    public static SimulateReplay Play(ReplayFile file) => new(null, file);

    /// <summary>The run a simulation's replay asks for; null when it is not one (the reason in <paramref name="problem"/>).</summary>
    public static (string Scene, int Cars, int Seconds, int Seed, bool Damage, bool Chaos)? RunOf(ReplayFile file, out string? problem)
    {
        problem = null;
        var h = file.Header;
        if (h.Kind != Kind)
        {
            problem = $"it is a replay of a {h.Kind}, not of a simulation";
            return null;
        }

        if (!Number(h, "cars", out int cars) || !Number(h, "seconds", out int seconds) || !Flag(h, "damage", out bool damage) || !Flag(h, "chaos", out bool chaos))
        {
            problem = "it is damaged: its header lacks the run's settings";
            return null;
        }

        return (h.Scene, cars, seconds, h.Random.Seed, damage, chaos);
    }

    /// <summary>Before the scene is built: the random state it is built from, for the header.</summary>
    public void BeforeScene(Runtime runtime) => beforeScene = runtime.SaveRandom();

    /// <summary>
    /// Recording: writes the header once the scene is built (its cars and their files' hashes), before its first step.
    /// Playing: a car file changed since the recording is said, as the run may drift from it.
    /// </summary>
    /// <exception cref="IOException">The replay cannot be written.</exception>
    public void Begin(Runtime runtime, string scene, int cars, int seconds, bool damage, bool chaos)
    {
        if (path is null)
        {
            foreach (var change in CarFileHashes.Changes(file!.Header))
            {
                runtime.Logger.Write(LogLevel.Warning, $"Replay: {change}; the run may drift from the recording.");
            }

            return;
        }

        var header = ReplayHeader.Now(Kind, scene, beforeScene, runtime.Time.FixedDeltaTime) with
        {
            Cars = CarFileHashes.Of(runtime),
            Options = new Dictionary<string, string>
            {
                ["cars"] = cars.ToString(CultureInfo.InvariantCulture),
                ["seconds"] = seconds.ToString(CultureInfo.InvariantCulture),
                ["damage"] = damage ? "true" : "false",
                ["chaos"] = chaos ? "true" : "false",
            },
        };
        writer = ReplayWriter.Begin(path, header);
    }

    /// <summary>After <paramref name="done"/> steps of the run: a keyframe is written, or checked, every second.</summary>
    public void AtStep(Runtime runtime, long done)
    {
        if (done < nextKeyframe)
        {
            return;
        }

        nextKeyframe = (done / KeyframeSteps + 1) * KeyframeSteps;
        if (writer is not null)
        {
            var bodies = BodyStates.Of(runtime);
            writer.Keyframe(new ReplayKeyframe((int)done, BodyStates.Hash(bodies), BodyStates.Capture(bodies)));
        }
        else
        {
            checker!.At(runtime, (int)done);
        }
    }

    /// <summary>Recording: ends the file with the run's checksum and puts it in place. Playing: nothing to write.</summary>
    /// <exception cref="IOException">The replay cannot be written; nothing is left behind.</exception>
    public void Finish(long done, string checksum)
    {
        writer?.Finish((int)done, ulong.Parse(checksum, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    /// <summary>Abandons a replay being recorded (the run failed): nothing is left behind.</summary>
    public void Abandon() => writer?.Dispose();

    /// <summary>The line printed after the run: where the replay went, or how the run kept to the one played.</summary>
    public string Summary(string checksum) => checker is null
        ? $"Replay saved: {Path} (simulate --replay plays it)"
        : checker.Summary(ulong.Parse(checksum, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static bool Number(ReplayHeader h, string key, out int value)
    {
        value = 0;
        return h.Options.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool Flag(ReplayHeader h, string key, out bool value)
    {
        value = false;
        return h.Options.TryGetValue(key, out var text) && bool.TryParse(text, out value);
    }
}
