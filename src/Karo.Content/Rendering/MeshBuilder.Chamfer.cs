using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// Like <see cref="AddExtrusion"/>, with a <paramref name="chamfer"/> (metres) at both ends: the profile is
    /// inset by the chamfer on each cap and joined to the full profile by a slanted ring. A side silhouette
    /// extruded across a car's width this way gets rounded-looking shoulders.
    /// </summary>
    public void AddChamferedExtrusion(ReadOnlySpan<Vector2> profile, float depth, float chamfer, int subMesh = 0)
    {
        float hz = depth * 0.5f;
        chamfer = Math.Clamp(chamfer, 0f, hz * 0.9f);
        var outer = profile.ToArray();
        if (SignedArea(outer) < 0f)
        {
            Array.Reverse(outer);
        }

        var inset = Inset(outer, chamfer);
        int n = outer.Length;
        float hm = hz - chamfer;
        for (int i = 0; i < n; i++)
        {
            var a = outer[i];
            var b = outer[(i + 1) % n];
            var ia = inset[i];
            var ib = inset[(i + 1) % n];
            var edgeOut = new Vector3(b.Y - a.Y, a.X - b.X, 0f);
            OutwardQuad(new(a, hm), new(b, hm), new(b, -hm), new(a, -hm), edgeOut, subMesh);
            OutwardQuad(new(a, hm), new(b, hm), new(ib, hz), new(ia, hz), edgeOut + Vector3.UnitZ * edgeOut.Length(), subMesh);
            OutwardQuad(new(a, -hm), new(b, -hm), new(ib, -hz), new(ia, -hz), edgeOut - Vector3.UnitZ * edgeOut.Length(), subMesh);
        }

        AddCaps(inset, hz, subMesh);
    }

    /// <summary>A quad facing the side <paramref name="outward"/> points to, whatever order the corners come in (a b c d round the edge).</summary>
    public void OutwardQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, int subMesh = 0)
    {
        if (Vector3.Dot(Mesh.FaceNormal(a, b, c), outward) < 0f)
        {
            (b, d) = (d, b);
        }

        AddQuad(a, b, c, d, subMesh);
    }

    // Moves each corner of a counter-clockwise polygon inwards by d along its mitred bisector.
    private static Vector2[] Inset(Vector2[] poly, float d)
    {
        int n = poly.Length;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n];
            var p = poly[i];
            var next = poly[(i + 1) % n];
            var n1 = OutwardNormal(prev, p);
            var n2 = OutwardNormal(p, next);
            var bis = n1 + n2;
            bis = bis.LengthSquared() > 1e-8f ? Vector2.Normalize(bis) : n1;
            float cos = MathF.Max(Vector2.Dot(bis, n1), 0.35f);
            result[i] = p - bis * (d / cos);
        }

        return result;
    }

    private static Vector2 OutwardNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        return e.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(e.Y, -e.X)) : Vector2.Zero;
    }

    private static float SignedArea(Vector2[] poly)
    {
        float area = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            area += a.X * b.Y - b.X * a.Y;
        }

        return area * 0.5f;
    }
}
