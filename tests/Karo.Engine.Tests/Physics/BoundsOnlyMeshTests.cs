/*
 * Checks what happens when a MeshCollider with BoundsOnly set gets a new mesh on a live body. If
 * the body's centre of mass was set by hand, the collision box is resized in place, keeping the
 * same shape object and allocating nothing. If the centre is automatic, the body is rebuilt so
 * that the centre can follow the box. Scene builds the common setup, Front measures the result by
 * raycast, and State reads the physics engine's own values for comparison.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class BoundsOnlyMeshTests
{
    // A box's corners from x -0.4..0.4, y 0..0.5, z 0.2..front: a piece sticking out of the body's +Z face.
    private static CollisionMesh Piece(float front)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the side on each axis: bit 0 for x, bit 1 for y, bit 2 for z.
            // So i = 5 gives (0.4, 0, front).
            v[i] = new Vector3((i & 1) == 0 ? -0.4f : 0.4f, (i & 2) == 0 ? 0f : 0.5f, (i & 4) == 0 ? 0.2f : front);
        }

        return new CollisionMesh(v, [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7]);
    }

    private static (RigidBody Body, MeshCollider Piece) Scene(Runtime rt, Vector3? centerOfMass)
    {
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var body = PhysicsScenes.DynamicBox("Body", new Vector3(0.013f, 0.5f, 0.021f), new Vector3(1f, 1f, 1f), mass: 300f);
        // This choice decides the path under test: a given centre allows resizing in place, while
        // null leaves it automatic and forces a rebuild.
        if (centerOfMass is { } com)
        {
            body.CenterOfMass = com;
        }

        var child = body.SceneObject.CreateChild("Piece");
        // The child sits 0.3 ahead of the body's centre, so a piece with front 0.6 reaches 0.9
        // from that centre.
        child.Transform.LocalPosition = new Vector3(0f, -0.2f, 0.3f);
        var piece = child.AddComponent<MeshCollider>();
        piece.BoundsOnly = true;
        piece.Mesh = Piece(0.6f);
        rt.StepFixed(1);
        return (body, piece);
    }

    /// <summary>
    /// The ray comes from +Z at height 0.45, within the piece's 0.3 to 0.8, and meets its front
    /// before the body's own face at 0.5. A miss gives NaN, which fails the comparisons.
    /// </summary>
    private static float Front(Runtime rt, RigidBody body) =>
        rt.Physics.Raycast(new Vector3(0.05f, 0.45f, 5f), -Vector3.UnitZ, out var hit) ? hit.Point.Z - body.Transform.Position.Z : float.NaN;

    private static (float Mass, JSymmetricMatrix InverseInertia, JVector Translation, object Shape) State(MeshCollider piece)
    {
        var jb = piece.Host!.JBody;
        // Single also checks that the bounds make exactly one shape.
        var shape = (ColliderShape)piece.Shapes.Single();
        return (jb.Mass, jb.InverseInertia, shape.Translation, shape);
    }

    [Fact]
    public void A_new_mesh_resizes_the_box_in_place_and_leaves_the_body_as_a_rebuild_would()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, piece) = Scene(rt, new Vector3(0f, -0.1f, 0.05f));
        Assert.Equal(0.9f, Front(rt, body), 3);
        var built = State(piece);

        // Dented back by 0.25 m, then grown past where it was.
        foreach (float front in new[] { 0.35f, 0.8f })
        {
            piece.Mesh = Piece(front);
            Assert.Equal(front + 0.3f, Front(rt, body), 3);
            var resized = State(piece);
            // The same shape object before and after shows that the box was resized and not
            // replaced.
            Assert.Same(built.Shape, resized.Shape);

            // Assigning the flag again rebuilds the body from scratch: the same mass, inertia and placement.
            piece.BoundsOnly = true;
            var rebuilt = State(piece);
            Assert.NotSame(resized.Shape, rebuilt.Shape);
            // These comparisons have no tolerance: resizing must give exactly the values that a
            // rebuild gives.
            Assert.Equal(rebuilt.Mass, resized.Mass);
            Assert.Equal(rebuilt.InverseInertia, resized.InverseInertia);
            Assert.Equal(rebuilt.Translation, resized.Translation);
            // The rebuild made a new shape, so the next pass has to compare against that one.
            built = rebuilt;
        }

        // Neither path may overwrite the mass and centre that were set by hand.
        Assert.Equal(300f, body.Mass);
        Assert.Equal(new Vector3(0f, -0.1f, 0.05f), body.CenterOfMass);
    }

    [Fact]
    public void A_resized_box_meets_a_wall_at_its_new_face()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, piece) = Scene(rt, Vector3.Zero);
        PhysicsScenes.StaticBox("Wall", new Vector3(0f, 0.5f, 1.7f), new Vector3(4f, 1f, 1f));
        // The box was built with its front at 0.9 and is shortened before it moves. A stale shape
        // would stop the body near z 0.3 instead of 0.55.
        piece.Mesh = Piece(0.35f);

        // Floating, so nothing but the wall stops it.
        body.UseGravity = false;
        // At 1 m/s for 2 s the body would travel 2 m if nothing stopped it, well beyond the gap to
        // the wall.
        body.Velocity = new Vector3(0f, 0f, 1f);
        rt.RunFor(2f);

        // The wall's face is at z 1.2; the dented front sits 0.65 m ahead of the body's centre (it was 0.9).
        Assert.InRange(body.Transform.Position.Z, 1.2f - 0.65f - 0.03f, 1.2f - 0.65f + 0.02f);
    }

    [Fact]
    public void A_body_with_an_automatic_centre_of_mass_is_rebuilt_so_the_centre_follows_the_box()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, piece) = Scene(rt, null);
        var built = State(piece);
        float before = body.CenterOfMass.Z;

        piece.Mesh = Piece(1.2f);
        // A different shape object shows that the body was rebuilt this time.
        Assert.NotSame(built.Shape, State(piece).Shape);
        // The longer piece shifts the weight forward, so the automatic centre has to move towards
        // +Z.
        Assert.True(body.CenterOfMass.Z > before + 0.01f, $"centre of mass z {before} -> {body.CenterOfMass.Z}");
        Assert.Equal(1.5f, Front(rt, body), 3);
    }

    [Fact]
    public void Resizing_in_place_allocates_nothing()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (_, piece) = Scene(rt, Vector3.Zero);
        // Both meshes are made before measuring, so their own arrays do not count.
        var (dented, whole) = (Piece(0.35f), Piece(0.6f));
        Assert.Equal(0, SteadyAllocation.Bytes(10, () =>
        {
            // Two different meshes take turns, so every assignment really changes the size of the
            // box.
            piece.Mesh = dented;
            piece.Mesh = whole;
        }));
    }
}
