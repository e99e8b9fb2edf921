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
}
