using System.Numerics;

namespace Karo;

/// <summary>One hinge variant a detachable part may hang on once loose; angles in degrees, points in the part's local space.</summary>
public struct PartJoint
{
    public Vector3 hingeAnchor;
    public Vector3 hingeAxis;
    public bool useLimits;
    public float minLimit;
    public float maxLimit;
    public float bounciness;
    public bool useSpring;
    public float springTargetPosition;
    public float springForce;
    public float springDamper;

    /// <summary>The hinge reacts to the vehicle's speed (the fields below).</summary>
    public bool UseDetachSpeed;

    /// <summary>Spring target while the vehicle is not moving against <see cref="carDirection"/>.</summary>
    public float springTargetPositionMaxSpeed;

    /// <summary>Spring strength at <see cref="maxDetachSpeed"/> and above.</summary>
    public float springForceMaxSpeed;

    /// <summary>Vehicle speed, m/s, above which the tear-off timer runs.</summary>
    public float maxDetachSpeed;

    /// <summary>+1 forward, −1 backward: the travel direction the speed behaviour applies to.</summary>
    public int carDirection;

    /// <summary>Seconds above <see cref="maxDetachSpeed"/> after which the part tears off.</summary>
    public float DetachTime;
}
