/*
 * Tests mesh editing, the refusal of bad input, the split between shared and own meshes, and world
 * bounds. The first two tests work on a bare mesh without a runtime; the others place renderers in
 * a scene and so create one. Expected numbers come from the 1 × 1 quad of RenderTestScene.
 */
using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Edits_move_the_bounds_the_normals_and_the_upload_versions()
    {
        var m = RenderTestScene.Quad();
        Assert.Equal(new Vector3(1, 0, 1), m.Bounds.Size);
        uint vertexVersion = m.VertexVersion, topology = m.TopologyVersion;

        m.EditVertices()[2] = new Vector3(2f, 3f, 4f);
        m.RecalculateBounds();
        // The other three corners are untouched, so the minimum stays at -0.5 while the moved
        // corner sets the maximum.
        Assert.Equal(new Vector3(-0.5f, 0f, -0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(2f, 3f, 4f), m.Bounds.Max);
        Assert.True(m.VertexVersion > vertexVersion);
        // Moving a vertex leaves the triangles as they were, so just the vertex version may rise.
        Assert.Equal(topology, m.TopologyVersion);

        // Flattens the quad again, since the raised corner would tilt the normals. For triangle 0,
        // 1, 2 the edges (0, 0, 1) and (1, 0, 1) have the cross product (0, 1, 0), hence Y = 1.
        m.SetVertices([new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)]);
        m.RecalculateNormals();
        foreach (var n in m.NormalSpan)
        {
            Assert.Equal(1f, n.Y, 5);
        }
    }

    [Fact]
    public void Bad_triangles_and_unreadable_meshes_are_refused_with_the_mesh_name()
    {
        var m = RenderTestScene.Quad();
        // The quad has vertices 0 to 3, so index 9 is out of range; the two indices further down
        // do not make a whole triangle.
        var ex = Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 9], 0));
        Assert.Contains("Quad", ex.Message);
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));

        m.MarkNoLongerReadable();
        Assert.Throws<InvalidOperationException>(() => m.Vertices);
        Assert.Throws<InvalidOperationException>(() => m.EditVertices());
    }

    [Fact]
    public void A_filter_edits_its_own_copy_and_leaves_the_shared_mesh_alone()
    {
        using var rt = RenderTestScene.NewRuntime();
        var shared = RenderTestScene.Quad();
        var a = RenderTestScene.Renderer(Vector3.Zero, shared).GetComponent<MeshFilter>()!;
        var b = RenderTestScene.Renderer(Vector3.One, shared).GetComponent<MeshFilter>()!;

        // Reading Mesh makes the copy and puts it in the filter, which is why SharedMesh of this
        // filter returns the copy afterwards.
        var own = a.Mesh!;
        own.EditVertices()[0] = new Vector3(9, 9, 9);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(own, a.SharedMesh);
        Assert.Same(shared, b.SharedMesh);
        Assert.Equal(new Vector3(-0.5f, 0, -0.5f), shared.VertexSpan[0]);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        using var rt = RenderTestScene.NewRuntime();
        var r = RenderTestScene.Renderer(new Vector3(10, 0, 0));
        r.Transform.LocalScale = new Vector3(2, 1, 2);
        r.Transform.EulerAngles = new Vector3(0, 45, 0);

        var b = r.Bounds;
        Assert.Equal(10f, b.Center.X, 4);
        // Scaled to 2 × 2 and turned by 45°, the quad spans its diagonal along X: 2 × √2, about
        // 2.83.
        Assert.Equal(MathF.Sqrt(2f) * 2f, b.Size.X, 3);
    }
}
