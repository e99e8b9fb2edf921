using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>What the dressed scenes share: parts, quads facing a given way, textures made in code.</summary>
public static class Props
{
    /// <summary>A child of <paramref name="parent"/> drawing <paramref name="mesh"/>, sub-mesh k with material k.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, params Material[] materials)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>A quad p0..p3 with its texture coordinates, wound so its front faces <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder mb, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Vector3 outward, int subMesh = 0)
    {
        var n = Mesh.FaceNormal(p0, p1, p2) + Mesh.FaceNormal(p0, p2, p3);
        bool flip = Vector3.Dot(n, outward) < 0f;
        var normal = outward.LengthSquared() > 0f ? Vector3.Normalize(outward) : Vector3.UnitY;
        int a = mb.AddVertex(p0, normal, t0), b = mb.AddVertex(p1, normal, t1), c = mb.AddVertex(p2, normal, t2), d = mb.AddVertex(p3, normal, t3);
        if (flip)
        {
            mb.AddTriangle(a, c, b, subMesh);
            mb.AddTriangle(a, d, c, subMesh);
        }
        else
        {
            mb.AddTriangle(a, b, c, subMesh);
            mb.AddTriangle(a, c, d, subMesh);
        }
    }

    /// <summary>A flat-topped box collider on the scenery layer, its centre and size in world space.</summary>
    public static BoxCollider Solid(SceneObject parent, string name, Vector3 centre, Vector3 size, Quaternion rotation, GroundType? ground = null)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        obj.Transform.SetPositionAndRotation(centre, rotation);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        if (ground is { } g)
        {
            obj.AddComponent<ObjectGroundEntity>().GroundType = g;
        }

        return box;
    }

    /// <summary>The turn about Y that points +Z along <paramref name="direction"/> on the level.</summary>
    public static Quaternion Facing(Vector3 direction) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));

    /// <summary>A world pose: turned by <paramref name="rotation"/> then moved to <paramref name="at"/>.</summary>
    public static Matrix4x4 Pose(Vector3 at, Quaternion rotation, float scale = 1f) =>
        PlainMath.Multiply(Matrix4x4.CreateScale(scale), Matrix4x4.CreateFromQuaternion(rotation), Matrix4x4.CreateTranslation(at));

    /// <summary>Concrete barrier panels 4 m long and 1.2 m tall: joints, weathering, a red and white band along the top.</summary>
    public static Texture2D Barrier() => Make("Barrier", 256, 64, (u, v) =>
    {
        float grain = TileNoise.Fbm(u, v * 0.25f, 16, 3, 41);
        if (v < 0.14f)
        {
            bool red = u < 0.5f;
            float s = 0.9f + grain * 0.1f;
            return red ? new Color(0.78f * s, 0.1f * s, 0.08f * s) : new Color(0.93f * s, 0.93f * s, 0.9f * s);
        }

        float g = 0.68f + (grain - 0.5f) * 0.16f - (v > 0.85f ? (v - 0.85f) * 0.6f : 0f);
        bool joint = u < 0.012f || u > 0.988f;
        if (joint)
        {
            g *= 0.55f;
        }

        return new Color(g, g * 0.99f, g * 0.95f);
    });

    /// <summary>Spectators on the terraces: a tile of people in bright shirts and dark seats, 4 m by 1.25 m.</summary>
    public static Texture2D Crowd() => Make("Crowd", 256, 80, (u, v) =>
    {
        float px = u * 64f, py = v * 20f;
        float h = TileNoise.Hash(MathF.Floor(px / 1.5f), MathF.Floor(py / 5f), 5);
        float local = (py % 5f) / 5f;
        if (h < 0.25f || local < 0.15f)
        {
            return new Color(0.22f, 0.24f, 0.28f);
        }

        float hue = TileNoise.Hash(MathF.Floor(px / 1.5f), MathF.Floor(py / 5f), 9);
        Color[] shirts = [new(0.85f, 0.15f, 0.12f), new(0.95f, 0.85f, 0.2f), new(0.15f, 0.35f, 0.8f), new(0.92f, 0.92f, 0.9f), new(0.2f, 0.6f, 0.3f), new(0.9f, 0.5f, 0.15f)];
        var c = shirts[(int)(hue * shirts.Length) % shirts.Length];
        return local < 0.4f ? new Color(0.85f, 0.66f, 0.52f) : c;
    });

    /// <summary>A roller door, 4 m wide: horizontal slats in a frame.</summary>
    public static Texture2D GarageDoor() => Make("Garage door", 128, 128, (u, v) =>
    {
        if (u < 0.05f || u > 0.95f || v < 0.05f)
        {
            return new Color(0.25f, 0.26f, 0.28f);
        }

        float slat = (v * 24f) % 1f;
        float g = slat < 0.15f ? 0.45f : 0.62f;
        return new Color(g, g, g * 1.03f);
    });

    /// <summary>Plaster or brick, near white so vertex colours tint it: fine grain, courses every 25 cm.</summary>
    public static Texture2D Facade() => Make("Facade", 128, 128, (u, v) =>
    {
        float grain = TileNoise.Fbm(u, v, 8, 3, 77);
        float course = (v * 8f) % 1f;
        float g = 0.9f + (grain - 0.5f) * 0.12f - (course < 0.06f ? 0.05f : 0f);
        return new Color(g, g, g);
    });

    /// <summary>Paving slabs 50 cm square in four tiles, each a shade of its own, with dark joints.</summary>
    public static Texture2D Paving() => Make("Paving", 128, 128, (u, v) =>
    {
        float sx = u * 4f, sy = v * 4f;
        float fx = sx % 1f, fy = sy % 1f;
        if (fx < 0.04f || fy < 0.04f)
        {
            return new Color(0.42f, 0.42f, 0.41f);
        }

        float g = 0.74f + (TileNoise.Hash(MathF.Floor(sx), MathF.Floor(sy), 3) - 0.5f) * 0.08f + (TileNoise.Fbm(u, v, 16, 2, 13) - 0.5f) * 0.06f;
        return new Color(g, g * 0.99f, g * 0.96f);
    });

    /// <summary>A board of lettering for the trackside and street signs.</summary>
    public static Material Board(string name, string text, int columns, Color ink, Color field) =>
        new(name) { Shader = ShaderKind.Unlit, MainTexture = SignLettering.Paint(name, text, columns, 4, ink, field), Color = new Color(0.9f, 0.9f, 0.9f) };

    private static Texture2D Make(string name, int w, int h, Func<float, float, Color> pixel)
    {
        var t = new Texture2D(name, w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                t.SetPixel(x, y, pixel((float)x / w, (float)y / h));
            }
        }

        return t;
    }
}
