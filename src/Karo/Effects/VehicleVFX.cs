using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// The visual effects of any vehicle: tyre particles at every wheel by the ground under it and its slip,
/// skid-mark ribbons behind slipping wheels from a pool of reused trails, and spark or debris particles
/// at contacts.
/// </summary>
public partial class VehicleVFX : Behaviour
{
    /// <summary>Height of a skid mark above the bottom of the wheel, metres.</summary>
    public const float OffsetHitHeightForTrail = 0.05f;

    /// <summary>Seconds of game time between two impact bursts.</summary>
    public float MinTimeBetweenCollisions = 0.1f;

    /// <summary>Impact particles when no row of <see cref="CollisionParticlesList"/> matches.</summary>
    public ParticleSystem? DefaultCollisionParticles;

    /// <summary>Impact particle table, searched in order.</summary>
    public List<CollissionParticles> CollisionParticlesList = new();

    /// <summary>Template skid mark: hidden at creation and copied for the pool.</summary>
    public TrailRenderer? TrailRef;

    public VehicleController? Vehicle;

    /// <summary>Released trails ready for reuse, oldest first.</summary>
    public Queue<TrailRenderer> FreeTrails = new();

    /// <summary>Holds this vehicle's trails while no wheel draws them.</summary>
    public Transform? ParentForEffects;

    /// <summary>Game time of the last impact burst.</summary>
    public float LastCollisionTime;

    /// <summary>Holder of every vehicle's effects node; made on first use.</summary>
    public static Transform? EffectsHolder;

    // Released trails still showing their ribbon, with the game time they go back to the pool. A queue
    // rather than a routine per trail, so releasing allocates nothing; all fade for the same time, so the
    // oldest is always due first.
    private readonly Queue<(TrailRenderer Trail, float At)> fadingTrails = new();

    /// <summary>The trail each wheel draws now, or none.</summary>
    public Dictionary<Wheel, TrailRenderer?> ActiveTrails { get; private set; } = new();

    /// <summary>Starts, moves or ends the skid mark of <paramref name="wheel"/>.</summary>
    public void UpdateTrail(Wheel wheel, bool hasSlip)
    {
        ActiveTrails.TryGetValue(wheel, out var trail);
        if (trail is not null && !IsAlive(trail))
        {
            trail = null;
        }

        if (hasSlip)
        {
            var mark = MarkPoint(wheel);
            if (trail is null)
            {
                trail = GetTrail(mark);
                if (trail is not null)
                {
                    trail.Transform.SetParent(wheel.Transform, true);
                    if (wheel.CurrentGroundConfig?.SkidMarkColor is { } color)
                    {
                        trail.StartColor = color;
                        trail.EndColor = color.WithAlpha(0f);
                    }
                }

                ActiveTrails[wheel] = trail;
            }
            else
            {
                trail.Transform.Position = mark;
            }
        }
        else if (trail is not null)
        {
            SetTrailAsFree(trail);
            ActiveTrails[wheel] = null;
        }
    }

    /// <summary>The oldest free trail, or a new copy of <see cref="TrailRef"/>, cleared and shown at <paramref name="startPos"/>.</summary>
    public TrailRenderer? GetTrail(Vector3 startPos)
    {
        TrailRenderer? trail = null;
        while (trail is null && FreeTrails.Count > 0)
        {
            var t = FreeTrails.Dequeue();
            trail = IsAlive(t) ? t : null;
        }

        if (trail is null)
        {
            if (TrailRef is null)
            {
                return null;
            }

            trail = SceneObject.Instantiate(TrailRef, ParentForEffects);
        }

        trail.Transform.Position = startPos;
        trail.SceneObject.SetActive(true);
        trail.Emitting = true;
        trail.Clear();
        return trail;
    }

    /// <summary>Leaves the ribbon where it was drawn; after its fade time the trail is hidden and free again.</summary>
    public void SetTrailAsFree(TrailRenderer trail) => WaitVisibleTrail(trail);

    /// <summary>The release: parked under <see cref="ParentForEffects"/> for the trail's fade time, then back in the pool.</summary>
    public void WaitVisibleTrail(TrailRenderer trail)
    {
        trail.Transform.SetParent(ParentForEffects, true);
        trail.Emitting = false;
        fadingTrails.Enqueue((trail, Time.GameTime + trail.Time));
    }

    /// <summary>Releases every wheel's trail (before the vehicle is reset).</summary>
    public void ResetAllTrails()
    {
        if (Vehicle is null)
        {
            return;
        }

        foreach (var wheel in Vehicle.Wheels)
        {
            if (ActiveTrails.TryGetValue(wheel, out var trail) && trail is not null)
            {
                if (IsAlive(trail))
                {
                    SetTrailAsFree(trail);
                }

                ActiveTrails[wheel] = null;
            }
        }
    }

    /// <summary>While a contact lasts: bursts when the vehicle moves and the other body, if any, moves against it.</summary>
    public void CollisionStay(VehicleController vehicle, ContactReport collision)
    {
        if (Vehicle is null || Vehicle.CurrentSpeed < 1f)
        {
            return;
        }

        if (collision.RigidBody is { } other)
        {
            var own = Vehicle.RB?.Velocity ?? Vector3.Zero;
            if ((other.Velocity - own).LengthSquared() <= 25f)
            {
                return;
            }
        }

        PlayCollisionParticles(vehicle, collision);
    }

    /// <summary>An impact burst at every contact point, chosen by the other object's layer and the speed along the contact normal.</summary>
    public void PlayCollisionParticles(VehicleController vehicle, ContactReport? collision)
    {
        if (collision is null || Vehicle is null || !Vehicle.VehicleIsVisible)
        {
            return;
        }

        float now = Time.GameTime;
        if (now - LastCollisionTime < MinTimeBetweenCollisions)
        {
            return;
        }

        LastCollisionTime = now;

        // A report without points has no normal to measure the impact by, nor a place to show it.
        var contacts = collision.Contacts;
        if (contacts.Length == 0)
        {
            return;
        }

        var v = collision.RelativeVelocity;
        float speed = v.Length();
        var n = speed > 0.00001f ? v / speed : Vector3.Zero;
        float m = speed * MathF.Abs(Vector3.Dot(n, contacts[0].Normal));
        var p = GetParticlesForCollision(collision.SceneObject.Layer, m);
        if (p is null)
        {
            return;
        }

        var body = Vehicle.RB;
        foreach (var contact in contacts)
        {
            p.Transform.Position = body is null ? contact.Point : body.ToDrawnPoint(contact.Point);
            p.Play();
        }
    }

    /// <summary>The first row for <paramref name="layer"/> with min ≤ <paramref name="collisionMagnitude"/> &lt; max; else the default.</summary>
    public ParticleSystem? GetParticlesForCollision(int layer, float collisionMagnitude)
    {
        foreach (var row in CollisionParticlesList)
        {
            if (row.CollisionLayer.LayerInMask(layer) && row.MinMagnitudeCollision <= collisionMagnitude && collisionMagnitude < row.MaxMagnitudeCollision)
            {
                return row.Particles;
            }
        }

        return DefaultCollisionParticles;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        TrailRef?.SceneObject.SetActive(false);
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Log.Error($"[{Name}] VehicleVFX without VehicleController in parent");
            Enabled = false;
            return;
        }

        Vehicle.BeforeResetVehicleAction += ResetAllTrails;
        Vehicle.CollisionAction += PlayCollisionParticles;
        Vehicle.CollisionStayAction += CollisionStay;
        if (!IsAlive(EffectsHolder) || EffectsHolder!.SceneObject.Runtime != Runtime)
        {
            EffectsHolder = new SceneObject("Effects Holder").Transform;
        }

        var own = new SceneObject($"Effects for {Vehicle.Name}");
        own.Transform.SetParent(EffectsHolder, false);
        ParentForEffects = own.Transform;
        foreach (var wheel in Vehicle.Wheels)
        {
            ActiveTrails[wheel] = null;
        }
    }

    protected override void OnDestroy()
    {
        if (Vehicle is not null)
        {
            Vehicle.BeforeResetVehicleAction -= ResetAllTrails;
            Vehicle.CollisionAction -= PlayCollisionParticles;
            Vehicle.CollisionStayAction -= CollisionStay;
        }

        base.OnDestroy();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Vehicle is not { } vehicle)
        {
            return;
        }

        float r = RandomSource.Shared.Value;
        bool visible = vehicle.VehicleIsVisible;

        // A run that draws nothing (headless races, test drives) lays no marks.
        bool drawn = Runtime?.Rendering.SkipDrawing != true;
        foreach (var wheel in vehicle.Wheels)
        {
            var g = wheel.CurrentGroundConfig;
            bool slipping = wheel.HasForwardSlip || wheel.HasSideSlip;
            if (!wheel.IsDead && visible && g is not null)
            {
                EmitTyreParticle(vehicle, wheel, g, slipping, r);
            }

            UpdateTrail(wheel, drawn && slipping && !wheel.IsDead && !wheel.StopEmitFX && wheel.IsGrounded);
        }

        ReleaseFadedTrails();
    }

    private void EmitTyreParticle(VehicleController vehicle, Wheel wheel, GroundConfig g, bool slipping, float r)
    {
        var p = slipping ? g.SlipParticles : g.IdleParticles;
        if (p is null)
        {
            return;
        }

        float a = g.TemperatureDependent ? wheel.WheelTemperature : 1f;
        float b = 1f;
        if (g.SpeedDependent)
        {
            float rimSpeed = wheel.Radius * MathF.PI * wheel.RPM / 30f;
            b = Mathf.Clamp01(MathF.Max(vehicle.CurrentSpeed, rimSpeed) / 30f);
        }

        float k = r * a * b;
        var hit = wheel.Hit;
        var body = vehicle.RB;
        var at = wheel.Transform.Position;
        float groundY = body is null ? wheel.HitPoint.Y : body.ToDrawnPoint(wheel.HitPoint).Y;
        var main = p.Main;
        var (cr, cg, cb, ca) = main.StartColor.ToBytes();
        var emit = new EmitParams
        {
            Position = new Vector3(at.X, groundY, at.Z),
            Velocity = hit.SidewaysDir * hit.SidewaysSlip - hit.ForwardDir * hit.ForwardSlip + (body?.Velocity ?? Vector3.Zero),
            StartSize = MathF.Max(k * main.StartSize, 1f),
            StartLifetime = k * main.StartLifetime,
            StartColor = Color.FromBytes(cr, cg, cb, ca),
        };
        p.Emit(emit, 1);
    }

    // The bottom of the visible wheel, lifted a little so the ribbon does not fight the ground.
    private static Vector3 MarkPoint(Wheel wheel)
    {
        var view = wheel.WheelView?.Transform.Position ?? wheel.Transform.Position;
        return view + wheel.Transform.Up * (OffsetHitHeightForTrail - wheel.Radius);
    }

    private void ReleaseFadedTrails()
    {
        float now = Time.GameTime;
        while (fadingTrails.Count > 0 && fadingTrails.Peek().At <= now)
        {
            var (trail, _) = fadingTrails.Dequeue();
            if (!IsAlive(trail))
            {
                continue;
            }

            trail.Clear();
            trail.SceneObject.SetActive(false);
            FreeTrails.Enqueue(trail);
        }
    }
}
