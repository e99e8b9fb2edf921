using System.Numerics;

namespace Karo.Content.Ghosts;

/// <summary>
/// Turns the poses of a car taken at its own moments (each fixed step) into a <see cref="GhostLap"/> sampled at even
/// lap times: each sample is blended between the two poses taken either side of it, so the ghost keeps the car's
/// path and its timing to the step whatever the step length. Reused lap after lap; nothing is allocated once the
/// buffer holds a lap.
/// </summary>
public sealed class GhostRecorder
{
    /// <summary>Seconds of lap time between samples: 20 a second.</summary>
    public const float DefaultInterval = 0.05f;

    // Room for five minutes of samples at the start, so a lap's recording does not grow its buffer.
    private const int StartingSeconds = 300;

    private readonly List<float> samples;
    private readonly float[] last;
    private readonly float[] scratch;
    private double lastTime;
    private bool any;

    public GhostRecorder(int wheels, float interval = DefaultInterval)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wheels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        WheelCount = wheels;
        Interval = interval;
        Stride = GhostLap.BodyFloats + (GhostLap.WheelFloats * wheels);
        samples = new List<float>(Stride * (int)MathF.Ceiling(StartingSeconds / interval));
        last = new float[Stride];
        scratch = new float[Stride];
    }

    public int WheelCount { get; }

    public float Interval { get; }

    public int Stride { get; }

    /// <summary>True between <see cref="Begin"/> and <see cref="Finish"/>.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Samples kept so far.</summary>
    public int SampleCount => samples.Count / Stride;

    /// <summary>Starts a lap afresh.</summary>
    public void Begin()
    {
        samples.Clear();
        any = false;
        IsRecording = true;
    }

    /// <summary>
    /// The pose at <paramref name="lapTime"/> seconds into the lap (later than the last one given; an earlier or equal
    /// time is ignored). Sample times before the first pose are drawn back along the way from it to the second.
    /// </summary>
    public void Add(double lapTime, Vector3 position, Quaternion rotation, ReadOnlySpan<GhostWheelPose> wheels)
    {
        if (!IsRecording || (any && lapTime <= lastTime))
        {
            return;
        }

        var now = scratch.AsSpan();
        now[0] = position.X;
        now[1] = position.Y;
        now[2] = position.Z;

        // The same turn either sign: kept on the side of the last, so blending two takes the short way.
        var q = Quaternion.Normalize(rotation);
        if (any && ((q.X * last[3]) + (q.Y * last[4]) + (q.Z * last[5]) + (q.W * last[6])) < 0f)
        {
            q = Quaternion.Negate(q);
        }

        now[3] = q.X;
        now[4] = q.Y;
        now[5] = q.Z;
        now[6] = q.W;
        for (int w = 0; w < WheelCount; w++)
        {
            var p = w < wheels.Length ? wheels[w] : default;
            int k = GhostLap.BodyFloats + (w * GhostLap.WheelFloats);
            now[k] = p.Drop;
            now[k + 1] = p.Steer;
            now[k + 2] = p.Spin;
        }

        if (!any)
        {
            // The first pose waits for the second: the samples before it are drawn back along the way between them.
            any = true;
            now.CopyTo(last);
            lastTime = lapTime;
            return;
        }

        Emit(now, lapTime);
        now.CopyTo(last);
        lastTime = lapTime;
    }

    /// <summary>Ends the lap, timed <paramref name="lapTime"/> seconds; none when no pose was given.</summary>
    public GhostLap? Finish(double lapTime)
    {
        IsRecording = false;
        if (any && SampleCount == 0)
        {
            // A single pose: the lap holds it.
            samples.AddRange(last);
        }

        if (SampleCount == 0 || !double.IsFinite(lapTime) || lapTime <= 0.0)
        {
            return null;
        }

        return new GhostLap(lapTime, Interval, WheelCount, samples.ToArray());
    }

    // Every sample time up to the pose now, blended between the last pose and it (drawn back before the last, for
    // the samples before the first pose), its rotation kept whole.
    private void Emit(ReadOnlySpan<float> now, double lapTime)
    {
        double span = lapTime - lastTime;
        for (double t = SampleCount * (double)Interval; t <= lapTime + (Interval * 1e-4); t = SampleCount * (double)Interval)
        {
            float f = span > 0.0 ? (float)Math.Clamp((t - lastTime) / span, -1.0, 1.0) : 1f;
            int at = samples.Count;
            for (int i = 0; i < Stride; i++)
            {
                samples.Add(last[i] + ((now[i] - last[i]) * f));
            }

            var q = Quaternion.Normalize(new Quaternion(samples[at + 3], samples[at + 4], samples[at + 5], samples[at + 6]));
            samples[at + 3] = q.X;
            samples[at + 4] = q.Y;
            samples[at + 5] = q.Z;
            samples[at + 6] = q.W;
        }
    }

    /// <summary>Drops the lap under way.</summary>
    public void Cancel()
    {
        IsRecording = false;
        samples.Clear();
        any = false;
    }
}
