using System.Globalization;

namespace Karo.Engine.Replay;

/// <summary>
/// Holds a replayed run to its recording: at each keyframe's step the state hash of every body is compared with the
/// recorded one. A run that differs (another processor's maths library, a changed data file) is said once, and its
/// bodies are put back to the keyframe's poses and velocities each time.
/// </summary>
public sealed class ReplayChecker(ReplayFile replay)
{
    private int keyframeAt;

    /// <summary>Keyframes whose state hash differed, so the bodies were put back to them.</summary>
    public int Corrections { get; private set; }

    /// <summary>Seconds into the replay of the first keyframe that differed; none while the run is as recorded.</summary>
    public float? DriftedAt { get; private set; }

    /// <summary>Back to the first keyframe, for a replay played again from its start.</summary>
    public void Rewind() => keyframeAt = 0;

    /// <summary>After <paramref name="step"/> fixed steps of the replay: checks the keyframe of that step, if there is one.</summary>
    public void At(Runtime runtime, int step)
    {
        var keyframes = replay.Keyframes;
        while (keyframeAt < keyframes.Count && keyframes[keyframeAt].Step < step)
        {
            keyframeAt++;
        }

        if (keyframeAt >= keyframes.Count || keyframes[keyframeAt].Step != step)
        {
            return;
        }

        var keyframe = keyframes[keyframeAt++];
        var bodies = BodyStates.Of(runtime);
        ulong hash = BodyStates.Hash(bodies);
        if (hash == keyframe.Hash)
        {
            return;
        }

        Corrections++;
        if (DriftedAt is null)
        {
            DriftedAt = step * replay.Header.FixedDeltaTime;
            runtime.Logger.Write(LogLevel.Warning, string.Format(CultureInfo.InvariantCulture,
                "Replay: the run drifted from the recording at {0:0.0} s (state hash {1:x16}, recorded {2:x16}); from here its bodies are put back to the recorded poses and velocities every second.",
                DriftedAt, hash, keyframe.Hash));
        }

        BodyStates.Apply(bodies, keyframe.Bodies);
    }

    /// <summary>One line on how the run ended against its recording, given the checksum it ended with.</summary>
    public string Summary(ulong checksum)
    {
        string now = checksum.ToString("x16", CultureInfo.InvariantCulture);
        string recorded = replay.Checksum.ToString("x16", CultureInfo.InvariantCulture);
        string drift = DriftedAt is { } at
            ? string.Format(CultureInfo.InvariantCulture, "; it drifted at {0:0.0} s and was put back to the recording at {1} keyframe{2}", at, Corrections, Corrections == 1 ? "" : "s")
            : "";
        string ended = checksum == replay.Checksum ? "the run ended as recorded" : "the run ended elsewhere";
        return $"Replay: checksum {now}, the recording's {recorded}: {ended}{drift}.";
    }
}
