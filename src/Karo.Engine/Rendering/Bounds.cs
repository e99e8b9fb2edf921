/*
 * Keeps a box as centre and half sizes, so overlap, containment and distance tests reduce to
 * comparing absolute offsets per axis; growing it goes through the corners and back by way of
 * FromMinMax.
 */
using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half sizes (metres).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>
    /// The corners aren't sorted: a min above max on some axis gives a negative extent, and
    /// Contains is then false for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>
    /// A default box is a point at the origin, so growing from one pulls the origin in.
    /// </summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        // Boxes that only touch count as intersecting.
        var e = other.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The axis-aligned box around this box carried through a (row-vector) affine matrix.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = PlainMath.Transform(Center, m);
        var e = Extents;
        // Absolute values make each axis's terms add up, as at the farthest corner; translation
        // enters through the centre alone. A quarter turn about Z takes extents (2, 1, 0) to (1,
        // 2, 0).
        var x = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new(c, x);
    }

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public float SqrDistance(Vector3 p)
    {
        // Clamping drops axes where the point lies within the box: offset (4, 0.5, 0) with extents
        // of 1 leaves (3, 0, 0), so 9.
        var d = Vector3.Max(Vector3.Abs(p - Center) - Extents, Vector3.Zero);
        return d.LengthSquared();
    }
}
