using System.Numerics;

namespace Karo.Engine.Mathematics;

/// <summary>
/// The System.Numerics operations that fuse multiply and add where the processor can (matrix products and
/// inverses, point and direction transforms by a matrix, vector and quaternion lerps, reflections), written as
/// plain multiply-then-add so they round the same on every processor: a processor without FMA (older x86,
/// <c>DOTNET_EnableAVX2=0</c>) and ARM64 play the same run from the same seed. Everything the simulation computes
/// goes through these; a test fails on any direct call of the fused ones outside drawing code.
/// </summary>
public static class PlainMath
{
    /// <summary><paramref name="a"/> then <paramref name="b"/> (row vectors: a * b).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        // Each row is a sum of b's rows scaled by the row's entries, added in a fixed order.
        var r = default(Matrix4x4);
        r.X = b.X * a.M11 + b.Y * a.M12 + b.Z * a.M13 + b.W * a.M14;
        r.Y = b.X * a.M21 + b.Y * a.M22 + b.Z * a.M23 + b.W * a.M24;
        r.Z = b.X * a.M31 + b.Y * a.M32 + b.Z * a.M33 + b.W * a.M34;
        r.W = b.X * a.M41 + b.Y * a.M42 + b.Z * a.M43 + b.W * a.M44;
        return r;
    }

    /// <summary>a * b * c.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b, in Matrix4x4 c) => Multiply(Multiply(a, b), c);

    /// <summary>The point <paramref name="v"/> (w = 1) through <paramref name="m"/>.</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m)
    {
        var r = m.X * v.X + m.Y * v.Y + m.Z * v.Z + m.W;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The direction <paramref name="v"/> (w = 0) through <paramref name="m"/>: no translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m)
    {
        var r = m.X * v.X + m.Y * v.Y + m.Z * v.Z;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The 4-vector <paramref name="v"/> through <paramref name="m"/>.</summary>
    public static Vector4 Transform(Vector4 v, in Matrix4x4 m) => m.X * v.X + m.Y * v.Y + m.Z * v.Z + m.W * v.W;

    /// <summary>Linear interpolation, <paramref name="t"/> not clamped; exact at both ends.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    /// <summary>Linear interpolation per component, <paramref name="t"/> not clamped.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, Vector3 t) => a * (Vector3.One - t) + b * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a * (1f - t) + b * t;

    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    /// <summary>Normalised linear interpolation along the shorter arc, <paramref name="t"/> not clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        var va = new Vector4(a.X, a.Y, a.Z, a.W);
        var vb = new Vector4(b.X, b.Y, b.Z, b.W);
        float tb = Vector4.Dot(va, vb) >= 0f ? t : -t;
        var r = va * (1f - t) + vb * tb;
        return Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W));
    }

    /// <summary><paramref name="v"/> mirrored in the plane with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 Reflect(Vector3 v, Vector3 normal) => v - normal * (2f * Vector3.Dot(v, normal));

    /// <summary>
    /// The inverse of <paramref name="m"/>; false (and NaN entries) when it has none, as
    /// <see cref="Matrix4x4.Invert"/> does.
    /// </summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        // Cofactors from the 2x2 determinants of the bottom two and top two rows.
        float b0 = m.M33 * m.M44 - m.M34 * m.M43;
        float b1 = m.M32 * m.M44 - m.M34 * m.M42;
        float b2 = m.M32 * m.M43 - m.M33 * m.M42;
        float b3 = m.M31 * m.M44 - m.M34 * m.M41;
        float b4 = m.M31 * m.M43 - m.M33 * m.M41;
        float b5 = m.M31 * m.M42 - m.M32 * m.M41;

        float c11 = m.M22 * b0 - m.M23 * b1 + m.M24 * b2;
        float c12 = -(m.M21 * b0 - m.M23 * b3 + m.M24 * b4);
        float c13 = m.M21 * b1 - m.M22 * b3 + m.M24 * b5;
        float c14 = -(m.M21 * b2 - m.M22 * b4 + m.M23 * b5);

        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13 + m.M14 * c14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(
                float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }

        float inv = 1f / det;

        float c21 = -(m.M12 * b0 - m.M13 * b1 + m.M14 * b2);
        float c22 = m.M11 * b0 - m.M13 * b3 + m.M14 * b4;
        float c23 = -(m.M11 * b1 - m.M12 * b3 + m.M14 * b5);
        float c24 = m.M11 * b2 - m.M12 * b4 + m.M13 * b5;

        float a0 = m.M23 * m.M44 - m.M24 * m.M43;
        float a1 = m.M22 * m.M44 - m.M24 * m.M42;
        float a2 = m.M22 * m.M43 - m.M23 * m.M42;
        float a3 = m.M21 * m.M44 - m.M24 * m.M41;
        float a4 = m.M21 * m.M43 - m.M23 * m.M41;
        float a5 = m.M21 * m.M42 - m.M22 * m.M41;

        float c31 = m.M12 * a0 - m.M13 * a1 + m.M14 * a2;
        float c32 = -(m.M11 * a0 - m.M13 * a3 + m.M14 * a4);
        float c33 = m.M11 * a1 - m.M12 * a3 + m.M14 * a5;
        float c34 = -(m.M11 * a2 - m.M12 * a4 + m.M13 * a5);

        float d0 = m.M23 * m.M34 - m.M24 * m.M33;
        float d1 = m.M22 * m.M34 - m.M24 * m.M32;
        float d2 = m.M22 * m.M33 - m.M23 * m.M32;
        float d3 = m.M21 * m.M34 - m.M24 * m.M31;
        float d4 = m.M21 * m.M33 - m.M23 * m.M31;
        float d5 = m.M21 * m.M32 - m.M22 * m.M31;

        float c41 = -(m.M12 * d0 - m.M13 * d1 + m.M14 * d2);
        float c42 = m.M11 * d0 - m.M13 * d3 + m.M14 * d4;
        float c43 = -(m.M11 * d1 - m.M12 * d3 + m.M14 * d5);
        float c44 = m.M11 * d2 - m.M12 * d4 + m.M13 * d5;

        // The inverse is the transposed cofactor matrix over the determinant.
        result = new Matrix4x4(
            c11 * inv, c21 * inv, c31 * inv, c41 * inv,
            c12 * inv, c22 * inv, c32 * inv, c42 * inv,
            c13 * inv, c23 * inv, c33 * inv, c43 * inv,
            c14 * inv, c24 * inv, c34 * inv, c44 * inv);
        return true;
    }
}
