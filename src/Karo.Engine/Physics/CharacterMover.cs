using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// An upright capsule moved by code with collide-and-slide: it stops at walls, slides along them, climbs
/// slopes up to <see cref="SlopeLimit"/> and steps up to <see cref="StepOffset"/>. Other bodies see it as a
/// static capsule. Contacts of each move go to <see cref="IMoverContactHandler"/> behaviours on its object.
/// Its size and limits are copied with a template.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;
    private const int MaxDepenetrationPasses = 4;
    private float verticalSpeed;

    /// <summary>Total height, metres. Default 2.</summary>
    [field: SerializeField]
    public float Height { get; set; } = 2f;

    /// <summary>Metres. Default 0.5.</summary>
    [field: SerializeField]
    public float Radius { get; set; } = 0.5f;

    /// <summary>Steepest walkable slope, degrees. Default 45.</summary>
    [field: SerializeField]
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Tallest step climbed without jumping, metres. Default 0.3.</summary>
    [field: SerializeField]
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept to surfaces, metres. Default 0.08.</summary>
    [field: SerializeField]
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Velocity of the last move (displacement over the step time), m/s.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world metres), sliding along what it hits. A mover that starts
    /// inside something (spawned into a wall or the ground) is first pushed out to its skin width; that push
    /// is not part of <see cref="Velocity"/>.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        var t = Transform;
        if (world is null || Host is null || !JitterConversions.IsFinite(motion))
        {
            return CollisionFlags.None;
        }

        var start = Depenetrate(world, t.Position);

        var flags = CollisionFlags.None;
        var pos = start;
        float cosLimit = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = new Vector3(0f, motion.Y, 0f);

        // Horizontal first, lifted by the step offset so small steps are walked over, then down again.
        float lift = IsGrounded && horizontal.LengthSquared() > 0f ? StepOffset : 0f;
        if (lift > 0f)
        {
            pos = Slide(pos, Vector3.UnitY * lift, cosLimit, ref flags, record: false);
            lift = pos.Y - start.Y;
        }

        pos = Slide(pos, horizontal, cosLimit, ref flags, record: true);
        pos = Slide(pos, vertical - Vector3.UnitY * lift, cosLimit, ref flags, record: true);

        t.Position = pos;
        float dt = Runtime?.Time.DeltaTime ?? 0f;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Walks at a horizontal <paramref name="velocity"/> (m/s) for this step, falling under gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 velocity)
    {
        float dt = Runtime?.Time.DeltaTime ?? 0f;
        var g = World?.Gravity.Y ?? -9.81f;
        verticalSpeed = IsGrounded ? g * dt : verticalSpeed + g * dt;
        Move(new Vector3(velocity.X, verticalSpeed, velocity.Z) * dt);
        if (IsGrounded)
        {
            verticalSpeed = 0f;
        }

        return IsGrounded;
    }

    /// <summary>Half the length of the capsule's straight part, metres.</summary>
    private float HalfLength => MathF.Max(Height * 0.5f - Radius, 0f);

    internal override void BuildShapes(ShapeSink sink, Vector3 scale)
    {
        var (shape, turn) = CapsuleCollider.Build(Radius, Height, CapsuleAxis.Y, scale);
        sink.AddConvex(shape, Center * scale, turn);
    }

    private Vector3 Depenetrate(PhysicsWorld world, Vector3 pos)
    {
        return world.Queries.DepenetrateCapsule(pos + Center, Radius, HalfLength, SkinWidth, PhysicsWorld.AllLayers, Host, MaxDepenetrationPasses) - Center;
    }

    private Vector3 Slide(Vector3 pos, Vector3 motion, float cosLimit, ref CollisionFlags flags, bool record)
    {
        var world = World!;
        float half = HalfLength;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = motion.Length();
            if (len < 1e-5f)
            {
                break;
            }

            var dir = motion / len;
            var center = pos + Center;
            if (!world.Queries.CapsuleCastExcluding(center, Radius, half, dir, len + SkinWidth, PhysicsWorld.AllLayers, Host, out var hit))
            {
                pos += motion;
                break;
            }

            float travel = MathF.Max(0f, hit.Distance - SkinWidth);
            pos += dir * travel;
            var n = hit.Normal;
            if (n.Y > cosLimit)
            {
                flags |= CollisionFlags.Below;
            }
            else if (n.Y < -0.5f)
            {
                flags |= CollisionFlags.Above;
            }
            else
            {
                flags |= CollisionFlags.Sides;

                // Too steep to climb: treat as a wall, no sliding upward. Falling onto it slides down along it,
                // or a walker on a steep bank would hang there.
                if (motion.Y >= 0f)
                {
                    n = new Vector3(n.X, 0f, n.Z);
                    n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : hit.Normal;
                }
            }

            if (record && hit.Collider is not null)
            {
                Report(new MoverContact(hit.Point, hit.Normal, hit.Collider, dir, len));
            }

            var rest = motion - dir * travel;
            motion = rest - n * Vector3.Dot(rest, n);
        }

        return pos;
    }

    private void Report(in MoverContact contact)
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IMoverContactHandler h && comps[i].IsRunning)
            {
                try
                {
                    h.OnMoverContact(contact);
                }
                catch (Exception ex)
                {
                    Runtime?.ReportOwnHookError(comps[i], nameof(IMoverContactHandler.OnMoverContact), ex);
                }
            }
        }
    }
}
