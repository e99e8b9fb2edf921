using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>One point of a contact, as seen by the collider the report was sent for.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World point, metres.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal, pointing from the other collider toward this one (up for a box resting on the ground).</summary>
    public Vector3 Normal { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}
