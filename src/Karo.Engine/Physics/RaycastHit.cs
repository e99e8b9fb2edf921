using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>What a cast hit. An empty record (no collider) means nothing was hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit, metres.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at the hit, pointing out of the hit collider.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the cast's origin along its direction, metres.</summary>
    public float Distance;

    public Collider? Collider;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public readonly Transform? Transform => Collider?.Transform;
}
