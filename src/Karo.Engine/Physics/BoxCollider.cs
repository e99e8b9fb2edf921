using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karo.Engine.Physics;

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 size = Vector3.One;

    /// <summary>Full size along the local axes, in metres before the object's scale. Default 1 m cube.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeSink sink, Vector3 scale)
    {
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        sink.AddConvex(new BoxShape(s.X, s.Y, s.Z), Center * scale);
    }
}
