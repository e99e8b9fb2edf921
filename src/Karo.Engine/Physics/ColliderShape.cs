using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Karo.Engine.Physics;

/// <summary>A convex shape of one collider, placed in its host body's frame (relative to the centre of mass).</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(RigidBodyShape inner, in JVector translation, in JMatrix linear, Collider collider)
        : base(inner, translation, linear)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    /// <summary>The collider's frame in the host's frame when the shape was built, kept to place the piece again.</summary>
    public Vector3 FrameTranslation { get; init; }

    public Quaternion FrameRotation { get; init; } = Quaternion.Identity;

    /// <summary>Moves the piece to <paramref name="offset"/> in the collider's frame, as a rebuild would place it.</summary>
    public void Place(Vector3 offset, Vector3 centerOfMass)
    {
        var t = FrameTranslation + Vector3.Transform(offset, FrameRotation);
        Translation = t.ToJ() - centerOfMass.ToJ();
    }
}
