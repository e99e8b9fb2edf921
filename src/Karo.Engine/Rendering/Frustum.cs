using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>Six inward-facing planes (left, right, bottom, top, near, far) of a camera's view volume.</summary>
public struct Frustum
{
    private Plane p0, p1, p2, p3, p4, p5;

    /// <summary>From a row-vector view × projection matrix with GL's -1..1 clip depth.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Make(c3 + c0),
            p1 = Make(c3 - c0),
            p2 = Make(c3 + c1),
            p3 = Make(c3 - c1),
            p4 = Make(c3 + c2),
            p5 = Make(c3 - c2),
        };
    }

    public readonly Plane GetPlane(int index) => index switch
    {
        0 => p0,
        1 => p1,
        2 => p2,
        3 => p3,
        4 => p4,
        5 => p5,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>False only when the box is entirely outside one plane (conservative near corners).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    public readonly bool Contains(Vector3 p) =>
        Dist(p0, p) >= 0 && Dist(p1, p) >= 0 && Dist(p2, p) >= 0 && Dist(p3, p) >= 0 && Dist(p4, p) >= 0 && Dist(p5, p) >= 0;

    private static float Dist(in Plane p, Vector3 x) => Vector3.Dot(p.Normal, x) + p.D;

    private static bool Inside(in Plane p, in Bounds b)
    {
        // The box corner farthest along the plane normal.
        var n = p.Normal;
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.D + r >= 0f;
    }

    private static Plane Make(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 0f ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0, 0, 0, 1);
    }
}
