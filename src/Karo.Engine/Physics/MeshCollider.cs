using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Karo.Engine.Physics;

/// <summary>
/// A collider made of a triangle mesh. Static (no body above it) it collides with every triangle; on a
/// rigid body it is the convex hull of the vertices, because a moving triangle soup has no volume.
/// Assign the mesh again after changing its data to rebuild the collision shape; a bounds-only collider on a body
/// with a set centre of mass resizes its box in place instead, without rebuilding the body.
/// </summary>
public sealed class MeshCollider : Collider
{
    // More hull points than this cost a lot in every support query; spread picks keep the outline.
    private const int MaxHullPoints = 300;

    private CollisionMesh? mesh;
    private bool convex;
    private bool boundsOnly;

    // The hull last built and what it was built from: a body rebuilt for another collider's sake reuses it.
    private PointCloudShape? hull;
    private CollisionMesh? hullMesh;
    private Vector3 hullScale;
    private Vector3 hullCenter;

    public CollisionMesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;

            // Assigned again after its points changed: the hull built from it no longer fits.
            hull = null;
            if (!boundsOnly || !HasGeometry || !IsRunning || World?.ResizeBox(this, BoundsBox(mesh!, Transform.LossyScale)) != true)
            {
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// Collide as the box that bounds the vertices, static or not: cheap to rebuild when the vertices change, and
    /// as steady as a box collider in hard contacts (a point hull bounces a heavy body off a wall).
    /// </summary>
    public bool BoundsOnly
    {
        get => boundsOnly;
        set
        {
            boundsOnly = value;
            ShapeChanged();
        }
    }

    /// <summary>Use the convex hull even when static. A mesh on a rigid body is always convex.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            convex = value;
            ShapeChanged();
        }
    }

    internal override bool HasGeometry => mesh is { TriangleCount: > 0 };

    internal override void BuildShapes(ShapeSink sink, Vector3 scale)
    {
        if (mesh is null || mesh.TriangleCount == 0)
        {
            return;
        }

        if (boundsOnly)
        {
            var (size, offset) = BoundsBox(mesh, scale);
            sink.AddConvex(new BoxShape(size.X, size.Y, size.Z), offset);
            return;
        }

        if (convex || sink.Dynamic)
        {
            if (hull is null || hullMesh != mesh || hullScale != scale || hullCenter != Center)
            {
                var verts = mesh.Vertices;
                int stride = Math.Max(1, (verts.Length + MaxHullPoints - 1) / MaxHullPoints);
                var points = new JVector[(verts.Length + stride - 1) / stride];
                for (int i = 0, k = 0; i < verts.Length; i += stride, k++)
                {
                    points[k] = (verts[i] * scale + Center * scale).ToJ();
                }

                hull = new PointCloudShape(points);
                (hullMesh, hullScale, hullCenter) = (mesh, scale, Center);
            }

            sink.AddConvex(hull, Vector3.Zero);
            return;
        }

        sink.AddTriangles(BuildTriangles(mesh.Vertices, mesh.Indices, scale, Center * scale));
    }

    /// <summary>
    /// After a snapshot put the points back (a dent undone): a box sized from them is fitted to them again, as
    /// assigning the mesh does. False when there was nothing to refit.
    /// </summary>
    internal bool RefitAfterRestore()
    {
        if (!boundsOnly || !HasGeometry || !IsRunning || World is not { } world
            || Shapes.Count != 1 || Shapes[0] is not ColliderShape { OriginalShape: Jitter2.Collision.Shapes.BoxShape box })
        {
            return false;
        }

        var fit = BoundsBox(mesh!, Transform.LossyScale);
        return box.Size != fit.Size.ToJ() && world.ResizeBox(this, fit);
    }

    /// <summary>Full size and centre of the box bounding the scaled vertices, in the collider's frame.</summary>
    private (Vector3 Size, Vector3 Offset) BoundsBox(CollisionMesh from, Vector3 scale)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in from.Vertices)
        {
            var p = (v + Center) * scale;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (Vector3.Max(max - min, new Vector3(1e-3f)), (min + max) * 0.5f);
    }

    internal static TriangleMesh BuildTriangles(Vector3[] vertices, int[] indices, Vector3 scale, Vector3 offset)
    {
        var jv = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            jv[i] = (vertices[i] * scale + offset).ToJ();
        }

        // A mirroring scale flips the winding; flip it back so the fronts stay outside.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        var idx = indices;
        if (mirrored)
        {
            idx = (int[])indices.Clone();
            for (int i = 0; i < idx.Length; i += 3)
            {
                (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            }
        }

        return new TriangleMesh(jv, idx, true);
    }
}
