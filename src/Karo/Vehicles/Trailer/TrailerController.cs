using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// A vehicle without engine or steering that a car hitches: parked it holds itself with full brakes on its
/// lowered support leg; connected it hangs on a six-axis joint between the two connector points, pulls
/// itself onto the hitch by shrinking the joint's distance limit, raises the leg and lets the car's
/// lighting drive its lamps. A broken joint disconnects it.
/// </summary>
public class TrailerController : VehicleController
{
    // A token torque keeps the colliders' wheels turning freely instead of resting in their static friction.
    private const float FreeWheelTorque = 1e-7f;
    private const float HitchedDistanceSq = 0.0025f;
    private const float LimitSpring = 10000000f;
    private const float LimitDamper = 1000000f;

    /// <summary>The trailer's hitch point (a child of the trailer).</summary>
    public SceneObject? TrailerConnectorPosition;

    /// <summary>The support leg model.</summary>
    public SceneObject? TrailerSupportObject;

    /// <summary>Local position of the support leg while connected (raised).</summary>
    public Vector3 ConnectedSupportPosition;

    /// <summary>Local position of the support leg while parked (lowered).</summary>
    public Vector3 DisconnectedSupportPosition;

    /// <summary>Rate, per second, at which the joint's distance limit shrinks while hitching.</summary>
    public float ConnectSpeed = 2f;

    public ConfigurableJointConfig JointConfig = new();

    /// <summary>The trailer's lights; found on this object at creation when not set.</summary>
    public CarLighting? CarLighting;

    /// <summary>The towing car.</summary>
    public CarController? ConnectedToCar;

    /// <summary>The hitch joint while connected.</summary>
    public ConfigurableJoint? ConfigurableJoint;

    /// <summary>Where the support leg is moving to.</summary>
    public Vector3 SupportTargetPos;

    /// <summary>The trailer is still being pulled onto the hitch.</summary>
    public bool AfterJointCreate;

    /// <summary>Connects to <paramref name="car"/>, or disconnects when it is none.</summary>
    public void ConnectVehicle(CarController? car)
    {
        var previous = ConnectedToCar;
        ConnectedToCar = car;
        if (previous is not null)
        {
            if (previous.Lighting is { } lighting)
            {
                lighting.AdditionalLighting = null;
            }

            CarLighting?.SwithOffAllLights();
        }

        if (car is not null)
        {
            CreateJoint();
            if (car.Lighting is { } lighting)
            {
                lighting.AdditionalLighting = CarLighting;
            }
        }

        SupportTargetPos = car is not null ? ConnectedSupportPosition : DisconnectedSupportPosition;
    }

    /// <summary>Builds the hitch joint between this trailer's connector point and the car's.</summary>
    public void CreateJoint()
    {
        var car = ConnectedToCar;
        if (car is null)
        {
            return;
        }

        // A joint left from an earlier hitch would keep holding the trailer to its old car.
        DestroyJoint();
        var rotation = Transform.Rotation;
        Transform.Rotation = car.Transform.Rotation;
        var joint = SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = car.RB;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = car.TrailerConnectorPosition is { } carPoint
            ? car.Transform.InverseTransformPoint(carPoint.Transform.Position)
            : Vector3.Zero;
        joint.Anchor = TrailerConnectorPosition is { } ownPoint
            ? Transform.InverseTransformPoint(ownPoint.Transform.Position)
            : Vector3.Zero;
        var config = JointConfig;
        joint.Axis = config.Axis;
        joint.XMotion = config.XMotion;
        joint.YMotion = config.YMotion;
        joint.ZMotion = config.ZMotion;
        joint.AngularXMotion = config.AngularXMotion;
        joint.AngularYMotion = config.AngularYMotion;
        joint.AngularZMotion = config.AngularZMotion;
        joint.HighAngularXLimit = new SoftJointLimit(config.HighAngularXLimit);
        joint.LowAngularXLimit = new SoftJointLimit(config.LowAngularXLimit);
        joint.AngularYLimit = new SoftJointLimit(config.AngularYLimit);
        joint.AngularZLimit = new SoftJointLimit(config.AngularZLimit);
        Transform.Rotation = rotation;

        joint.LinearLimit = new SoftJointLimit(MathF.Sqrt(ConnectorGapSq()));
        joint.LinearLimitSpring = new SoftJointLimitSpring(LimitSpring, LimitDamper);
        joint.BreakForce = config.BrakeForce;
        joint.BreakTorque = config.BreakTorque;
        joint.EnableCollision = false;
        ConfigurableJoint = joint;
        AfterJointCreate = true;
    }

    /// <summary>The next distance limit while hitching: eased towards 0, snapped to 0 below a centimetre.</summary>
    public static float ShrinkLimit(float limit, float dt, float connectSpeed) =>
        limit < 0.01f ? 0f : limit + ((0f - limit) * Math.Clamp(dt * connectSpeed, 0f, 1f));

    protected override void OnCreate()
    {
        base.OnCreate();
        if (TrailerSupportObject is null)
        {
            Log.Error($"[{Name}] trailer without TrailerSupportObject");
        }

        SupportTargetPos = DisconnectedSupportPosition;
        CarLighting ??= GetComponent<CarLighting>();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        float dt = Time.FixedDeltaTime;
        MoveSupport(dt);

        var joint = IsAlive(ConfigurableJoint) ? ConfigurableJoint : null;
        if (joint is null && ConnectedToCar is { } brokenFrom)
        {
            ConfigurableJoint = null;
            brokenFrom.TryConnectDisconnectTrailer();
        }

        if (joint is not null && ConnectedToCar is null)
        {
            DestroyJoint();
            joint = null;
            AfterJointCreate = false;
        }

        if (AfterJointCreate && joint is not null && ConnectedToCar is not null)
        {
            if (RB is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }

            if (ConnectorGapSq() < HitchedDistanceSq)
            {
                AfterJointCreate = false;
            }
        }

        float motor, brake;
        if (joint is not null)
        {
            float limit = joint.LinearLimit.Limit;
            if (limit > 0f)
            {
                joint.LinearLimit = new SoftJointLimit(ShrinkLimit(limit, dt, ConnectSpeed));
            }

            motor = FreeWheelTorque;
            brake = 0f;
        }
        else if (ConnectedToCar is { } car)
        {
            brake = car.CurrentBrake;
            motor = car.CurrentGear == 0 ? 0f : FreeWheelTorque;
        }
        else
        {
            motor = 0f;
            brake = 1f;
        }

        foreach (var wheel in Wheels)
        {
            wheel.SetMotorTorque(motor, true);
            wheel.CurrentBrakeTorque = brake * wheel.MaxBrakeTorque;
        }
    }

    protected override void OnJointBreak(float breakForce)
    {
        base.OnJointBreak(breakForce);

        // The engine removes a broken joint at the end of the frame; later steps of this frame must see it gone.
        ConfigurableJoint = null;
    }

    private void MoveSupport(float dt)
    {
        if (TrailerSupportObject is not { } support)
        {
            return;
        }

        var position = support.Transform.LocalPosition;
        if (Vector3.DistanceSquared(position, SupportTargetPos) >= 1e-10f)
        {
            var step = SupportTargetPos - position;
            float length = step.Length();
            support.Transform.LocalPosition = length <= dt ? SupportTargetPos : position + (step * (dt / length));
        }
    }

    private float ConnectorGapSq()
    {
        if (TrailerConnectorPosition is not { } own || ConnectedToCar?.TrailerConnectorPosition is not { } car)
        {
            return 0f;
        }

        return Vector3.DistanceSquared(own.Transform.Position, car.Transform.Position);
    }

    private void DestroyJoint()
    {
        if (ConfigurableJoint is { } joint)
        {
            // Disabled at once so it stops holding before the next step, not only at the end of the frame.
            joint.Enabled = false;
            SceneObject.Destroy(joint);
        }

        ConfigurableJoint = null;
    }
}
