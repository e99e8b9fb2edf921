using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Karo.Engine.Physics;

/// <summary>
/// Collects the Jitter2 shapes a collider is made of. Convex pieces are given in the collider's own frame
/// (scale already applied); the sink places them in the host body's frame.
/// </summary>
internal sealed class ShapeSink
{
    private readonly List<RigidBodyShape> shapes = new();

    public Collider Collider { get; private set; } = null!;

    /// <summary>Collider frame to host frame: rotation and translation (host frame origin at the host's transform).</summary>
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public Vector3 Translation { get; private set; }

    /// <summary>True when the host is a moving body: meshes become convex hulls.</summary>
    public bool Dynamic { get; private set; }

    public IReadOnlyList<RigidBodyShape> Shapes => shapes;

    public void Begin(Collider collider, Quaternion rotation, Vector3 translation, bool dynamic)
    {
        shapes.Clear();
        Collider = collider;
        Rotation = rotation;
        Translation = translation;
        Dynamic = dynamic;
    }

    public void AddConvex(RigidBodyShape inner, Vector3 offset) => AddConvex(inner, offset, Quaternion.Identity);

    /// <summary>A convex piece at <paramref name="offset"/>, turned by <paramref name="turn"/> within the collider's frame.</summary>
    public void AddConvex(RigidBodyShape inner, Vector3 offset, Quaternion turn)
    {
        var t = Translation + Vector3.Transform(offset, Rotation);
        var m = (Rotation * turn).ToJMatrix();
        shapes.Add(new ColliderShape(inner, t.ToJ(), m, Collider) { FrameTranslation = Translation, FrameRotation = Rotation });
    }

    /// <summary>Static triangles; the vertices are in the collider's frame, which must be the host's frame.</summary>
    public void AddTriangles(TriangleMesh mesh)
    {
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            shapes.Add(new ColliderTriangle(mesh, i, Collider));
        }
    }

    public void Clear() => shapes.Clear();
}
