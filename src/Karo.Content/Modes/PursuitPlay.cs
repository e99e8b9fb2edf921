using Karo.Content.AI;
using Karo.Engine;

namespace Karo.Content.Modes;

/// <summary>
/// The player's round of a pursuit, on either side, decided by a <see cref="PursuitRound"/>: the AI drivers and the
/// round wait until the player's car pulls away; the round then runs until caught or escaped, every car is brought
/// to a stop and the result stays until the player starts again.
/// </summary>
public sealed class PursuitPlay : Behaviour
{
    /// <summary>Speed (m/s) at which the round starts.</summary>
    public const float StartSpeed = 1f;

    public PursuitRound? Rules;

    public PursuitSide Side;

    public CarController? Player;

    /// <summary>The AI drivers, held until the player pulls away.</summary>
    public List<Behaviour> Drivers = new();

    private PursuitRound? subscribed;
    private bool ownCar;

    public PursuitPlayState State { get; private set; }

    /// <summary>How the round ended; none while it runs.</summary>
    public PursuitRoundResult? Result { get; private set; }

    /// <summary>The round ended the way the player wanted: caught when chasing, escaped when fleeing.</summary>
    public bool Won => Result is { } r && (r.Outcome == PursuitOutcome.Caught) == (Side == PursuitSide.Chase);

    protected override void OnStart()
    {
        base.OnStart();
        if (Rules is null || Player is null)
        {
            Log.Error($"[{Name}] PursuitPlay without its round or the player's car");
            Enabled = false;
            return;
        }

        Rules.AutoRestart = false;
        Rules.RoundEndedAction += OnRoundEnded;
        subscribed = Rules;
        Hold(true);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.RoundEndedAction -= OnRoundEnded;
            subscribed = null;
        }

        base.OnDestroy();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (!ownCar)
        {
            // The player plays this car: the next-car key would take him into a rival's. The game controller has
            // listed every car by the first step.
            ownCar = true;
            ModeCars.KeepPlayerIn(Player);
        }

        if (State == PursuitPlayState.Ready && IsAlive(Player) && Player!.CurrentSpeed >= StartSpeed)
        {
            State = PursuitPlayState.Running;
            Hold(false);
        }
    }

    private void Hold(bool hold)
    {
        foreach (var driver in Drivers)
        {
            if (IsAlive(driver))
            {
                driver.Enabled = !hold;
            }
        }

        if (Rules is not null)
        {
            Rules.Enabled = !hold;
        }
    }

    private void OnRoundEnded(PursuitRoundResult result)
    {
        Result = result;
        State = PursuitPlayState.Over;
        ParkedControl.Park(Player);
        foreach (var driver in Drivers)
        {
            ParkedControl.Park(driver.GetComponent<CarController>());
        }
    }
}
