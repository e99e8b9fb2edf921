using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// A road wheel on the nearest <see cref="RigidBody"/> above it: a ray from <see cref="Collider.Center"/>
/// down the object's −Y finds the ground; a spring and damper push the body along the ground normal; tyre
/// forces follow the friction curves times the normal load, solved together with the wheel's spin, its
/// brake and its motor in every physics sub-step. One body carries at most 32 wheels: a wheel past that is left
/// out (it touches nothing), with one error in the log.
/// <para>Slip definitions (the friction curves use the same units):</para>
/// <list type="bullet">
/// <item>forward slip = (ω·R − v_x) / max(|v_x|, 1 m/s), a slip ratio: 0 rolling freely, −1 locked while
/// moving forward, positive while spinning up;</item>
/// <item>sideways slip = atan2(v_y, max(|v_x|, 0.5 m/s)) in radians, a slip angle, positive when the contact
/// patch slides to the tyre's right;</item>
/// </list>
/// where v_x, v_y are the contact point's ground-plane velocity along the rolling and right directions.
/// Spring force = spring·(x − target·distance) + (body mass ÷ wheel count)·g + damper·ẋ with x the compression
/// from full extension, so an evenly loaded car rests at the target position; past full compression a damped
/// bump stop ten times stiffer adds to it. Grip is the friction curve times the load, falling slowly per
/// newton as the load grows (<see cref="LoadSensitivity"/>); <see cref="RollingResistance"/> works on the spin.
/// A body moving more than a quarter metre per fixed step samples the ground along each wheel's travel in
/// every sub-step, so a short bump between two step positions is still felt.
/// </summary>
public sealed class WheelCollider : Collider
{
    [SerializeField]
    private float radius = 0.33f;
    [SerializeField]
    private float mass = 20f;
    [SerializeField]
    private float suspensionDistance = 0.2f;
    [SerializeField]
    private float minGroundMass = 50f;

    /// <summary>Wheel radius, metres. Default 0.33.</summary>
    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0.01f, value);
    }

    /// <summary>Wheel mass, kilograms; its spin inertia is ½·m·R². Default 20.</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(0.01f, value);
    }

    /// <summary>
    /// Lightest moving body, kg, the tyre stands on. Lighter ones (a torn-off panel, a cone, debris) pass under
    /// it: pressed by a car's spring and damper, a few kilograms would be flung off at hundreds of metres per
    /// second and take the car with them. Static and kinematic ground always carries the wheel. Default 50.
    /// </summary>
    public float MinGroundMass
    {
        get => minGroundMass;
        set => minGroundMass = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Friction torque on the wheel's spin, N·m, always acting. Default 0.25.</summary>
    [field: SerializeField]
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>
    /// Rolling resistance coefficient: a force of this many newtons per newton of load resists the rolling
    /// tyre (a torque of coefficient × load × radius on its spin). Default 0.013, a road tyre on asphalt.
    /// </summary>
    public float RollingResistance
    {
        get => rollingResistance;
        set => rollingResistance = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// How fast grip per newton of load falls as the load grows: grip = μ · F · (F / F₀)^−s with s this value
    /// and F₀ the wheel's share of the body's weight. At s = 0.1 a tyre grips ×1.07 per newton at half its
    /// share, ×0.93 at double and ×0.90 at triple, so weight moved onto one tyre gains less than the other loses.
    /// 0 = grip exactly μ × load. Default 0.1.
    /// </summary>
    public float LoadSensitivity
    {
        get => loadSensitivity;
        set => loadSensitivity = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.5f) : 0f;
    }

    /// <summary>Suspension travel, metres, downward from the centre. Default 0.2.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = MathF.Max(0f, value);
    }

    /// <summary>Height above the contact point, metres, at which tyre forces act (lower values roll the body more). Default 0.3.</summary>
    [field: SerializeField]
    public float ForceAppPointDistance { get; set; } = 0.3f;

    /// <summary>Suspension spring (N/m), damper (N·s/m) and target position (0..1 of the travel). Default 35000, 3500, 0.5.</summary>
    [field: SerializeField]
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 3500f, 0.5f);

    /// <summary>Grip against forward slip (slip ratio). Default: peak 1.0 at 0.15, 0.75 from 0.8 on.</summary>
    [field: SerializeField]
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.15f, 1f, 0.8f, 0.75f, 1f);

    /// <summary>Grip against sideways slip (slip angle, rad). Default: peak 1.0 at 0.15 rad (8.6°), 0.75 from 0.5 rad on.</summary>
    [field: SerializeField]
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.15f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque on the wheel, N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, N·m (not negative).</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => brakeTorque = MathF.Max(0f, value);
    }

    /// <summary>Steer angle about the object's up axis, degrees; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Spin speed in revolutions per minute, positive rolling forward.</summary>
    public float Rpm => AngularSpeed * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched the ground in the last physics step (false when disabled).</summary>
    public bool IsGrounded => IsRunning && Body is not null && grounded;

    /// <summary>The ground contact of the last physics step; false (and an empty hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!IsGrounded)
        {
            hit = default;
            return false;
        }

        hit = lastHit;
        return true;
    }

    /// <summary>World position of the wheel's centre along the suspension, and its rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var top = t.TransformPoint(Center);
        var up = t.Up;
        float travel = IsGrounded ? Math.Clamp(lastDistance - radius, 0f, suspensionDistance) : suspensionDistance;
        position = top - up * travel;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle * MathF.PI / 180f);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    /// <summary>
    /// Wheel sub-steps per fixed step: <paramref name="stepsBelowThreshold"/> below <paramref name="speedThreshold"/> m/s,
    /// <paramref name="stepsAboveThreshold"/> above. Applies to every wheel of the body (the highest request wins).
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        SubstepThreshold = MathF.Max(0f, speedThreshold);
        SubstepsBelow = Math.Max(1, stepsBelowThreshold);
        SubstepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    private float brakeTorque;
    private float spinAngle;
    [SerializeField]
    private float rollingResistance = 0.013f;
    [SerializeField]
    private float loadSensitivity = 0.1f;

    internal RigidBody? Body { get; set; }

    internal override RigidBody? BodyOf => Body;

    internal override bool HasGeometry => false;

    internal float SubstepThreshold { get; private set; } = 10f;

    internal int SubstepsBelow { get; private set; } = 4;

    internal int SubstepsAbove { get; private set; } = 4;

    /// <summary>Spin, rad/s.</summary>
    internal float AngularSpeed;

    internal float Inertia => 0.5f * mass * radius * radius;

    // Ground found by this step's ray (world).
    internal bool grounded;
    internal Vector3 hitPoint;
    internal Vector3 hitNormal;
    internal Collider? hitCollider;

    // Layers the wheel's ray may hit, and its range in the world's ground candidates while the body is fast.
    internal int rayMask;
    internal int sweepStart;
    internal int sweepCount;

    // The ray's origin, up and steered forward in the body's frame (relative to its centre of mass).
    internal Vector3 originLocal;
    internal Vector3 upLocal;
    internal Vector3 forwardLocal;

    // Per sub-step state.
    internal float lastDistance;
    internal float load;

    // Suspension impulse over this fixed step: its force is reported as the step's average.
    internal float loadImpulse;
    internal Vector3 contactPoint;
    internal Vector3 forwardDir;
    internal Vector3 sideDir;
    internal float slipForward;
    internal float slipSide;
    internal WheelHit lastHit;

    // Brake and steer when the body last checked whether it may rest: a change is input, and wakes it.
    internal float restBrake;
    internal float restSteer;

    // Left out of a body that already had the most wheels it takes, and said so once.
    internal bool leftOutLogged;

    internal void ClearGround()
    {
        grounded = false;
        hitCollider = null;
        load = 0f;
        slipForward = 0f;
        slipSide = 0f;
        lastHit = default;
        lastDistance = suspensionDistance + radius;
    }

    /// <summary>Grip per newton at <paramref name="load"/> relative to <paramref name="nominal"/>: (load / nominal)^−s.</summary>
    internal float LoadFactor(float load, float nominal) =>
        loadSensitivity == 0f || !(load > 0f) || !(nominal > 0f) ? 1f : MathF.Pow(load / nominal, -loadSensitivity);

    internal void AdvanceSpin(float dt)
    {
        spinAngle = (spinAngle + AngularSpeed * dt * 180f / MathF.PI) % 360f;
    }

    internal override void BuildShapes(ShapeSink sink, Vector3 scale)
    {
    }
}
