using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

/// <summary>
/// A two-wheeled car: after the car's fixed step it detects crashes, holds the bike at a speed-dependent
/// lean, shifts the rider's weight on the pitch control, turns it in the air and walks it backwards in
/// reverse. After every frame it moves the handlebar, fork and swing-arm models. Wheels[0] is the front wheel.
/// </summary>
public partial class BikeController : CarController
{
    public BikeConfig Bike = new();

    /// <summary>Handlebar model, turned by the steer angle.</summary>
    public SceneObject? Handlebar;

    /// <summary>Front fork model, following the front wheel's suspension.</summary>
    public SceneObject? FrontFork;

    /// <summary>Pivot of the rear swing arm; made at creation when not set.</summary>
    public SceneObject? RearForkParent;

    public SceneObject? RearFork;

    /// <summary>Centre-of-mass marker for leaning forward.</summary>
    public SceneObject? FrontComPosition;

    /// <summary>Centre-of-mass marker for leaning back.</summary>
    public SceneObject? RearComPosition;

    /// <summary>Raised once per crash.</summary>
    public event Action? OnCrashAction;

    public Quaternion HandlebarAwakeRotation = Quaternion.Identity;

    public Vector3 FrontForkAwakePosition;

    /// <summary>Keeps the swing arm's authored orientation while it follows the rear wheel.</summary>
    public Quaternion RearForkAwakeLockRotation = Quaternion.Identity;

    /// <summary>The bike's velocity in its own frame at the previous fixed step.</summary>
    public Vector3 PrevVelocity;

    /// <summary>Pitch rate added in the air, rad/s.</summary>
    public float AdditionalPitchAngular;

    /// <summary>Yaw rate added while the front wheel is in the air, rad/s.</summary>
    public float AdditionalYawAngular;

    /// <summary>The bike has crashed and stays out of control until reset.</summary>
    public bool InCrash { get; private set; }

    public Wheel FrontWheel => Wheels[0];

    public Wheel RearWheel => Wheels[1];

    /// <summary>Current lean, degrees: positive leaning left, negative leaning right.</summary>
    public float CurrentLean { get; private set; }

    /// <summary>Puts the bike back on its wheels; the only way out of a crash.</summary>
    public override void ResetVehicle()
    {
        base.ResetVehicle();
        InCrash = false;
        BlockControl = false;
        PrevVelocity = Vector3.Zero;
    }

    /// <summary>Lean of <paramref name="up"/> against the ground normal, degrees, signed by the roll about <paramref name="forward"/>.</summary>
    internal static float LeanAngle(Vector3 normal, Vector3 up, Vector3 forward)
    {
        if (normal.Length() * up.Length() < 1e-15f)
        {
            return 0f;
        }

        float angle = Vectors.Angle(normal, up);
        return Vector3.Dot(Vector3.Cross(normal, up), forward) >= 0f ? angle : -angle;
    }

    /// <summary>Sideways shift of the wheels at a lean, metres.</summary>
    internal static float WheelShift(float lean, float offsetInMaxRoll) => -offsetInMaxRoll * Math.Clamp(lean / 90f, -1f, 1f);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (RearForkParent is null && RearFork is { } fork)
        {
            var pivot = new SceneObject(fork.Name + "_Parent");
            pivot.Transform.SetParent(fork.Transform.Parent, false);
            pivot.Transform.SetLocalPositionAndRotation(fork.Transform.LocalPosition, Quaternion.Identity);
            fork.Transform.SetParent(pivot.Transform, true);
            RearForkParent = pivot;
        }

        if (Handlebar is not null)
        {
            HandlebarAwakeRotation = Handlebar.Transform.LocalRotation;
        }

        if (FrontFork is not null)
        {
            FrontForkAwakePosition = FrontFork.Transform.LocalPosition;
        }

        if (RearFork is not null && Wheels.Length > 1)
        {
            var p = RearFork.Transform.InverseTransformPoint(RearWheel.Transform.Position);
            if (p.LengthSquared() > 1e-12f)
            {
                var e = Rotations.ToEuler(Rotations.LookRotation(-p, Vector3.UnitY));
                RearForkAwakeLockRotation = Rotations.Euler(-e.X, e.Y, e.Z);
            }
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (RB is not { } rb || Wheels.Length < 2)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        var v = Transform.InverseTransformDirection(rb.Velocity);
        var prev = PrevVelocity;
        PrevVelocity = v;

        // A body the game moves is carried, not ridden: a repair stops it dead and lifts it, which is no crash.
        if (InCrash || rb.IsKinematic || FrontWheel.IsDead || RearWheel.IsDead)
        {
            return;
        }

        if ((prev - v).LengthSquared() > Bike.MaxSqrGForceForCrash || (v.Z < -Bike.MaxReverseSpeedForCrash && VehicleIsGrounded))
        {
            InCrash = true;
            OnCrashAction.SafeInvoke();
            BlockControl = true;
            if (COM is not null)
            {
                rb.CenterOfMass = COM.Transform.LocalPosition;
            }

            return;
        }

        var normal = Vector3.UnitY;
        if (VehicleIsGrounded)
        {
            var sum = Vector3.Zero;
            int count = 0;
            foreach (var wheel in Wheels)
            {
                if (wheel.IsGrounded)
                {
                    sum += wheel.Hit.Normal;
                    count++;
                }
            }

            normal = count > 0 ? sum / count : normal;
        }

        float lean = LeanAngle(normal, Transform.Up, Transform.Forward);
        CurrentLean = lean;
        float roll = Bike.SpeedRollAngle?.Evaluate(CurrentSpeed) ?? 0f;
        float target = FrontWheel.IsGrounded ? roll * Math.Clamp(VelocityAngle / 5f, -1f, 1f) : -roll * HorizontalControl;

        if (CarControl is { } control)
        {
            AdditionalYawAngular = FrontWheel.IsGrounded ? 0f : Bike.MaxYawAngularInAir * dt * control.Horizontal;
            if (VehicleIsGrounded)
            {
                ShiftWeight(rb, control.Pitch);
                AdditionalPitchAngular = 0f;
            }
            else
            {
                AdditionalPitchAngular = Bike.MaxPitchAngularInAir * dt * control.Pitch;
            }
        }
        else
        {
            // Added every step below: a rider who left in the air would leave the bike spinning ever faster.
            AdditionalYawAngular = 0f;
            AdditionalPitchAngular = 0f;
        }

        if (CurrentGear == -1)
        {
            RearWheel.SetMotorTorque(RearWheel.RPM == 0f ? -0.001f : 0f, false);
            float reverse = -((CarControl?.BrakeReverse ?? 0f) * Bike.TargetReverseSpeed);
            v.Z = Mathf.MoveTowards(v.Z, reverse, 5f * dt);
            rb.Velocity = Transform.TransformDirection(v);
        }

        var w = Transform.InverseTransformDirection(rb.AngularVelocity);
        float error = target - lean;
        w.X += AdditionalPitchAngular;
        w.Z = (error >= 0f ? 1f : -1f) * (Bike.RollAngualrLimit?.Evaluate(MathF.Abs(error)) ?? 0f);
        var world = Transform.TransformDirection(w);
        world.Y += AdditionalYawAngular;

        float shift = WheelShift(lean, Bike.WheelOffsetInMaxRoll);
        foreach (var wheel in (ReadOnlySpan<Wheel>)[RearWheel, FrontWheel])
        {
            var local = wheel.Transform.LocalPosition;
            wheel.Transform.LocalPosition = new Vector3(shift, local.Y, local.Z);
        }

        rb.AngularVelocity = world;

        // A rider eases off as the rear starts to slide: full throttle in a bend then runs wide instead of spinning
        // the bike round (the rear tyre carries both the drive and half the cornering).
        if (Bike.ThrottleCutSlide > 0f && RearWheel.IsGrounded && RearWheel.WheelCollider is { MotorTorque: > 0f } rear)
        {
            float start = Bike.ThrottleCutSlide;
            rear.MotorTorque *= Math.Clamp(((2f * start) - RearWheel.SidewaysSlipNormalized) / start, 0f, 1f);
        }
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (Wheels.Length < 2 || !VehicleIsVisible)
        {
            return;
        }

        Handlebar?.Transform.LocalRotation = HandlebarAwakeRotation * Rotations.AngleAxis(CurrentSteerAngle, Vector3.UnitY);
        if (FrontFork is { } fork && !FrontWheel.IsDead && FrontWheel.WheelCollider is { } front)
        {
            front.GetWorldPose(out var pose, out _);
            var p = FrontWheel.Transform.InverseTransformPoint(pose);
            var current = fork.Transform.LocalPosition;
            fork.Transform.LocalPosition = current + (((p + FrontForkAwakePosition) - current) * 0.5f);
        }

        if (RearFork is { } arm && RearForkParent is { } pivot && !RearWheel.IsDead && RearWheel.WheelCollider is { } rear)
        {
            rear.GetWorldPose(out var pose, out _);
            var p = pivot.Transform.InverseTransformPoint(pose);
            var look = new Vector3(0f, -p.Y, -p.Z);
            if (look.LengthSquared() > 1e-12f)
            {
                var target = RearForkAwakeLockRotation * Rotations.LookRotation(look, Vector3.UnitY);
                arm.Transform.LocalRotation = Rotations.Slerp(arm.Transform.LocalRotation, target, 0.5f);
            }
        }
    }

    // Leaning forward moves the mass to the front marker; the steeper the front is below the rear, the less.
    private void ShiftWeight(Engine.Physics.RigidBody rb, float pitch)
    {
        if (COM is null)
        {
            return;
        }

        var com = COM.Transform.LocalPosition;
        float k = (FrontWheel.Transform.Position.Y - RearWheel.Transform.Position.Y) / Bike.MaxHeightDiffWheelsForChangeCom;
        if (pitch > 0f && FrontComPosition is not null)
        {
            com = PlainMath.Lerp(FrontComPosition.Transform.LocalPosition, com, Math.Clamp(-k, 0f, 1f));
        }
        else if (pitch < 0f && RearComPosition is not null)
        {
            com = PlainMath.Lerp(RearComPosition.Transform.LocalPosition, com, Math.Clamp(k, 0f, 1f));
        }

        rb.CenterOfMass = com;
    }
}
