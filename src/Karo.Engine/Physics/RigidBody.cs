using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Karo.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are all colliders on this object and below it that have no nearer
/// body. The physics step writes the body's pose into its transform; a transform moved by code teleports
/// the body (velocities are kept). In a frame's hooks and drawing, after its fixed steps, the transform shows
/// the drawn pose, a blend of the last two step poses (<see cref="PhysicsWorld.InterpolatePoses"/>), while
/// <see cref="Position"/> and <see cref="Rotation"/> read the simulated one. All vectors are world space unless a member says local.
/// </summary>
public sealed class RigidBody : Component
{
    [SerializeField]
    private float mass = 1f;
    [SerializeField]
    private float drag;
    [SerializeField]
    private float angularDrag = 0.05f;
    [SerializeField]
    private bool useGravity = true;
    [SerializeField]
    private bool isKinematic;
    [SerializeField]
    private Vector3? explicitCenterOfMass;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // The pose of the last step that ended finite, and whether a non-finite value has been logged for this body.
    private Vector3 lastFinitePosition;
    private Quaternion lastFiniteRotation = Quaternion.Identity;
    private bool hasFinitePose;
    private bool nonFiniteLogged;

    // Continuous forces of the coming step (world), applied as impulses in every sub-step.
    private Vector3 pendingForce;
    private Vector3 pendingTorque;
    private Vector3 pendingAngularAcceleration;

    /// <summary>Mass in kilograms (positive). Default 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of '{Name}' must be a positive number.");
            }

            mass = value;
            if (Host is { } h)
            {
                World!.UpdateMass(this);
            }
        }
    }

    /// <summary>Linear drag in 1/s: the velocity decays as exp(−drag·t). Default 0.</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag in 1/s. Default 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Host is { } h)
            {
                h.JBody.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body moves only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform, and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Host is { } h)
            {
                h.JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    h.JBody.Velocity = JVector.Zero;
                    h.JBody.AngularVelocity = JVector.Zero;
                }

                h.JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Centre of mass in this object's local space (metres). Computed from the colliders until set; setting it
    /// moves neither the body nor its velocity at any point.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => Host?.CenterOfMass ?? explicitCenterOfMass ?? Vector3.Zero;
        set
        {
            if (!JitterConversions.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Centre of mass of '{Name}' must be finite.");
            }

            explicitCenterOfMass = value;
            if (Host is not null)
            {
                World!.MoveCenterOfMass(this, value);
            }
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = null;
        if (Host is not null)
        {
            World!.RebuildBody(this);
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Host is { } h ? h.JBody.Position.ToN() : Transform.TransformPoint(CenterOfMass);

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Host is { } h ? h.JBody.Velocity.ToN() : velocity;
        set
        {
            CheckFinite(value, nameof(Velocity));
            velocity = value;
            if (Host is { } h && !isKinematic)
            {
                h.JBody.Velocity = value.ToJ();
                h.JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity, rad/s, world axes (positive about Y turns +Z toward +X).</summary>
    public Vector3 AngularVelocity
    {
        get => Host is { } h ? h.JBody.AngularVelocity.ToN() : angularVelocity;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            angularVelocity = value;
            if (Host is { } h && !isKinematic)
            {
                h.JBody.AngularVelocity = value.ToJ();
                h.JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Position of this object (not the centre of mass) as the physics sees it.</summary>
    public Vector3 Position
    {
        get
        {
            if (Host is not { } h)
            {
                return Transform.Position;
            }

            h.ReadPose(out var p, out _);
            return p;
        }
        set
        {
            CheckFinite(value, nameof(Position));

            // From the simulated rotation, not the drawn one.
            World?.Poses.RestoreStepPose(this);
            Transform.Position = value;
            World?.TeleportFromTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get => Host is { } h ? h.JBody.Orientation.ToN() : Transform.Rotation;
        set
        {
            World?.Poses.RestoreStepPose(this);
            Transform.Rotation = value;
            World?.TeleportFromTransform(this);
        }
    }

    /// <summary>
    /// Where a world point that moves with this body in the simulation (a contact point, a wheel's ground hit) is
    /// drawn: in frame and after-frame hooks the transform shows the drawn pose, a little behind the simulated
    /// one, and effects placed at simulated points would run ahead of the model. In the fixed step the point itself.
    /// </summary>
    public Vector3 ToDrawnPoint(Vector3 simulatedPoint)
    {
        if (Host is not { ShowsBlend: true } h)
        {
            return simulatedPoint;
        }

        var local = Vector3.Transform(simulatedPoint - h.StepPosition, Quaternion.Inverse(h.StepRotation));
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Sleeping bodies are not simulated until something touches or wakes them.</summary>
    public bool IsSleeping => Host is { } h && !h.JBody.IsActive;

    /// <summary>
    /// Whether the body may fall asleep at rest. Bodies with joints never sleep; a body on wheels sleeps only once it
    /// has stood untouched for ten seconds (no drive, the same brake and steer, every wheel on static ground) and wakes
    /// when any of them changes, as every body wakes on a contact, a force or a new velocity.
    /// </summary>
    [field: SerializeField]
    public bool CanSleep { get; set; } = true;

    public void WakeUp() => Host?.JBody.SetActivationState(true);

    /// <summary>
    /// Adds a force through the centre of mass (world, see <see cref="ForceMode"/> for units and duration). A force
    /// that is not finite is refused (logged once for the body): it would carry the body out of the world.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsUsable(force, "force"))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                ApplyImpulseNow(force, null);
                break;
            case ForceMode.VelocityChange:
                ApplyImpulseNow(force * mass, null);
                break;
        }

        WakeIfPushed(force);
    }

    /// <summary>Adds a force at a world point: the force plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsUsable(force, "force") || !IsUsable(position, "force position"))
        {
            return;
        }

        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                pendingTorque += torque * mass;
                break;
            case ForceMode.Impulse:
                ApplyImpulseNow(force, position);
                break;
            case ForceMode.VelocityChange:
                ApplyImpulseNow(force * mass, position);
                break;
        }

        WakeIfPushed(force);
    }

    /// <summary>Adds a torque (world axes; see <see cref="ForceMode"/>). Acceleration and velocity change ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsUsable(torque, "torque"))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                if (Host is { } h)
                {
                    h.JBody.AngularVelocity += JVector.Transform(torque.ToJ(), h.JBody.Data.InverseInertiaWorld);
                }

                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }

        WakeIfPushed(torque);
    }

    // Nothing added leaves a sleeping body on wheels asleep: a parked car's behaviours add their zero forces every
    // step. Other bodies wake on any call, as they always have, so scenes built on that keep it.
    private void WakeIfPushed(Vector3 push)
    {
        if (push != Vector3.Zero || Wheels.Count == 0)
        {
            WakeUp();
        }
    }

    /// <summary>Velocity of the body's material at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// Moves the body to a world position (of this object) during the next physics step. A kinematic body
    /// sweeps there and pushes what is in the way; a dynamic body is put there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        if (!isKinematic || Host is null)
        {
            Position = position;
            return;
        }

        MoveTargetPosition = position;
    }

    /// <summary>Turns the body to a world rotation during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterConversions.IsFinite(rotation))
        {
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, $"Rotation of '{Name}' must be finite.");
        }

        rotation = Quaternion.Normalize(rotation);
        if (!isKinematic || Host is null)
        {
            Rotation = rotation;
            return;
        }

        MoveTargetRotation = rotation;
    }

    internal BodyHost? Host { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal Vector3? ExplicitCenterOfMass => explicitCenterOfMass;

    internal Vector3? MoveTargetPosition { get; set; }

    internal Quaternion? MoveTargetRotation { get; set; }

    // Pre-step state, for relative velocities in contact reports (velocities are pre-solve there).
    internal Vector3 StepStartVelocity { get; set; }

    internal Vector3 StepStartAngularVelocity { get; set; }

    internal Vector3 StepStartCenter { get; set; }

    internal List<WheelCollider> Wheels { get; } = new();

    internal int JointCount { get; set; }

    internal Vector3 PendingForce => pendingForce;

    internal Vector3 PendingTorque => pendingTorque;

    internal Vector3 PendingAngularAcceleration => pendingAngularAcceleration;

    internal void ClearPendingForces()
    {
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
        pendingAngularAcceleration = Vector3.Zero;
    }

    /// <summary>The velocities to give a newly made Jitter2 body.</summary>
    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Runtime!.Physics.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        World?.RemoveBody(this);
    }

    private void ApplyImpulseNow(Vector3 impulse, Vector3? at)
    {
        if (Host is not { } h)
        {
            velocity += impulse / mass;
            return;
        }

        var j = impulse.ToJ();
        if (at is { } p)
        {
            var pj = p.ToJ();
            h.JBody.ApplyImpulse(j, pj);
        }
        else
        {
            h.JBody.ApplyImpulse(j);
        }
    }

    /// <summary>
    /// After a step: a body whose pose or velocities are no longer finite numbers (or so large that their length
    /// overflows) goes back to the pose of its last finite step, at rest, so neither it nor what reads it fails
    /// step after step. Logged once for the body.
    /// </summary>
    internal void KeepFinite(BodyHost h)
    {
        var jb = h.JBody;
        // Squared lengths: a state whose speed or distance already overflows a float is as lost as a NaN.
        if (float.IsFinite(jb.Position.ToN().LengthSquared()) && JitterConversions.IsFinite(jb.Orientation.ToN())
            && float.IsFinite(jb.Velocity.ToN().LengthSquared()) && float.IsFinite(jb.AngularVelocity.ToN().LengthSquared()))
        {
            h.ReadPose(out lastFinitePosition, out lastFiniteRotation);
            hasFinitePose = true;
            return;
        }

        var position = hasFinitePose ? lastFinitePosition : Vector3.Zero;
        var rotation = hasFinitePose ? lastFiniteRotation : Quaternion.Identity;
        jb.Orientation = rotation.ToJ();
        jb.Position = h.BodyPosition(position, rotation).ToJ();
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;

        // Its contacts, world-space inertia and velocity increments still hold the overflow; the next step would
        // start from them (warm start, integration) and turn the body into NaN again.
        jb.ClearContactCache();
        ref var data = ref jb.Data;
        var r = JMatrix.CreateFromQuaternion(jb.Orientation);
        data.InverseInertiaWorld = JSymmetricMatrix.Transform(jb.InverseInertia, r);
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        jb.Force = JVector.Zero;
        jb.Torque = JVector.Zero;
        LogNonFiniteOnce($"Physics: the motion of '{Name}' stopped being finite numbers; it is put back where it last was, at rest.");
    }

    private bool IsUsable(Vector3 v, string what)
    {
        if (JitterConversions.IsFinite(v))
        {
            return true;
        }

        LogNonFiniteOnce($"Physics: a {what} on '{Name}' was not a finite number ({v.ToString("G", CultureInfo.InvariantCulture)}); it is ignored.");
        return false;
    }

    private void LogNonFiniteOnce(string message)
    {
        if (!nonFiniteLogged)
        {
            nonFiniteLogged = true;
            Log.Warning(message);
        }
    }

    private void CheckFinite(Vector3 v, string what)
    {
        if (!JitterConversions.IsFinite(v))
        {
            throw new ArgumentOutOfRangeException(what, v, $"{what} of '{Name}' must be finite.");
        }
    }
}
