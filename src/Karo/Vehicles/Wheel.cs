using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// One road wheel, on the object that carries its <see cref="Engine.Physics.WheelCollider"/>. Every fixed
/// step it reads slip, suspension and surface, heats the tyre, sets grip, builds up the brake and pushes
/// the anti-roll force; after every frame it moves the visible model. As a damageable part it wobbles
/// when hit and falls off as a loose body when it dies, until restored.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.Wheels)]
public class Wheel : MoveableDO
{
    /// <summary>Temperature change per second (0..1 scale).</summary>
    public const float TemperatureChangeSpeed = 0.1f;

    // Sub-stepping of the wheel collider: threshold m/s, steps below, steps above.
    private const float SubstepSpeed = 40f;
    private const int SubstepsBelow = 100;
    private const int SubstepsAbove = 20;

    /// <summary>Share of the car's steer angle this wheel turns by (negative counter-steers); 0 = not steered.</summary>
    public float SteerPercent;

    /// <summary>The engine drives this wheel.</summary>
    public bool DriveWheel;

    /// <summary>Brake torque at full brake, N·m.</summary>
    public float MaxBrakeTorque;

    /// <summary>The hand brake acts on this wheel.</summary>
    public bool HandBrakeWheel;

    /// <summary>The visible wheel model (required); it should sit in this object's space.</summary>
    public SceneObject? WheelView;

    /// <summary>Optional model that follows position, steer and camber but does not spin.</summary>
    public SceneObject? WheelHub;

    /// <summary>Degrees of visible wobble per full health of damage.</summary>
    public float MaxVisualDamageAngle = 5f;

    /// <summary>Anti-roll bar strength.</summary>
    public float AntiRollBar;

    /// <summary>The other wheel of the same axle.</summary>
    public Wheel? AntiRollWheel;

    /// <summary>Largest camber tilt of the model from suspension travel, degrees.</summary>
    public float MaxSuspensionWheelAngle;

    /// <summary>Rigid axle: both wheels of the pair tilt together (needs <see cref="AntiRollWheel"/>).</summary>
    public bool DependentSuspension;

    /// <summary>World position of the wheel centre from the collider's pose.</summary>
    public Vector3 Position;

    /// <summary>World rotation from the collider's pose.</summary>
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary><see cref="Position"/> in this object's local space.</summary>
    public Vector3 LocalPosition;

    public VehicleController? Vehicle;

    /// <summary>Last ground contact.</summary>
    public WheelHit Hit;

    /// <summary>Accumulated spin of the model, degrees (kept within one turn).</summary>
    public float CurrentRotateAngle;

    /// <summary>Tyre stiffness of the current surface.</summary>
    public float GroundStiffness;

    /// <summary>Brake build-up rate: fraction of the gap closed per second.</summary>
    public float BrakeSpeed = 2f;

    /// <summary>Brake torque the car or trailer asks for, N·m; applied with build-up by the fixed step.</summary>
    public float CurrentBrakeTorque;

    private GroundConfig? _CurrentGroundConfig;
    private WheelCollider? wheelCollider;
    private long suspensionReadAt = -1;
    private bool grounded;

    // The surface look-up of the last collider touched, so a wheel rolling on one object asks the ground
    // detection once rather than every step.
    private GroundDetection? surfaceDetection;
    private Collider? surfaceCollider;
    private IGroundEntity? surfaceEntity;
    private GroundType surfaceType;
    private GroundConfig? surfaceConfig;
    private GroundConfig? surfaceDefault;

    /// <summary>Smoothed absolute forward slip.</summary>
    public float CurrentForwardSlip { get; private set; }

    /// <summary>Smoothed absolute sideways slip.</summary>
    public float CurrentSidewaysSlip { get; private set; }

    /// <summary>The larger of the two normalised slips.</summary>
    public float SlipNormalized { get; private set; }

    /// <summary>Forward slip over the forward curve's extremum slip: 1 at peak grip, above 1 sliding.</summary>
    public float ForwardSlipNormalized { get; private set; }

    public float SidewaysSlipNormalized { get; private set; }

    /// <summary>0 = suspension fully extended, 1 = fully compressed.</summary>
    public float SuspensionPos { get; private set; }

    public float PrevSuspensionPos { get; private set; }

    public float SuspensionPosDiff { get; private set; }

    /// <summary>0..1, rises while the tyre slips.</summary>
    public float WheelTemperature { get; private set; }

    /// <summary>World point of the last ground contact.</summary>
    public Vector3 HitPoint { get; private set; }

    /// <summary>When set, the effects draw no skid marks for this wheel.</summary>
    public bool StopEmitFX { get; set; }

    public Vector3 LocalPositionOnAwake { get; private set; }

    /// <summary>Direct children of <see cref="WheelView"/> at creation.</summary>
    public SceneObject[] ViewChilds { get; private set; } = [];

    public Dictionary<SceneObject, Quaternion> InitialChildRotations { get; } = new();

    /// <summary>Parent of <see cref="WheelView"/> at creation.</summary>
    public SceneObject? InitialParent { get; private set; }

    /// <summary>The wheel collider on this object.</summary>
    public WheelCollider? WheelCollider => wheelCollider;

    /// <summary>Spin of the collider, rpm (signed).</summary>
    public float RPM => wheelCollider?.Rpm ?? 0f;

    public float Radius => wheelCollider?.Radius ?? 0f;

    /// <summary>False for a dead wheel; else the collider's ground contact.</summary>
    public bool IsGrounded => !IsDead && wheelCollider is { IsGrounded: true };

    public bool IsSteeringWheel => SteerPercent != 0f;

    public float CurrentMaxSlip => MathF.Max(CurrentForwardSlip, CurrentSidewaysSlip);

    public bool HasForwardSlip => wheelCollider is { } c && CurrentForwardSlip > c.ForwardFriction.AsymptoteSlip;

    public bool HasSideSlip => wheelCollider is { } c && CurrentSidewaysSlip > c.SidewaysFriction.AsymptoteSlip;

    public WheelHit GetHit => Hit;

    public GroundConfig? DefaultGroundConfig => GroundDetection.GetDefaultGroundConfig;

    /// <summary>Surface under the wheel; a new record sets <see cref="GroundStiffness"/>.</summary>
    public GroundConfig? CurrentGroundConfig
    {
        get => _CurrentGroundConfig;
        set
        {
            if (ReferenceEquals(_CurrentGroundConfig, value))
            {
                return;
            }

            _CurrentGroundConfig = value;
            if (value is not null)
            {
                GroundStiffness = value.WheelStiffness;
            }
        }
    }

    /// <summary>Sets the collider's motor torque (N·m) on a drive wheel, or on any wheel when forced.</summary>
    public void SetMotorTorque(float motorTorque, bool forceSetTroque)
    {
        if ((DriveWheel || forceSetTroque) && wheelCollider is { } c)
        {
            c.MotorTorque = motorTorque;
        }
    }

    /// <summary>Turns a steering wheel by <see cref="SteerPercent"/> of the car's angle (degrees).</summary>
    public void SetSteerAngle(float steerAngle)
    {
        if (IsSteeringWheel && wheelCollider is { } c)
        {
            c.SteerAngle = SteerPercent * steerAngle;
        }
    }

    public void SetHandBrake(bool handBrake) => CurrentBrakeTorque = handBrake && HandBrakeWheel ? MaxBrakeTorque : 0f;

    /// <summary>Brake request from a 0..1 pedal value.</summary>
    public void SetBrakeTorque(float brakeTorque) => CurrentBrakeTorque = MaxBrakeTorque * brakeTorque;

    public override void SetDamage(float damage)
    {
        float d = GetClampedDamage(damage);
        base.SetDamage(d);

        // A part created without health has no scale for the wobble (the share would be infinite or NaN).
        if (InitHealth <= 0f)
        {
            return;
        }

        var wobble = Rotations.AngleAxis(MaxVisualDamageAngle * d / InitHealth, Vector3.UnitY);
        foreach (var child in ViewChilds)
        {
            child.Transform.LocalRotation *= wobble;
        }
    }

    public override void DoDeath()
    {
        base.DoDeath();
        ClearSlip();
        Hit = default;
        Enabled = false;
        if (wheelCollider is not null)
        {
            wheelCollider.Enabled = false;
        }

        if (WheelView is not { } view)
        {
            return;
        }

        view.Transform.SetParent(null);
        if (view.GetComponentInChildren<Collider>(true) is { } looseCollider)
        {
            looseCollider.Enabled = true;
        }

        var body = view.AddComponent<RigidBody>();
        body.Mass = wheelCollider?.Mass ?? 20f;
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        foreach (var (child, rotation) in InitialChildRotations)
        {
            child.Transform.LocalRotation = rotation;
        }

        Enabled = true;
        if (wheelCollider is not null)
        {
            wheelCollider.Enabled = true;
            wheelCollider.ConfigureVehicleSubsteps(SubstepSpeed, SubstepsBelow, SubstepsAbove);
        }

        if (WheelView is not { } view)
        {
            return;
        }

        if (view.GetComponent<RigidBody>() is { } body)
        {
            // Disabled now so it leaves the simulation before its deferred removal and never joins the car's body.
            body.Enabled = false;
            SceneObject.Destroy(body);
        }

        // Re-attached where it lies; the after-frame model update carries it home.
        view.Transform.SetParent(InitialParent?.Transform, true);
        if (view.GetComponentInChildren<Collider>(true) is { } looseCollider)
        {
            looseCollider.Enabled = false;
        }
    }

    protected override void OnCreate()
    {
        // Replaces the damageable part's creation: its centre point is computed only on request.
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Log.Error("[Wheel] Parents without CarController");
            SceneObject.Destroy(this);
        }

        wheelCollider = GetComponent<WheelCollider>();
        if (wheelCollider is null)
        {
            Log.Error($"[{Name}] Wheel without WheelCollider");
            Enabled = false;
        }
        else
        {
            wheelCollider.ConfigureVehicleSubsteps(SubstepSpeed, SubstepsBelow, SubstepsAbove);
        }

        LocalPositionOnAwake = Transform.LocalPosition;
        InitialPos = LocalPositionOnAwake;
        InitDamageObject();
        if (WheelView is { } view)
        {
            var children = new SceneObject[view.Transform.ChildCount];
            for (int i = 0; i < children.Length; i++)
            {
                children[i] = view.Transform.GetChild(i).SceneObject;
                InitialChildRotations[children[i]] = children[i].Transform.LocalRotation;
            }

            ViewChilds = children;
            InitialParent = view.Transform.Parent?.SceneObject;
        }

        CurrentGroundConfig = DefaultGroundConfig;
        if (Vehicle is not null)
        {
            Vehicle.AfterResetVehicleAction += OnResetVehicle;
        }

        if (wheelCollider is not null)
        {
            wheelCollider.GetWorldPose(out Position, out Rotation);
            LocalPosition = Position - Transform.Position;
            SuspensionPos = PrevSuspensionPos = ComputeSuspensionPos(LocalPosition.Y, wheelCollider.Center.Y, wheelCollider.SuspensionDistance);
        }
    }

    protected override void OnDestroy()
    {
        if (Vehicle is not null)
        {
            Vehicle.AfterResetVehicleAction -= OnResetVehicle;
        }

        base.OnDestroy();
    }

    // Sealed: the wheel's physics work is the same for every kind of wheel.
    protected sealed override void OnFixedStep()
    {
        base.OnFixedStep();
        if (wheelCollider is not { } c)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        if (c.AttachedRigidBody is { IsSleeping: true })
        {
            // At rest the pose, the ground and the slips stand as they were; the tyre still cools, and a new brake
            // request is passed on (the collider then wakes the body).
            WheelTemperature = StepTemperature(WheelTemperature, 0f, dt);
            c.BrakeTorque = StepBrake(c.BrakeTorque, CurrentBrakeTorque, BrakeSpeed, dt);
            return;
        }

        ReadSuspension(c);
        float temperatureTarget = 0f;
        if (grounded)
        {
            CurrentForwardSlip = (CurrentForwardSlip + MathF.Abs(Hit.ForwardSlip)) * 0.5f;
            CurrentSidewaysSlip = (CurrentSidewaysSlip + MathF.Abs(Hit.SidewaysSlip)) * 0.5f;
            HitPoint = Hit.Point;
            ForwardSlipNormalized = Normalize(CurrentForwardSlip, c.ForwardFriction.ExtremumSlip);
            SidewaysSlipNormalized = Normalize(CurrentSidewaysSlip, c.SidewaysFriction.ExtremumSlip);
            SlipNormalized = MathF.Max(ForwardSlipNormalized, SidewaysSlipNormalized);

            CurrentGroundConfig = SurfaceUnder(Hit.Collider, Hit.Point);

            temperatureTarget = HasForwardSlip || HasSideSlip ? 1f : 0f;
        }
        else
        {
            ClearSlip();
            ForwardSlipNormalized = 0f;
            SidewaysSlipNormalized = 0f;
            CurrentGroundConfig = SurfaceUnder(null, default);
        }

        WheelTemperature = StepTemperature(WheelTemperature, temperatureTarget, dt);

        var forward = c.ForwardFriction;
        forward.Stiffness = GroundStiffness;
        c.ForwardFriction = forward;
        var sideways = c.SidewaysFriction;
        sideways.Stiffness = SideStiffness(GroundStiffness, ForwardSlipNormalized);
        c.SidewaysFriction = sideways;
        if (_CurrentGroundConfig is { } surface)
        {
            c.RollingResistance = surface.RollingResistance;
        }

        c.BrakeTorque = StepBrake(c.BrakeTorque, CurrentBrakeTorque, BrakeSpeed, dt);

        if (AntiRollWheel is { } partner && IsGrounded && c.AttachedRigidBody is { } body)
        {
            partner.ReadSuspensionOnce();
            var force = Transform.Up * (body.Mass * (SuspensionPos - partner.SuspensionPos) * AntiRollBar * 3f);
            body.AddForceAtPosition(force, Transform.Position);
        }
    }

    /// <summary>Moves the visible model; runs after every frame while the vehicle is visible.</summary>
    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (Vehicle is null || !Vehicle.VehicleIsVisible || WheelView is not { } view || wheelCollider is not { } c)
        {
            return;
        }

        MoveView(view, c);
    }

    /// <summary>Puts the model at the suspension's pose, steered, cambered and spun.</summary>
    protected virtual void MoveView(SceneObject view, WheelCollider c)
    {
        c.GetWorldPose(out Position, out Rotation);
        var viewTransform = view.Transform;
        var position = viewTransform.LocalPosition + (LocalPosition - viewTransform.LocalPosition) * 0.3f;

        // Kept within one turn: the same pose, without losing float precision over a long drive.
        CurrentRotateAngle = (CurrentRotateAngle + RPM * Time.DeltaTime * 6.28f) % 360f;

        var camber = Rotations.AngleAxis(CamberAngle(), Vector3.UnitZ);
        var steer = Rotations.AngleAxis(c.SteerAngle, Vector3.UnitY);
        var spin = Rotations.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
        viewTransform.SetLocalPositionAndRotation(position, camber * steer * spin);
        WheelHub?.Transform.SetLocalPositionAndRotation(position, camber * steer);
    }

    // Pose, ground hit and suspension travel as the last physics step left them, read once per fixed step: the
    // partner's anti-roll force reads this step's travel whichever of the two wheels runs first.
    private void ReadSuspension(WheelCollider c)
    {
        if (suspensionReadAt == Time.FixedStepCount)
        {
            return;
        }

        suspensionReadAt = Time.FixedStepCount;
        c.GetWorldPose(out Position, out Rotation);
        LocalPosition = Transform.InverseTransformPoint(Position);
        grounded = c.GetGroundHit(out Hit);
        if (grounded)
        {
            PrevSuspensionPos = SuspensionPos;
            SuspensionPos = ComputeSuspensionPos(LocalPosition.Y, c.Center.Y, c.SuspensionDistance);
            SuspensionPosDiff = SuspensionPos - PrevSuspensionPos;
        }
        else
        {
            SuspensionPos = PrevSuspensionPos = SuspensionPosDiff = 0f;
        }
    }

    private void ReadSuspensionOnce()
    {
        if (wheelCollider is { } c && Enabled)
        {
            ReadSuspension(c);
        }
    }

    /// <summary>Camber tilt of the model from suspension travel, degrees.</summary>
    internal float CamberAngle()
    {
        if (!DependentSuspension || AntiRollWheel is not { } partner)
        {
            float angle = (SuspensionPos - 0.5f) * MaxSuspensionWheelAngle;
            return Transform.LocalPosition.X < 0f ? -angle : angle;
        }

        bool thisIsRight = Transform.LocalPosition.X > partner.Transform.LocalPosition.X;
        float right = thisIsRight ? SuspensionPos : partner.SuspensionPos;
        float left = thisIsRight ? partner.SuspensionPos : SuspensionPos;
        return (right - left) * 0.5f * MaxSuspensionWheelAngle;
    }

    /// <summary>0 = fully extended, 1 = fully compressed, from the wheel centre's local height; 0 without travel.</summary>
    internal static float ComputeSuspensionPos(float localY, float centerY, float distance) =>
        distance == 0f ? 0f : Mathf.Clamp01((localY - (centerY - distance)) / distance);

    /// <summary>Side stiffness: a wheel spinning or locking (forward slip 1..2 × extremum) loses up to 70 % of its side grip.</summary>
    internal static float SideStiffness(float groundStiffness, float forwardSlipNormalized) =>
        groundStiffness * (0.3f + 0.7f * Mathf.Clamp01(2f - forwardSlipNormalized));

    /// <summary>Brakes build up by a share of the gap per step and release at once.</summary>
    internal static float StepBrake(float applied, float requested, float brakeSpeed, float dt) =>
        requested > applied ? applied + (requested - applied) * Mathf.Clamp01(brakeSpeed * dt) : requested;

    internal static float StepTemperature(float temperature, float target, float dt)
    {
        float step = dt * TemperatureChangeSpeed;
        return MathF.Abs(target - temperature) > step ? temperature + MathF.Sign(target - temperature) * step : target;
    }

    /// <summary>
    /// The surface record at <paramref name="point"/> on <paramref name="ground"/> (the default record in the
    /// air or on an object without a ground entity). Looked up again only when the collider, the ground
    /// detection or an object entity's type changes; a terrain answers by position every time.
    /// </summary>
    private GroundConfig? SurfaceUnder(Collider? ground, Vector3 point)
    {
        if (!EngineObject.IsAlive(surfaceDetection))
        {
            // The default record first: asking for it makes a ground detection when the scene has none.
            surfaceDefault = DefaultGroundConfig;
            surfaceDetection = GroundDetection.Instance;
            surfaceCollider = null;
            surfaceConfig = null;
            if (surfaceDetection is null)
            {
                // Nothing to cache against: the plain look-ups (and their logged errors) as they come.
                var entity = ground is null ? null : GroundDetection.GetGroundEntity(ground.SceneObject);
                return entity is not null ? entity.GetGroundConfig(point) : surfaceDefault;
            }
        }

        if (ground is null)
        {
            return surfaceDefault;
        }

        if (!ReferenceEquals(ground, surfaceCollider))
        {
            surfaceCollider = ground;
            surfaceEntity = GroundDetection.GetGroundEntity(ground.SceneObject);
            surfaceConfig = null;
        }

        switch (surfaceEntity)
        {
            case null:
                return surfaceDefault;
            case ObjectGroundEntity obj:
                if (surfaceConfig is null || surfaceType != obj.GroundType)
                {
                    surfaceType = obj.GroundType;
                    surfaceConfig = obj.GetGroundConfig(point);
                }

                return surfaceConfig;
            default:
                return surfaceEntity.GetGroundConfig(point);
        }
    }

    // A curve without an extremum slip has nothing to normalise by: 0 rather than infinity or NaN in the grip.
    private static float Normalize(float slip, float extremum) => extremum > 0f ? slip / extremum : 0f;

    private void OnResetVehicle()
    {
        ClearSlip();
        CurrentGroundConfig = DefaultGroundConfig;
    }

    private void ClearSlip()
    {
        CurrentForwardSlip = 0f;
        CurrentSidewaysSlip = 0f;
        SlipNormalized = 0f;
    }
}
