/*
 * Checks the geometry that props are made of, with small inputs built by hand and no game scene.
 * Each test fills a ground or a batch, emits it under a fresh object in a test runtime and reads
 * the vertices back from the shared mesh. The ground test works out the drawn height itself
 * through Barycentric and compares it with the sampler's answer. The parents stay where they were
 * created, so mesh coordinates are compared directly with the positions passed in.
 */
using System.Numerics;
using Karo.Content.Dressing;
using Karo.Content.Rendering;

namespace Karo.Tests.Dressing;

public sealed class PropShapeTests
{
    [Fact]
    public void Props_stand_on_the_rolling_ground_as_its_mesh_draws_it()
    {
        // A bump in one corner and flat elsewhere; negative heights are the flat field.
        var ground = new RollingGround(new Vector2(-20f, -20f), new Vector2(20f, 20f), 10f, -0.05f, (x, z) => x > 0f && z > 0f ? x * 0.3f + z * 0.1f : -5f);
        using var rt = TestRuntime.Create();
        var parent = new Karo.Engine.SceneObject("Ground", rt.Scenes.ActiveScene);
        var renderer = ground.Build(parent, "Rolling ground", new Karo.Engine.Rendering.Material(), 6f);
        var mesh = renderer.GetComponent<Karo.Engine.Rendering.MeshFilter>()!.SharedMesh!;

        // Every vertex is where the sampler says the ground is, and nothing dips below the field.
        foreach (var v in mesh.VertexSpan)
        {
            // Compared to four decimals, which allows for rounding between the sampler and the
            // stored vertex.
            Assert.Equal(ground.HeightAt(v.X, v.Z), v.Y, 4);
            Assert.True(v.Y >= -0.05f - 1e-4f);
        }

        // Inside a cell the sampler follows the mesh's own triangles: the cell's middle lies on the diagonal it is split along.
        var tris = mesh.Triangles;
        var verts = mesh.VertexSpan.ToArray();
        // The probe at (5, 5) tells the two ways of splitting a cell apart. Only the corner (10,
        // 10) is raised, to 4, so one diagonal gives about 1.98 in the middle and the other -0.05.
        foreach (var p in new[] { new Vector2(15f, 15f), new Vector2(12f, 17f), new Vector2(18f, 11f), new Vector2(5f, 5f) })
        {
            float? drawn = null;
            for (int t = 0; t < tris.Length; t += 3)
            {
                // The first triangle holding the point is enough: on a shared edge both neighbours
                // give the same height. If none holds it, drawn stays null and the check below
                // fails.
                if (Barycentric(p, verts[tris[t]], verts[tris[t + 1]], verts[tris[t + 2]]) is { } w)
                {
                    drawn = w.X * verts[tris[t]].Y + w.Y * verts[tris[t + 1]].Y + w.Z * verts[tris[t + 2]].Y;
                    break;
                }
            }

            Assert.NotNull(drawn);
            Assert.Equal(drawn!.Value, ground.HeightAt(p.X, p.Y), 3);
        }
    }

    [Theory]
    [InlineData(Vegetation.Species.Pine)]
    [InlineData(Vegetation.Species.Oak)]
    [InlineData(Vegetation.Species.Poplar)]
    [InlineData(Vegetation.Species.Bush)]
    public void A_plant_is_sunk_into_the_ground_and_keeps_within_its_canopy_radius(Vegetation.Species species)
    {
        var batch = new PropBatch(100f);
        var at = new Vector3(3f, 2f, -4f);
        const float scale = 1.3f;
        // The fixed seed grows the same plant on every run, so a failure can be repeated.
        Vegetation.Plant(batch, species, at, new Random(1), scale);
        using var rt = TestRuntime.Create();
        var root = new Karo.Engine.SceneObject("Plants", rt.Scenes.ActiveScene);
        var mesh = batch.Emit(root, "Plants", Vegetation.Materials()).Single().GetComponent<Karo.Engine.Rendering.MeshFilter>()!.SharedMesh!;
        var verts = mesh.VertexSpan.ToArray();
        // Planted at a height of 2, the lowest vertex must lie below 1.8.
        Assert.True(verts.Min(v => v.Y) < at.Y - 0.2f, "the plant's foot floats");
        // Only the horizontal distance counts. The radius grows with the scale: a species radius
        // of 2 allows 2.61 m here.
        Assert.All(verts, v => Assert.True(Vector2.Distance(new(v.X, v.Z), new(at.X, at.Z)) <= Vegetation.Radius(species) * scale + 0.01f, $"{species} reaches out to {v}"));
    }

    [Fact]
    public void A_batch_starts_a_new_mesh_before_its_indices_run_out()
    {
        var batch = new PropBatch(1000f);
        for (int i = 0; i < 400; i++)
        {
            batch.Stamp(new Vector3(i, 0f, 0f), System.Numerics.Matrix4x4.CreateTranslation(i, 0f, 0f), mb => mb.AddSphere(1f, 24));
        }

        using var rt = TestRuntime.Create();
        var root = new Karo.Engine.SceneObject("Balls", rt.Scenes.ActiveScene);
        var renderers = batch.Emit(root, "Balls", [new Karo.Engine.Rendering.Material()]);
        Assert.True(renderers.Count > 1);
        // Each mesh must stay within 65535 vertices, the reach of 16-bit indices, and none may be
        // empty.
        Assert.All(renderers, r => Assert.InRange(r.GetComponent<Karo.Engine.Rendering.MeshFilter>()!.SharedMesh!.VertexCount, 1, ushort.MaxValue));
        // Count is the number of stamps, however many meshes they were spread over.
        Assert.Equal(400, batch.Count);
    }

    /// <summary>
    /// Gives the weights of a, b and c at p, seen from above, so p.Y stands for world Z. Null means
    /// that p is outside or the triangle has no area in plan.
    /// </summary>
    private static Vector3? Barycentric(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector2 a2 = new(a.X, a.Z), b2 = new(b.X, b.Z), c2 = new(c.X, c.Z);
        // Twice the signed area. Dividing by it makes the weights independent of the winding; near
        // zero, as for an upright triangle, the division would blow up.
        float det = (b2.Y - c2.Y) * (a2.X - c2.X) + (c2.X - b2.X) * (a2.Y - c2.Y);
        if (MathF.Abs(det) < 1e-6f)
        {
            return null;
        }

        float wa = ((b2.Y - c2.Y) * (p.X - c2.X) + (c2.X - b2.X) * (p.Y - c2.Y)) / det;
        float wb = ((c2.Y - a2.Y) * (p.X - c2.X) + (a2.X - c2.X) * (p.Y - c2.Y)) / det;
        float wc = 1f - wa - wb;
        // For (0, 0), (10, 0), (10, 10) and p = (5, 5) the weights are 0.5, 0 and 0.5. The small
        // slack keeps such edge points from being lost to rounding.
        return wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f ? new Vector3(wa, wb, wc) : null;
    }
}
