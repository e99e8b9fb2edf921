using System.Numerics;

namespace Karo.Engine.Mathematics;

/// <summary>Vector helpers in the engine's convention (left-handed, Y up, Z forward); angles in degrees.</summary>
public static class Vectors
{
    // Below this squared length a vector has no usable direction.
    private const float TinySq = 1e-15f;

    /// <summary>Unsigned angle between two directions, 0..180; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }

        float d = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle from <paramref name="from"/> to <paramref name="to"/>, -180..180, positive when the turn is a positive
    /// rotation about <paramref name="axis"/> (about +Y: +Z towards +X).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        float s = Vector3.Dot(axis, Vector3.Cross(from, to));
        return s < 0f ? -angle : angle;
    }

    /// <summary>Moves towards <paramref name="target"/> by at most <paramref name="maxDistance"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float sq = delta.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance))
        {
            return target;
        }

        return current + delta / MathF.Sqrt(sq) * maxDistance;
    }

    /// <summary>The part of <paramref name="vector"/> along <paramref name="onNormal"/>; zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < TinySq ? Vector3.Zero : onNormal * (Vector3.Dot(vector, onNormal) / sq);
    }

    /// <summary>The part of <paramref name="vector"/> lying in the plane with normal <paramref name="planeNormal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Normalises <paramref name="normal"/> and makes <paramref name="tangent"/> a unit vector perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = normal.LengthSquared() < TinySq ? Vector3.UnitX : Vector3.Normalize(normal);
        tangent -= normal * Vector3.Dot(tangent, normal);
        if (tangent.LengthSquared() < TinySq)
        {
            // Tangent was parallel to the normal: pick any perpendicular.
            tangent = Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }

        tangent = Vector3.Normalize(tangent);
    }

    /// <summary>The vector shortened to at most <paramref name="maxLength"/>.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sq = vector.LengthSquared();
        return sq > maxLength * maxLength ? vector * (maxLength / MathF.Sqrt(sq)) : vector;
    }

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Mirrors <paramref name="direction"/> off the plane with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => PlainMath.Reflect(direction, normal);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>The unit vector, or zero when the vector is too short to have a direction (never NaN).</summary>
    public static Vector3 NormalizedOrZero(Vector3 vector)
    {
        float sq = vector.LengthSquared();
        return sq < TinySq ? Vector3.Zero : vector / MathF.Sqrt(sq);
    }
}
