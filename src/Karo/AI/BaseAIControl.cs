using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// An AI driver: the control source of the car on its object. It holds the control values the car reads every
/// fixed step, the shared tuning, the boost granted by AI trigger volumes, and what every driver does each fixed
/// step: go on backing up while that runs, else <see cref="Drive"/>, whose stuck test may start backing up or reset
/// the car. Drivers run before the car in each fixed step, so the car acts on their controls in the step they are
/// written. Speeds in m/s, angles in degrees, times in seconds of game time.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.Drivers)]
public class BaseAIControl : Behaviour, ICarControl
{
    /// <summary>The driver's tuning asset.</summary>
    public BaseAIConfigAsset? AIConfigAsset;

    /// <summary>The config in use, taken from <see cref="AIConfigAsset"/> at start.</summary>
    protected BaseAIConfig? BaseAIConfig;

    /// <summary>The AI trigger volume the car is in.</summary>
    protected AITrigger? ActiveTrigger;

    /// <summary>The backing-up manoeuvre is running.</summary>
    protected bool Reverse;

    /// <summary>Seconds stuck so far, then seconds spent backing up.</summary>
    protected float ReverseTimer;

    /// <summary>The speed the stuck test compares with; nothing changes it, so "stuck" means below 1 m/s.</summary>
    protected float PrevSpeed;

    /// <summary>Game time at which the last backing up ended.</summary>
    protected float LastReverseTime;

    // Boost draws come from the run's seed, so a seeded race repeats.
    private readonly RandomSource random = new();

    public virtual float Acceleration { get; protected set; }

    public virtual float BrakeReverse { get; protected set; }

    public virtual float Horizontal { get; protected set; }

    public virtual float Pitch { get; protected set; }

    public virtual bool HandBrake { get; protected set; }

    public virtual bool Boost { get; protected set; }

    /// <summary>The car driven.</summary>
    public CarController? Car { get; protected set; }

    /// <summary>The layer the obstacle rays detect: the vehicles' AI-detection boxes.</summary>
    public int AiDetectionMask { get; private set; }

    /// <summary>Times the driver has begun backing up and reset its car.</summary>
    public int ReverseCount { get; private set; }

    public int ResetCount { get; private set; }

    protected float MaxSpeed => BaseAIConfig!.MaxSpeed;

    protected float MinSpeed => BaseAIConfig!.MinSpeed;

    protected float ReverseWaitTime => BaseAIConfig!.ReverseWaitTime;

    protected float ReverseTime => BaseAIConfig!.ReverseTime;

    protected float BetweenReverseTimeForReset => BaseAIConfig!.BetweenReverseTimeForReset;

    protected float OffsetToTargetPoint => BaseAIConfig!.OffsetToTargetPoint;

    protected float SpeedFactorToTargetPoint => BaseAIConfig!.SpeedFactorToTargetPoint;

    protected float OffsetTurnPrediction => BaseAIConfig!.OffsetTurnPrediction;

    protected float SpeedFactorToTurnPrediction => BaseAIConfig!.SpeedFactorToTurnPrediction;

    protected float LookAngleSppedFactor => BaseAIConfig!.LookAngleSppedFactor;

    protected float SetSteerAngleMultiplayer => BaseAIConfig!.SetSteerAngleMultiplayer;

    /// <summary>The pedal command: writing sets throttle or brake; reading gives their sum, the command's size.</summary>
    protected float Vertical
    {
        get => Acceleration + BrakeReverse;
        set
        {
            Acceleration = MathF.Max(value, 0f);
            BrakeReverse = MathF.Max(-value, 0f);
        }
    }

    /// <summary>
    /// The car's speed, m/s, read from its body: the driver runs before the car's own step derives the speed, so
    /// the car's figure would be a step old.
    /// </summary>
    protected float CurrentSpeed => Car is { RB: { } rb } ? rb.Velocity.Length() : Car?.CurrentSpeed ?? 0f;

    /// <summary>Takes over the car, reads the detection layer and the tuning.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        Car = GetComponent<CarController>();
        if (Car is not null)
        {
            Car.CarControl = this;
        }

        AiDetectionMask = 1 << (B.GameSettings.LayerForAiDetection.value % 32 + 32) % 32;
        if (AIConfigAsset is null)
        {
            Log.Error("AIConfigAsset is Null");
            return;
        }

        BaseAIConfig = AIConfigAsset.AIConfig;
    }

    /// <summary>Backing up runs to its end before the driver drives again.</summary>
    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Reverse)
        {
            BackUp();
            return;
        }

        Drive();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var trigger = other.SceneObject.GetComponent<AITrigger>();
        if (trigger is not null && trigger != ActiveTrigger)
        {
            SetActiveTrigger(trigger);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (ActiveTrigger is not null && other.SceneObject == ActiveTrigger.SceneObject)
        {
            SetActiveTrigger(null);
        }
    }

    private void SetActiveTrigger(AITrigger? trigger)
    {
        if (ActiveTrigger is not null && Boost && ActiveTrigger.BoostProbability > 0f)
        {
            Boost = false;
        }

        ActiveTrigger = trigger;
        if (trigger is not null && trigger.BoostProbability > 0f && random.Value < trigger.BoostProbability)
        {
            Boost = true;
        }
    }

    /// <summary>
    /// The pedal that brings the car from its speed to <paramref name="target"/>: target / speed − 1 within −1..1;
    /// full throttle from standing, and nothing (rather than an undefined value) when standing with a target of 0.
    /// </summary>
    protected float PedalFor(float target)
    {
        float speed = CurrentSpeed;
        if (speed <= 0f)
        {
            return target > 0f ? 1f : 0f;
        }

        return Math.Clamp(target / speed - 1f, -1f, 1f);
    }

    /// <summary>Signed angle, degrees, from the car's forward axis to a world point, in the car's level plane; positive to the right.</summary>
    protected float SignedAngleTo(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        return local.X == 0f && local.Z == 0f ? 0f : MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
    }

    /// <summary>The target speed from a bend's bearing: the limit straight ahead, the minimum at the look angle, rising again beyond it.</summary>
    protected float BendSpeed(float angle, float limit)
    {
        float look = LookAngleSppedFactor;
        float f = look == 0f ? 1f : MathF.Min(MathF.Abs(1f - angle / look), 1f);
        return Math.Clamp(MinSpeed + f * (limit - MinSpeed), MinSpeed, MathF.Max(MinSpeed, MaxSpeed));
    }

    /// <summary>Steering toward a bearing; a car without steering range gets none rather than an undefined value.</summary>
    protected float SteerFor(float angle)
    {
        float max = Car?.Steer.MaxSteerAngle ?? 0f;
        return max == 0f ? 0f : Math.Clamp(angle / max * SetSteerAngleMultiplayer, -1f, 1f);
    }

    /// <summary>
    /// The stuck test after a pedal command: stuck for <see cref="ReverseWaitTime"/> the car backs up, unless it
    /// last backed up <see cref="BetweenReverseTimeForReset"/> or less ago; then it is reset.
    /// </summary>
    protected void CheckStuck()
    {
        float speed = CurrentSpeed;
        if (Vertical > 0.1f && MathF.Abs(speed - PrevSpeed) < 1f && speed < 10f)
        {
            if (ReverseTimer < ReverseWaitTime)
            {
                ReverseTimer += Time.FixedDeltaTime;
                return;
            }

            if (Time.GameTime - LastReverseTime > BetweenReverseTimeForReset)
            {
                BeginBackingUp();
                ReverseTimer = 0f;
                Reverse = true;
                ReverseCount++;
                return;
            }

            Horizontal = 0f;
            Vertical = 0f;
            RecoverCar();
        }

        ReverseTimer = 0f;
    }

    /// <summary>
    /// The reset of a car stuck again soon after backing up: put back on its wheels where <see cref="RecoveryPose"/>
    /// says, and repaired when it takes damage. A car reset as it was stays stuck when what holds it is damage (a
    /// wheel torn off, a panel dragging in the sand) or the place it stands in (a gravel trap, nose to a wall).
    /// </summary>
    protected void RecoverCar()
    {
        ResetCount++;
        if (Car is not { } car)
        {
            return;
        }

        if (RecoveryPose() is { } pose)
        {
            car.ResetVehicle(pose.Position, pose.Rotation);
        }
        else
        {
            car.ResetVehicle();
        }

        if (car.GetComponent<VehicleDamageController>() is not null)
        {
            car.RestoreVehicle();
        }
    }

    /// <summary>Where a recovered car is put down; none keeps it where it stands, 2 m up.</summary>
    protected virtual (Vector3 Position, Quaternion Rotation)? RecoveryPose() => null;

    /// <summary>One fixed step of driving, when not backing up: the controls, the stuck test, then what the driver watches for.</summary>
    protected virtual void Drive()
    {
    }

    /// <summary>The controls backing up starts with: steering and pedal both turned round.</summary>
    protected virtual void BeginBackingUp()
    {
        Horizontal = -Horizontal;
        Vertical = -Vertical;
    }

    /// <summary>One step of backing up: the controls stay as set when it began, for <see cref="ReverseTime"/>.</summary>
    protected void BackUp()
    {
        if (ReverseTimer < ReverseTime)
        {
            ReverseTimer += Time.FixedDeltaTime;
            return;
        }

        LastReverseTime = Time.GameTime;
        ReverseTimer = 0f;
        Reverse = false;
    }

    /// <summary>Handbrake on, no steering, no pedals.</summary>
    protected void Park()
    {
        HandBrake = true;
        Horizontal = 0f;
        Vertical = 0f;
    }
}
