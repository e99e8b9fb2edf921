using Jitter2.Collision.Shapes;

namespace Karo.Engine.Physics;

/// <summary>One triangle of a static mesh or terrain collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(TriangleMesh mesh, int index, Collider collider)
        : base(mesh, index)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}
