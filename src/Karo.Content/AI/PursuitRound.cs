using System.Numerics;
using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>
/// The rule of a pursuit, whoever drives the target: a round ends when a pursuer keeps within
/// <see cref="CatchDistance"/> of the target for <see cref="CatchSeconds"/> (caught), or when
/// <see cref="EscapeSeconds"/> pass without that, or every pursuer stays farther than <see cref="EscapeGap"/> for
/// <see cref="EscapeGapSeconds"/> (escaped); <see cref="RestartSeconds"/> later (unless <see cref="AutoRestart"/> is
/// off) every car is put back where it started the pursuit, at rest, the pursuers wait to notice the target again
/// and the next round begins. Distances centre to centre in metres, times in seconds of game time, counted in fixed
/// steps.
/// </summary>
public sealed class PursuitRound : Behaviour
{
    /// <summary>Centre to centre: bumper to bumper for two cars.</summary>
    public float CatchDistance = 6f;

    /// <summary>How long a pursuer must stay that close: a brush in passing is no catch.</summary>
    public float CatchSeconds = 1f;

    /// <summary>A round with no catch for this long is an escape.</summary>
    public float EscapeSeconds = 90f;

    /// <summary>The gap (metres) every pursuer must keep above for <see cref="EscapeGapSeconds"/> for an escape; 0: escapes by time only.</summary>
    public float EscapeGap;

    public float EscapeGapSeconds = 5f;

    /// <summary>Pause between the end of a round and the start of the next.</summary>
    public float RestartSeconds = 3f;

    /// <summary>The next round starts by itself after <see cref="RestartSeconds"/>; off, it waits for <see cref="Restart"/>.</summary>
    public bool AutoRestart = true;

    public VehicleController? Target;

    public List<VehicleController> Pursuers = new();

    private (Vector3 Position, Quaternion Rotation)[] starts = [];
    private float[] closeFor = [];
    private float sinceEnd;
    private float clearFor;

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

    /// <summary>How the last round ended; none before the first ends.</summary>
    public PursuitRoundResult? LastResult { get; private set; }

    /// <summary>Centre to centre from the target to the nearest live pursuer at the last step, metres; infinite with none.</summary>
    public float NearestGap { get; private set; } = float.PositiveInfinity;

    /// <summary>The longest any pursuer has now been within <see cref="CatchDistance"/>, seconds.</summary>
    public float CloseSeconds { get; private set; }

    /// <summary>How long every pursuer has now been farther than <see cref="EscapeGap"/>, seconds.</summary>
    public float ClearSeconds => clearFor;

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
            if (AutoRestart && sinceEnd >= RestartSeconds)
            {
                StartAgain();
            }

            return;
        }

        var at = Target!.Transform.Position;
        float nearest = float.PositiveInfinity, longest = 0f;
        for (int i = 0; i < Pursuers.Count; i++)
        {
            float d = IsAlive(Pursuers[i]) ? Vector3.Distance(Pursuers[i].Transform.Position, at) : float.PositiveInfinity;
            nearest = MathF.Min(nearest, d);
            closeFor[i] = d <= CatchDistance ? closeFor[i] + dt : 0f;
            longest = MathF.Max(longest, closeFor[i]);
            if (closeFor[i] >= CatchSeconds)
            {
                NearestGap = nearest;
                CloseSeconds = closeFor[i];
                End(PursuitOutcome.Caught, Pursuers[i]);
                return;
            }
        }

        NearestGap = nearest;
        CloseSeconds = longest;
        clearFor = EscapeGap > 0f && nearest > EscapeGap ? clearFor + dt : 0f;
        if (RoundSeconds >= EscapeSeconds || (EscapeGap > 0f && clearFor >= EscapeGapSeconds))
        {
            End(PursuitOutcome.Escaped, null);
        }
    }

    /// <summary>Starts the next round now, the cars back at their starts; what a round left without <see cref="AutoRestart"/> waits for.</summary>
    public void Restart()
    {
        if (starts.Length > 0)
        {
            StartAgain();
        }
    }

    private IEnumerable<VehicleController> Cars() => Pursuers.Prepend(Target!);

    private void End(PursuitOutcome outcome, VehicleController? by)
    {
        Ended = true;
        sinceEnd = 0f;
        var result = new PursuitRoundResult(Round, outcome, RoundSeconds, by);
        LastResult = result;
        RoundEndedAction.SafeInvoke(result);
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
        clearFor = 0f;
        CloseSeconds = 0f;
        Ended = false;
        RoundSeconds = 0f;
        Round++;
        RoundStartedAction.SafeInvoke();
    }
}
