using System.Numerics;

namespace Karo.Engine.Mathematics;

public static partial class Rotations
{
    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/> (need not be unit length).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-12f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(axis / len, degrees * Deg2Rad);
    }

    /// <summary>Spherical interpolation along the shorter arc; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        float d = Quaternion.Dot(a, b);
        if (d < 0f)
        {
            b = Quaternion.Negate(b);
            d = -d;
        }

        if (d > 0.9995f)
        {
            // Nearly equal: the arc is a line, and sin(theta) would lose all precision.
            return PlainMath.Lerp(a, b, t);
        }

        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s;
        float wb = MathF.Sin(t * theta) / s;
        return Quaternion.Normalize(new Quaternion(
            wa * a.X + wb * b.X,
            wa * a.Y + wb * b.Y,
            wa * a.Z + wb * b.Z,
            wa * a.W + wb * b.W));
    }

    /// <summary>Normalised linear interpolation along the shorter arc; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => PlainMath.Lerp(a, b, Mathf.Clamp01(t));

    /// <summary>Angle in degrees (0..180) between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return d >= 1f ? 0f : 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 0f)
        {
            return Quaternion.Normalize(to);
        }

        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The inverse rotation; a zero quaternion gives identity instead of NaN.</summary>
    public static Quaternion Inverse(Quaternion q) =>
        q.LengthSquared() < 1e-24f ? Quaternion.Identity : Quaternion.Inverse(q);
}
