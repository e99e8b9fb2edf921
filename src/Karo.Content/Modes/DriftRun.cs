using System.Numerics;
using Karo.Content.Records;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Content.Modes;

/// <summary>
/// A timed drift run of the player's car: the clock starts as the car pulls away and runs <see cref="RunSeconds"/>;
/// meanwhile a <see cref="DriftScore"/> scores its slides and a hit on a wall or another car loses the running combo.
/// At the end the combo is banked, the car brought to a stop and the score held against the car's best in the records,
/// which a higher score replaces (and the records are saved). Counted in fixed steps of game time.
/// </summary>
public sealed class DriftRun : Behaviour
{
    /// <summary>How long a run lasts, seconds.</summary>
    public float RunSeconds = 60f;

    /// <summary>Closing speed (m/s) from which a contact counts as a hit; slower is a brush.</summary>
    public float HitSpeed = 2f;

    /// <summary>Speed (m/s) at which the clock starts.</summary>
    public const float StartSpeed = 1f;

    public CarController? Car;

    /// <summary>The mode and the name of its best in the records.</summary>
    public const string RecordMode = "drift";

    public const string RecordName = "score";

    /// <summary>The car's name as the player reads it.</summary>
    public string CarTitle = "";

    /// <summary>Where the best scores are kept, and under what (the car file, its tuning, the run's length); none keeps no best.</summary>
    public RecordsStore? Records;

    public RecordKey Key;

    private VehicleController? subscribed;

    public DriftScore Score { get; } = new();

    public DriftRunState State { get; private set; }

    /// <summary>Seconds of the run so far.</summary>
    public float Elapsed { get; private set; }

    public float Remaining => MathF.Max(0f, RunSeconds - Elapsed);

    /// <summary>The car's best score before this run ended; none before its first.</summary>
    public double? PreviousBest { get; private set; }

    /// <summary>The car's best score, this run's included once it ended.</summary>
    public double? Best { get; private set; }

    /// <summary>The run that ended beat the car's best (or set its first); never without records to keep it in.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>The last combo lost and the run time it was lost at, for the read-out.</summary>
    public (DriftLoss Why, float At)? LastLoss { get; private set; }

    /// <summary>The last combo banked, its points and the run time, for the read-out.</summary>
    public (double Points, float At)? LastBank { get; private set; }

    /// <summary>Raised when the run ends.</summary>
    public event Action<DriftRun>? FinishedAction;

    protected override void OnStart()
    {
        base.OnStart();
        if (Car is null)
        {
            Log.Error($"[{Name}] DriftRun without a car");
            Enabled = false;
            return;
        }

        Best = PreviousBest = Records?.Best(Key, RecordName)?.Value;
        Car.CollisionAction += OnCollision;
        subscribed = Car;
        Score.Lost += why => LastLoss = (why, Elapsed);
        Score.Banked += points => LastBank = (points, Elapsed);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.CollisionAction -= OnCollision;
            subscribed = null;
        }

        base.OnDestroy();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (!IsAlive(Car) || State == DriftRunState.Over)
        {
            return;
        }

        var car = Car!;
        if (State == DriftRunState.Ready)
        {
            if (car.CurrentSpeed < StartSpeed)
            {
                return;
            }

            State = DriftRunState.Running;
        }

        float dt = Time.FixedDeltaTime;
        Elapsed += dt;
        Score.Step(car.CurrentSpeed, car.VelocityAngle, dt);
        if (Elapsed >= RunSeconds)
        {
            Finish();
        }
    }

    /// <summary>Ends the run now: the running combo is banked and the best kept.</summary>
    public void Finish()
    {
        if (State == DriftRunState.Over)
        {
            return;
        }

        Score.Bank();
        State = DriftRunState.Over;
        ParkedControl.Park(Car);
        double score = Math.Floor(Score.Score);
        IsNewBest = Records is not null && score > 0.0 && (PreviousBest is not { } best || score > best);
        if (IsNewBest)
        {
            Best = score;
            if (Records is not null)
            {
                Records.Submit(Key, RecordName, score, RecordOrder.HigherIsBetter);
                Records.Save();
            }
        }

        FinishedAction.SafeInvoke(this);
    }

    // A side-on contact fast enough: a wall, a barrier or another car. Contacts from below (the ground under a
    // car that rolled) are not the hit the combo fears.
    private void OnCollision(VehicleController vehicle, ContactReport contact)
    {
        if (State != DriftRunState.Running)
        {
            return;
        }

        foreach (var point in contact.Contacts)
        {
            if (MathF.Abs(point.Normal.Y) < 0.7f && MathF.Abs(Vector3.Dot(contact.RelativeVelocity, point.Normal)) >= HitSpeed)
            {
                Score.Hit();
                return;
            }
        }
    }
}
