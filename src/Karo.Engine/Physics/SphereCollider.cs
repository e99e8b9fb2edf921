using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karo.Engine.Physics;

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private float radius = 0.5f;

    /// <summary>Radius in metres before the object's scale (the largest scale axis applies). Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeSink sink, Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        sink.AddConvex(new SphereShape(MathF.Max(radius * s, 1e-3f)), Center * scale);
    }
}
