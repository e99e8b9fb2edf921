using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

/// <summary>
/// A drivable car or truck: reads its driver through <see cref="ICarControl"/> and, every fixed step after
/// the vehicle's own work, runs engine → transmission → brakes → steering → steering-wheel model.
/// Speeds in m/s, engine speed in rpm, torques in N·m, angles in degrees.
/// </summary>
public partial class CarController : VehicleController
{
    /// <summary>Rotation of the steering-wheel model at full steer angle, degrees.</summary>
    public float SteerWheelMaxAngle;

    /// <summary>Optional steering-wheel model.</summary>
    public SceneObject? SteerWheel;

    /// <summary>The steering-wheel model's tilt about its local X axis at creation, degrees 0..360.</summary>
    public float SteerWheelStartXAngle;

    /// <summary>The driver; taken from this object at creation when not set.</summary>
    public ICarControl? CarControl { get; set; }

    /// <summary>When set, all controls read as released (the motorbike's crash sets it).</summary>
    public bool BlockControl { get; protected set; }

    /// <summary>Hand brake held by the driver (and controls not blocked).</summary>
    public bool InHandBrake => CarControl is { HandBrake: true } && !BlockControl;

    /// <summary>Steering input −1..1; 0 without a driver or while blocked.</summary>
    public float HorizontalControl => CarControl is null || BlockControl ? 0f : CarControl.Horizontal;

    /// <summary>Sets up the gearbox, the engine and the steering once the vehicle has measured itself.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        CarControl ??= GetComponent<ICarControl>();
        SetupGearbox();
        SetupEngine();
        SetupSteering();
        if (SteerWheel is not null)
        {
            SteerWheelStartXAngle = SteerWheel.Transform.LocalEulerAngles.X;
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        float dt = Time.FixedDeltaTime;
        EngineStep(dt);
        TransmissionStep(dt);
        BrakeStep();
        SteeringStep(dt);
        UpdateSteerWheel();
    }

    /// <summary>Puts the player into this car: the current player rig (created when there is none) binds to it.</summary>
    public void EnterInCar() => PlayerController.GetOrCreatePlayerController()?.EnterInCar(this);

    /// <summary>Lets the player leave the car they are in, when there is a player.</summary>
    public void ExitFromCar() => PlayerController.Instance?.ExitFromCar();

    /// <summary>The vehicle reset, then idle revs and neutral.</summary>
    public override void ResetVehicle()
    {
        base.ResetVehicle();
        EngineRPM = MinRPM;
        CurrentGear = 0;
    }

    private void UpdateSteerWheel()
    {
        if (SteerWheel is null)
        {
            return;
        }

        float turn = Steer.MaxSteerAngle == 0f ? 0f : CurrentSteerAngle / Steer.MaxSteerAngle * SteerWheelMaxAngle;
        SteerWheel.Transform.LocalRotation =
            Rotations.AngleAxis(SteerWheelStartXAngle, Vector3.UnitX) * Rotations.AngleAxis(turn, -Vector3.UnitZ);
    }
}
