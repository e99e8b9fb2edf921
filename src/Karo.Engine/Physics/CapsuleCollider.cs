/*
 * Turns a radius, total height and axis into one convex Jitter2 shape. Setters store a value and
 * call ShapeChanged, which has a running collider rebuilt through BuildShapes. The static Build
 * holds the sizing rules, which CharacterMover shares for its upright capsule.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karo.Engine.Physics;

/// <summary>A capsule collider: a cylinder with hemispherical ends.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private float radius = 0.5f;
    [SerializeField]
    private float height = 2f;
    [SerializeField]
    private CapsuleAxis direction = CapsuleAxis.Y;

    /// <summary>Radius in metres before scale. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    /// <summary>Total height including both caps, metres before scale. Default 2.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeSink sink, Vector3 scale)
    {
        var (shape, turn) = Build(radius, height, direction, scale);
        // The offset keeps the sign of the scale, so mirroring flips it, while Build sizes by
        // absolute scale.
        sink.AddConvex(shape, Center * scale, turn);
    }

    /// <summary>A Jitter2 capsule (which lies along Y) and the turn that puts it on <paramref name="axis"/>.</summary>
    internal static (CapsuleShape Shape, Quaternion Turn) Build(float radius, float height, CapsuleAxis axis, Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        float along = axis switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y };
        // The cross-section must stay round, so the larger cross scale wins.
        float across = axis switch
        {
            CapsuleAxis.X => MathF.Max(scale.Y, scale.Z),
            CapsuleAxis.Z => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = MathF.Max(radius * across, 1e-3f);
        // Both caps come off the scaled height: 2 m at radius 0.5 leaves 1 m. At scale (3, 1, 1)
        // along Y, r is 1.5 and length clamps to 0, giving a sphere 3 m across.
        float length = MathF.Max(height * along - 2f * r, 0f);
        // The sign of the quarter turn doesn't matter, because both ends are alike.
        var turn = axis switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return (new CapsuleShape(r, length), turn);
    }
}
