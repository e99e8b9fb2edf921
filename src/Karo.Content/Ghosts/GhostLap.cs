using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Content.Ghosts;

/// <summary>
/// A recorded lap as poses: the car body's position and rotation (world) and each wheel's pose, sampled every
/// <see cref="Interval"/> seconds of lap time from the crossing of the line, and the lap's time. Playing it needs no
/// physics, so it looks the same on any processor. Between samples the pose is blended; past the last one it holds.
/// </summary>
public sealed class GhostLap
{
    /// <summary>Floats a sample keeps for the body: position then rotation.</summary>
    public const int BodyFloats = 7;

    /// <summary>Floats a sample keeps per wheel.</summary>
    public const int WheelFloats = 3;

    private readonly float[] data;

    /// <param name="data">The samples one after another: position (x, y, z), rotation (x, y, z, w), then per wheel drop, steer and spin.</param>
    /// <exception cref="ArgumentException">The data does not hold whole samples, or fewer than one.</exception>
    public GhostLap(double lapTime, float interval, int wheels, float[] data)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        ArgumentOutOfRangeException.ThrowIfNegative(wheels);
        int stride = BodyFloats + (WheelFloats * wheels);
        if (data.Length == 0 || data.Length % stride != 0)
        {
            throw new ArgumentException($"{data.Length} floats are not whole samples of {stride}", nameof(data));
        }

        LapTime = lapTime;
        Interval = interval;
        WheelCount = wheels;
        Stride = stride;
        this.data = data;
    }

    /// <summary>The lap's time, seconds.</summary>
    public double LapTime { get; }

    /// <summary>Seconds of lap time between two samples.</summary>
    public float Interval { get; }

    public int WheelCount { get; }

    public int Stride { get; }

    public int SampleCount => data.Length / Stride;

    /// <summary>The lap time of the last sample.</summary>
    public double Duration => (SampleCount - 1) * (double)Interval;

    /// <summary>The samples as stored.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>The pose at <paramref name="lapTime"/> seconds into the lap, blended between the samples either side.</summary>
    /// <param name="wheels">Filled with the wheels' poses, as many as both hold.</param>
    public void PoseAt(double lapTime, out Vector3 position, out Quaternion rotation, Span<GhostWheelPose> wheels)
    {
        double at = Math.Clamp(lapTime / Interval, 0.0, SampleCount - 1);
        int i = Math.Min((int)at, SampleCount - 1);
        int j = Math.Min(i + 1, SampleCount - 1);
        float f = (float)(at - i);
        var a = data.AsSpan(i * Stride, Stride);
        var b = data.AsSpan(j * Stride, Stride);
        position = PlainMath.Lerp(new Vector3(a[0], a[1], a[2]), new Vector3(b[0], b[1], b[2]), f);
        rotation = Rotations.Slerp(new Quaternion(a[3], a[4], a[5], a[6]), new Quaternion(b[3], b[4], b[5], b[6]), f);
        int n = Math.Min(wheels.Length, WheelCount);
        for (int w = 0; w < n; w++)
        {
            int k = BodyFloats + (w * WheelFloats);
            wheels[w] = new GhostWheelPose(Lerp(a[k], b[k], f), Lerp(a[k + 1], b[k + 1], f), Lerp(a[k + 2], b[k + 2], f));
        }
    }

    private static float Lerp(float a, float b, float f) => a + ((b - a) * f);
}
