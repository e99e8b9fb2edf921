using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Content.Rendering;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// A rounded limb from <paramref name="a"/> to <paramref name="b"/>: a tapered tube <paramref name="ra"/> thick
    /// at <paramref name="a"/> and <paramref name="rb"/> at <paramref name="b"/>, closed by a half ball at each end.
    /// Arms, legs, necks and bodies of figures are made of these.
    /// </summary>
    public void AddLimb(Vector3 a, Vector3 b, float ra, float rb, int segments = 12, int subMesh = 0)
    {
        var along = b - a;
        float length = along.Length();
        if (length < 1e-5f)
        {
            return;
        }

        // Half balls at both ends, joined by the taper; walked upwards along the limb, so it faces out.
        const int cap = 4;
        var profile = new Vector2[(2 * cap) + 2];
        for (int i = 0; i <= cap; i++)
        {
            float t = -MathF.PI / 2f + (MathF.PI / 2f * i / cap);
            profile[i] = new Vector2(ra * MathF.Cos(t), ra * MathF.Sin(t));
        }

        for (int i = 0; i <= cap; i++)
        {
            float t = MathF.PI / 2f * i / cap;
            profile[cap + 1 + i] = new Vector2(rb * MathF.Cos(t), length + (rb * MathF.Sin(t)));
        }

        using (WithTransform(PlainMath.Multiply(Matrix4x4.CreateFromQuaternion(TurnFromY(along / length)), Matrix4x4.CreateTranslation(a))))
        {
            AddLathe(profile, segments, subMesh);
        }
    }

    /// <summary>The shortest turn taking +Y to the unit <paramref name="direction"/> (half a turn about X when it is −Y).</summary>
    public static Quaternion TurnFromY(Vector3 direction)
    {
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, direction), -1f, 1f);
        return axis.LengthSquared() < 1e-10f
            ? (dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>A ball of <paramref name="radius"/> squashed or stretched by <paramref name="scale"/>, centred at <paramref name="centre"/>.</summary>
    public void AddBall(Vector3 centre, float radius, Vector3 scale, int segments = 16, int subMesh = 0)
    {
        using (WithTransform(PlainMath.Multiply(Matrix4x4.CreateScale(scale), Matrix4x4.CreateTranslation(centre))))
        {
            AddSphere(radius, segments, subMesh);
        }
    }
}
