using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

/// <summary>Runtimes and grounds for physics tests.</summary>
public static class PhysicsScenes
{
    // Built by hand, not by TestRuntime: the physics benchmark compiles this file too, without the test helpers.
    public static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnHookError = true, Seed = 1 });

    /// <summary>A flat static triangle mesh, <paramref name="size"/> metres square in cells of <paramref name="cell"/> metres, centred on the origin at height <paramref name="y"/>.</summary>
    public static MeshCollider FlatMeshGround(float size = 2000f, float cell = 20f, float y = 0f)
    {
        // Rounds down, so size should be a whole multiple of cell, or the mesh ends short on its
        // far sides.
        int n = (int)(size / cell);
        var verts = new List<Vector3>();
        var idx = new List<int>();
        float o = -size / 2f;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                verts.Add(new Vector3(o + x * cell, 0f, o + z * cell));
            }
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Rows are n + 1 vertices long. With n = 2, cell (1, 1) has corners 4, 5, 7 and 8.
                // Both triangles are wound so that their edge cross product points up.
                int i00 = z * (n + 1) + x, i10 = i00 + 1, i01 = i00 + n + 1, i11 = i01 + 1;
                idx.AddRange(new[] { i00, i01, i11, i00, i11, i10 });
            }
        }

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, y, 0f);
        var mc = ground.AddComponent<MeshCollider>();
        mc.Mesh = new CollisionMesh(verts.ToArray(), idx.ToArray());
        return mc;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    public static RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 10f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }
}
