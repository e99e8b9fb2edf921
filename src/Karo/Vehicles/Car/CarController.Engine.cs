using System.Collections;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

public partial class CarController
{
    /// <summary>The engine is running from creation.</summary>
    public bool StartEngineInAwake;

    /// <summary>Duration of an engine start, seconds (frame time).</summary>
    public float StartEngineDellay = 0.5f;

    /// <summary>Engine tuning; always present.</summary>
    public EngineConfig Engine = new();

    /// <summary>Optional part whose health is the engine's health.</summary>
    public DamageableObject? EngineDamageableObject;

    /// <summary>Raised when an engine start begins, with <see cref="StartEngineDellay"/>.</summary>
    public event Action<float>? OnStartEngineAction;

    public event Action? OnStopEngineAction;

    public bool EngineIsOn { get; private set; }

    public float EngineRPM { get; private set; }

    /// <summary>Engine speed the engine is heading for, rpm.</summary>
    public float TargetRPM { get; private set; }

    /// <summary>−1..1: how hard the engine pulls towards its target.</summary>
    public float EngineLoad { get; private set; }

    public event Action? BackFireAction;

    /// <summary>Per drive wheel share of <see cref="EngineConfig.MaxMotorTorque"/>, N·m.</summary>
    public float MaxMotorTorque;

    /// <summary>Time left in the current limiter cut, seconds.</summary>
    public float CutOffTimer;

    public bool InCutOff;

    /// <summary>Effective throttle after pedal mapping and engine health.</summary>
    public float CurrentAcceleration { get; private set; }

    /// <summary>Turbo charge 0..1.</summary>
    public float CurrentTurbo { get; private set; }

    /// <summary>Effective brake pedal.</summary>
    public float CurrentBrake { get; private set; }

    /// <summary>Boost seconds left.</summary>
    public float BoostAmount { get; private set; }

    /// <summary>Boosting in this step.</summary>
    public bool InBoost { get; private set; }

    /// <summary>Traction-control torque factor 0..1.</summary>
    public float TCSMultiplayer { get; private set; } = 1f;

    private RoutineHandle? startEngineRoutine;

    public float MaxRPM => Engine.MaxRPM;

    public float MinRPM => Engine.MinRPM;

    /// <summary>Health 0..1 of <see cref="EngineDamageableObject"/>; 1 without one.</summary>
    public float EngineHealth => EngineDamageableObject is { } part ? part.HealthPercent : 1f;

    /// <summary>
    /// Torque factor handed to the transmission: the torque curve at this engine speed with turbo, boost,
    /// traction control and the speed limit applied.
    /// </summary>
    public float CurrentMotorTorque
    {
        get
        {
            float torque = Engine.MotorTorqueFromRpmCurve.Evaluate(EngineRPM / 1000f);
            torque *= 1f + CurrentTurbo * Engine.TurboAdditionalTorque;
            torque *= InBoost ? 1f + Engine.BoostAdditionalPower : 1f;
            torque *= Steer.TCS > 0f ? TCSMultiplayer : 1f;
            return torque * SpeedLimitFactor(CurrentSpeed, Engine.SpeedLimit);
        }
    }

    /// <summary>Where the backfire and start dice come from: a stream of the runtime's seed unless set.</summary>
    public RandomSource Random { get; set; } = new();

    /// <summary>Starts the engine-start routine unless one is already running.</summary>
    public void StartEngine()
    {
        if (startEngineRoutine is { IsRunning: true })
        {
            return;
        }

        // A zero delay finishes inside this call; keep only a handle that still runs.
        var handle = StartRoutine(StartEngineRoutine());
        startEngineRoutine = handle.IsRunning ? handle : null;
    }

    /// <summary>Stops the engine at once; a start in progress carries on.</summary>
    public void StopEngine()
    {
        EngineIsOn = false;
        EngineRPM = 0f;
        OnStopEngineAction.SafeInvoke();
    }

    /// <summary>1 up to half the limit, falling linearly to 0 at the limit; 1 without a limit.</summary>
    internal static float SpeedLimitFactor(float speed, float limit) =>
        limit <= 0f ? 1f : Mathf.Clamp01((speed - limit) / (limit * 0.5f - limit));

    /// <summary>Drive torque factor for the mean forward slip of the drive wheels (full up to 1.5 − TCS / 2, gone half a unit later).</summary>
    internal static float TractionFactor(float tcs, float meanForwardSlip) =>
        Mathf.Clamp01((tcs * 0.5f + meanForwardSlip - 2f) * -2f);

    /// <summary>Raises <see cref="BackFireAction"/> with probability <paramref name="probability"/>.</summary>
    internal void TryBackFire(float probability)
    {
        if (probability >= Random.Value)
        {
            BackFireAction.SafeInvoke();
        }
    }

    private void SetupEngine()
    {
        MaxMotorTorque = DriveWheels.Length == 0 ? 0f : Engine.MaxMotorTorque / DriveWheels.Length;
        BoostAmount = Engine.BoostAmount;
        if (StartEngineInAwake)
        {
            EngineIsOn = true;
            EngineRPM = MinRPM;
        }
    }

    private void EngineStep(float dt)
    {
        if (!EngineIsOn)
        {
            if (startEngineRoutine is { IsRunning: true })
            {
                return;
            }

            EngineRPM = 0f;
            CurrentTurbo = 0f;
            CurrentBrake = 0f;
            CurrentAcceleration = 0f;
            if (CarControl is { Acceleration: > 0.5f })
            {
                StartEngine();
            }

            return;
        }

        MapPedals();
        TCSMultiplayer = 1f;
        if (Steer.TCS > 0f && CurrentAcceleration > 0.1f)
        {
            TCSMultiplayer = TractionFactor(Steer.TCS, MeanDriveWheelSlip());
        }

        CurrentAcceleration *= EngineHealth;

        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer -= dt;
                EngineRPM += (Engine.TargetCutOffRPM - EngineRPM) * Mathf.Clamp01(Engine.RPMEngineToRPMWheelsFast * dt);
            }
            else
            {
                InCutOff = false;
                EngineRPM = Engine.TargetCutOffRPM;
            }
        }

        EngineLoad = 0f;
        if (!InCutOff)
        {
            FollowTargetRPM(dt);
        }

        if (EngineRPM >= Engine.CutOffRPM)
        {
            TryBackFire(Engine.ProbabilityBackfire);
            InCutOff = true;
            CutOffTimer = Engine.CutOffTime;
        }

        if (Engine.EnableTurbo)
        {
            float x = Engine.CutOffRPM == 0f ? 0f : Mathf.Clamp01(EngineRPM / Engine.CutOffRPM);
            float target = ChangeGearTimer > 0f || CurrentAcceleration < 0.2f ? 0f : x;
            float rate = target > CurrentTurbo ? x * Engine.TurboIncreaseSpeed : Engine.TurboDecreaseSpeed;
            CurrentTurbo += (target - CurrentTurbo) * Mathf.Clamp01(rate * dt);
        }

        if (Engine.EnableBoost && CarControl is { Boost: true } && BoostAmount > 0f)
        {
            InBoost = !BlockControl;
            if (!BlockControl)
            {
                BoostAmount = MathF.Max(BoostAmount - dt, 0f);
            }
        }
        else
        {
            InBoost = false;
        }
    }

    // In reverse an automatic gearbox swaps the pedals: the brake pedal drives, the throttle brakes.
    private void MapPedals()
    {
        if (CarControl is null || BlockControl)
        {
            CurrentAcceleration = 0f;
            CurrentBrake = 0f;
        }
        else if (Gearbox.AutomaticGearBox && CurrentGear < 0)
        {
            CurrentAcceleration = CarControl.BrakeReverse;
            CurrentBrake = CarControl.Acceleration;
        }
        else
        {
            CurrentAcceleration = CarControl.Acceleration;
            CurrentBrake = CarControl.BrakeReverse;
        }
    }

    private void FollowTargetRPM(float dt)
    {
        float avg = MeanDriveWheelRPM();
        float raw;
        if (!Gearbox.HasRGear && CurrentGear < 0)
        {
            raw = 0f;
        }
        else if (avg * CurrentGear > 0f || InHandBrake)
        {
            raw = MathF.Abs(avg) * MathF.Abs(AllGearsRatio[CurrentGearIndex]);
        }
        else
        {
            // Free revving: neutral, standing, or wheels turning against the gear.
            raw = (EngineRPM + 1000f) * CurrentAcceleration;
        }

        TargetRPM = Mathf.Clamp(raw, MinRPM, MaxRPM);
        float rate = MathF.Abs(CurrentAcceleration) > 0.1f && TargetRPM > EngineRPM
            ? Engine.RPMEngineToRPMWheelsFast
            : Engine.RPMEngineToRPMWheelsSlow;
        EngineLoad = Mathf.Clamp(TargetRPM - EngineRPM, -300f, 300f) / 300f * CurrentAcceleration;
        EngineRPM += (TargetRPM - EngineRPM) * Mathf.Clamp01(rate * dt);
    }

    private float MeanDriveWheelSlip()
    {
        if (DriveWheels.Length == 0)
        {
            return 0f;
        }

        float sum = 0f;
        foreach (var wheel in DriveWheels)
        {
            sum += wheel.ForwardSlipNormalized;
        }

        return sum / DriveWheels.Length;
    }

    // Dead wheels are disabled and left out; idle speed when none is left.
    private float MeanDriveWheelRPM()
    {
        float sum = 0f;
        int count = 0;
        foreach (var wheel in DriveWheels)
        {
            if (wheel.Enabled)
            {
                sum += wheel.RPM;
                count++;
            }
        }

        return count == 0 ? MinRPM : sum / count;
    }

    private IEnumerator StartEngineRoutine()
    {
        OnStartEngineAction.SafeInvoke(StartEngineDellay);
        float timer = 0f;
        EngineRPM = 0f;
        // Step by step, so the engine spins up the same whatever the frame rate.
        while (timer < StartEngineDellay)
        {
            yield return Wait.FixedStep;
            timer += Time.FixedDeltaTime;
            float k = StartEngineDellay == 0f ? 0f : Mathf.Clamp01(timer / StartEngineDellay);
            EngineRPM = MinRPM * MathF.Min(k * k, 1f);
        }

        EngineRPM = MinRPM;

        // A damaged engine may fail to start; the next push on the throttle tries again.
        EngineIsOn = EngineDamageableObject is null || EngineDamageableObject.HealthPercent >= Random.Value;
        startEngineRoutine = null;
    }
}
