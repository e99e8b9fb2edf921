using System.Numerics;
using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>
/// The rule of a pursuit, whoever drives the target: a round ends when a pursuer keeps within
/// <see cref="CatchDistance"/> of the target for <see cref="CatchSeconds"/> (caught), or when
/// <see cref="EscapeSeconds"/> pass without that (escaped); <see cref="RestartSeconds"/> later every car is put back
/// where it started the pursuit, at rest, the pursuers wait to notice the target again and the next round begins.
/// Distances centre to centre in metres, times in seconds of game time, counted in fixed steps.
/// </summary>
public sealed class PursuitRound : Behaviour
{
    /// <summary>Centre to centre: bumper to bumper for two cars.</summary>
    public float CatchDistance = 6f;

    /// <summary>How long a pursuer must stay that close: a brush in passing is no catch.</summary>
    public float CatchSeconds = 1f;

    /// <summary>A round with no catch for this long is an escape.</summary>
    public float EscapeSeconds = 90f;

    /// <summary>Pause between the end of a round and the start of the next.</summary>
    public float RestartSeconds = 3f;

    public VehicleController? Target;

    public List<VehicleController> Pursuers = new();

    private (Vector3 Position, Quaternion Rotation)[] starts = [];
    private float[] closeFor = [];
    private float sinceEnd;

    /// <summary>Raised when a round ends.</summary>
    public event Action<PursuitRoundResult>? RoundEndedAction;

    /// <summary>Raised when a new round begins, the cars back at their starts.</summary>
    public event Action? RoundStartedAction;

    /// <summary>The round under way, from 1.</summary>
    public int Round { get; private set; } = 1;

    /// <summary>Seconds into the round under way (or into the pause after it).</summary>
    public float RoundSeconds { get; private set; }

    /// <summary>The round has ended and the next starts after the pause.</summary>
    public bool Ended { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        if (Target is null)
        {
            Log.Error($"[{Name}] PursuitRound without a target");
            Enabled = false;
            return;
        }

        starts = [.. Cars().Select(c => (c.Transform.Position, c.Transform.Rotation))];
        closeFor = new float[Pursuers.Count];
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        float dt = Time.FixedDeltaTime;
        RoundSeconds += dt;
        if (Ended)
        {
            sinceEnd += dt;
            if (sinceEnd >= RestartSeconds)
            {
                StartAgain();
            }

            return;
        }

        var at = Target!.Transform.Position;
        for (int i = 0; i < Pursuers.Count; i++)
        {
            bool close = IsAlive(Pursuers[i]) && Vector3.Distance(Pursuers[i].Transform.Position, at) <= CatchDistance;
            closeFor[i] = close ? closeFor[i] + dt : 0f;
            if (closeFor[i] >= CatchSeconds)
            {
                End(PursuitOutcome.Caught, Pursuers[i]);
                return;
            }
        }

        if (RoundSeconds >= EscapeSeconds)
        {
            End(PursuitOutcome.Escaped, null);
        }
    }

    private IEnumerable<VehicleController> Cars() => Pursuers.Prepend(Target!);

    private void End(PursuitOutcome outcome, VehicleController? by)
    {
        Ended = true;
        sinceEnd = 0f;
        RoundEndedAction.SafeInvoke(new PursuitRoundResult(Round, outcome, RoundSeconds, by));
    }

    private void StartAgain()
    {
        int i = 0;
        foreach (var car in Cars())
        {
            var (position, rotation) = starts[i++];
            if (!IsAlive(car))
            {
                continue;
            }

            car.ResetVehicle(position, rotation);
            if (car.GetComponent<PursuitAIControl>() is { } pursuer)
            {
                pursuer.StopPursuit();
            }

            car.GetComponent<PositioningAIControl>()?.FindPlaceOnPath();
        }

        Array.Clear(closeFor);
        Ended = false;
        RoundSeconds = 0f;
        Round++;
        RoundStartedAction.SafeInvoke();
    }
}
