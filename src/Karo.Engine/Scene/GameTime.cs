namespace Karo.Engine;

/// <summary>
/// The clocks of one runtime. Frame time is scaled by <see cref="TimeScale"/>; inside a fixed step
/// <see cref="DeltaTime"/> reads the fixed step length.
/// </summary>
public sealed class GameTime
{
    private float fixedDeltaTime = 0.02f;
    private float timeScale = 1f;

    /// <summary>Scaled seconds of this frame (the fixed step length inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Unscaled seconds of this frame (after the long-frame clamp).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed step in seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            }

            fixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame that is simulated in full; a longer one is cut to this (seconds, unscaled).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scale of game time against real time: 0 pauses, 1 is real time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or a positive number.");
            }

            timeScale = value;
        }
    }

    // The clocks add up in double: summed in float, a 0.02 s step counted as 0.0195 s after 9 hours of game time and
    // 0.023 s after 18. They are read in float, which still tells steps apart for days.

    /// <summary>Scaled seconds since the runtime started (the fixed-step clock inside a fixed step).</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary><see cref="Time"/> in full precision, for what measures long spans.</summary>
    public double TimeAsDouble => InFixedStep ? fixedTime : frameTime;

    /// <summary>Scaled seconds since the runtime started, at the frame's start.</summary>
    public float FrameTime => (float)frameTime;

    /// <summary><see cref="FrameTime"/> in full precision.</summary>
    public double FrameTimeAsDouble => frameTime;

    /// <summary>Scaled seconds of simulated fixed steps.</summary>
    public float FixedTime => (float)fixedTime;

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float TimeSinceLevelLoad => (float)(TimeAsDouble - levelStart);

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames completed so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True while the fixed-step loop runs.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>
    /// Simulated time the accumulator holds beyond the last fixed step, as a share of a step (0..1): how far the
    /// frame stands between the last two physics poses, so the drawn pose is their blend by this share.
    /// </summary>
    public float FixedStepFraction => Math.Clamp(accumulator / fixedDeltaTime, 0f, 1f);

    private double frameTime;
    private double fixedTime;
    private double levelStart;
    private float accumulator;

    internal void BeginFrame(float unscaled)
    {
        if (!(unscaled >= 0f) || float.IsInfinity(unscaled))
        {
            unscaled = 0f;
        }

        RealtimeSinceStartup += unscaled;
        UnscaledDeltaTime = MathF.Min(unscaled, MaximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * timeScale;
        frameTime += FrameDeltaTime;
        accumulator += FrameDeltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulator; false when less than a step is left.</summary>
    internal bool TryBeginFixedStep()
    {
        // A tiny tolerance so that 0.02 frames at a 0.02 step always give exactly one step.
        if (accumulator + fixedDeltaTime * 1e-4f < fixedDeltaTime)
        {
            InFixedStep = false;
            return false;
        }

        accumulator = MathF.Max(0f, accumulator - fixedDeltaTime);
        fixedTime += fixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedSteps() => InFixedStep = false;

    internal void EndFrame() => FrameCount++;

    internal void MarkLevelLoaded() => levelStart = TimeAsDouble;

    /// <summary>The simulated clocks (not the real-time ones), for a snapshot of the simulation.</summary>
    internal (double Frame, double Fixed, double LevelStart, float Accumulator, long Steps) SaveClocks() =>
        (frameTime, fixedTime, levelStart, accumulator, FixedStepCount);

    internal void RestoreClocks((double Frame, double Fixed, double LevelStart, float Accumulator, long Steps) c) =>
        (frameTime, fixedTime, levelStart, accumulator, FixedStepCount) = c;
}
