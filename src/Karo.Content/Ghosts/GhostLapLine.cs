using Karo.Content.Runs;
using Karo.Engine;

namespace Karo.Content.Ghosts;

/// <summary>
/// Laps of a car round a circuit, line to line, for its ghost: each forward crossing of <see cref="Line"/> ends the lap
/// under way and starts the next. Times are counted in fixed steps, a crossing placed within its step by the share
/// of the step's travel that lay beyond the line, so a lap is timed closer than a step.
/// </summary>
public sealed class GhostLapLine : Behaviour
{
    private float lastAlong;
    private bool watching;

    /// <summary>The line across the track, crossed forwards.</summary>
    public CheckpointGate? Line;

    /// <summary>The ghost run the laps are given to (on the same object when none).</summary>
    public GhostRun? Run;

    /// <summary>Seconds since the lap under way began; none before the first crossing.</summary>
    public double? Elapsed { get; private set; }

    /// <summary>The last lap's time, seconds; none before the first whole lap.</summary>
    public double? LastLap { get; private set; }

    /// <summary>True when the last lap became the ghost.</summary>
    public bool LastLapKept { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        Run ??= GetComponent<GhostRun>();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Line is not { } line || Run?.Car is not { } car || !IsAlive(car))
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        if (Elapsed is { } e)
        {
            Elapsed = e + dt;
        }

        var position = car.Transform.Position;
        float before = lastAlong, along = line.Along(position);
        lastAlong = along;
        bool crossed = watching && line.Crossed(before, along, position);
        watching = true;
        if (!crossed)
        {
            return;
        }

        // The time since the car reached the line.
        double after = dt * along / MathF.Max(along - before, 1e-6f);
        if (Elapsed is { } lap)
        {
            LastLap = lap - after;
            LastLapKept = Run.EndLap(lap - after);
        }

        Elapsed = after;
        Run.BeginLap(after);
    }
}
