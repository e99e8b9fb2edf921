using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karo.Engine.Physics;

/// <summary>
/// Base of every collider shape on a scene object. Colliders below a <see cref="RigidBody"/> (the nearest one
/// above, on this object or an ancestor) form that body's compound shape; colliders with no body above
/// them are static and follow their transform when code moves it. A trigger reports overlaps and never pushes.
/// Disabling a collider takes it out of contacts and casts at once.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private Vector3 center;
    [SerializeField]
    private bool isTrigger;
    [SerializeField]
    private float friction = 0.6f;
    [SerializeField]
    private float bounciness;

    /// <summary>Centre of the shape in the object's local space (metres, scaled with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports enter and exit to behaviours and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Friction coefficient; a contact uses the mean of both colliders' values. Default 0.6.</summary>
    public float Friction
    {
        get => friction;
        set => friction = MathF.Max(0f, value);
    }

    /// <summary>Restitution 0..1; a contact uses the mean of both colliders' values. Default 0.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Meets only colliders without a body (ground, walls, posts), never a moving body: for a light part on a
    /// joint, which a heavy body could squeeze between itself and the joint until the solve blows up.
    /// </summary>
    public bool StaticContactsOnly { get; set; }

    /// <summary>The body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody => BodyOf;

    /// <summary>World-space bounding box of the collider's shapes; empty when it is not in the world.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToN());
                max = Vector3.Max(max, b.Max.ToN());
            }

            return (min, max);
        }
    }

    internal virtual RigidBody? BodyOf => Host?.Body;

    internal int Id { get; set; }

    /// <summary>The Jitter2 body holding this collider's shapes while it is in the world.</summary>
    internal BodyHost? Host { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = new();

    internal PhysicsWorld? World { get; set; }

    /// <summary>Adds the Jitter2 shapes of this collider to <paramref name="sink"/>, in the collider's frame with <paramref name="scale"/> applied.</summary>
    internal abstract void BuildShapes(ShapeSink sink, Vector3 scale);

    /// <summary>Whether the collider currently has anything to build (a mesh collider without a mesh has not).</summary>
    internal virtual bool HasGeometry => true;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Runtime!.Physics.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        World?.RemoveCollider(this);
    }

    /// <summary>Rebuilds the shapes after a size, centre or mesh change.</summary>
    protected void ShapeChanged()
    {
        if (IsRunning)
        {
            World?.RebuildCollider(this);
        }
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
