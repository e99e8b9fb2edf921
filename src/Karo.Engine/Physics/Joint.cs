using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Karo.Engine.Physics;

/// <summary>
/// Base of joints between this object's <see cref="RigidBody"/> and a connected body (or the world).
/// Anchors are local to their bodies; the connected anchor is a world point when there is no connected body.
/// A joint whose load passes <see cref="BreakForce"/> or <see cref="BreakTorque"/> is removed and the
/// behaviours on its object get the joint-break hook with the force. Its axes and angle limits measure from
/// the bodies' relative rotation when it was made (enabled, or given its connected body), even when a body
/// turns before the next step builds it, and through later rebuilds.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigure = true;
    private Vector3 axis = Vector3.UnitX;
    private bool enableCollision;
    private Quaternion restOwn = Quaternion.Identity;
    private Quaternion restConnected = Quaternion.Identity;

    /// <summary>The other body; none joins this body to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            CaptureRest();
            Invalidate();
        }
    }

    /// <summary>Joint point in this object's local space, metres.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Invalidate();
        }
    }

    /// <summary>Joint point on the connected body (its local space), or in the world without one.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            Invalidate();
        }
    }

    /// <summary>When set, the connected anchor is computed to meet <see cref="Anchor"/> where the bodies are when the joint is made. Default true.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set
        {
            autoConfigure = value;
            Invalidate();
        }
    }

    /// <summary>Main axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value;
            Invalidate();
        }
    }

    /// <summary>Newtons; infinite by default.</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Newton-metres; infinite by default.</summary>
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies still collide with each other. Default false.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Invalidate();
        }
    }

    /// <summary>Load on the linear part in the last step, newtons.</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>Load on the angular part in the last step, newton-metres.</summary>
    public float CurrentTorque { get; internal set; }

    internal List<Constraint> Linear { get; } = new();

    internal List<Constraint> Angular { get; } = new();

    internal bool Dirty { get; set; } = true;

    internal bool Broken { get; set; }

    internal float BrokenBy { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal RigidBody? OwnBody { get; set; }

    internal RigidBody? IgnoredWith { get; set; }

    /// <summary>This object's rotation in the rest pose the build measures from; axes are taken in it.</summary>
    internal Quaternion BuildRotation { get; set; } = Quaternion.Identity;

    /// <summary>This object's rest rotation, with the connected body (or the world) as it is now.</summary>
    internal Quaternion RestRotation(Quaternion connectedNow) =>
        Quaternion.Normalize(connectedNow * Quaternion.Inverse(restConnected) * restOwn);

    /// <summary>A direction given in this object's space, in the rest pose.</summary>
    internal Vector3 RestDirection(Vector3 local) => Vector3.Transform(local, BuildRotation);

    /// <summary>Creates the Jitter2 constraints: body 1 is the connected side, body 2 this body.</summary>
    internal abstract void Build(PhysicsWorld world, JBody connected, JBody own, Vector3 anchorWorld, Vector3 connectedWorld);

    /// <summary>Updates tunables that do not need new constraints; false asks for a rebuild.</summary>
    internal virtual void Refresh(PhysicsWorld world)
    {
    }

    /// <summary>The connected anchor in world space, and (when automatic) the value it implies.</summary>
    internal Vector3 ResolveConnectedAnchor(Vector3 anchorWorld)
    {
        var cb = connectedBody;
        if (autoConfigure)
        {
            connectedAnchor = cb is not null ? cb.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
            return anchorWorld;
        }

        return cb is not null ? cb.Transform.TransformPoint(connectedAnchor) : connectedAnchor;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Broken = false;
        CaptureRest();
        Runtime!.Physics.Joints.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        World?.Joints.Remove(this);
    }

    /// <summary>Soft-constraint settings from a spring rate and damper (Jitter2's softness and bias).</summary>
    internal static (float Softness, float Bias) SpringTerms(float k, float c, float stepDt, float substepDt)
    {
        float denom = c + substepDt * k;
        if (!(denom > 1e-9f))
        {
            return (0f, 0f);
        }

        return (1f / denom, stepDt * k / denom);
    }

    protected void Invalidate() => Dirty = true;

    private void CaptureRest()
    {
        restOwn = Transform.Rotation;
        restConnected = connectedBody?.Transform.Rotation ?? Quaternion.Identity;
    }
}
