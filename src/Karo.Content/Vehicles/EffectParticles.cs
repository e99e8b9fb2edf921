/*
 * Builds ready-configured particle emitters from a small set of named looks. Add creates the child
 * object, writes the defaults that hold for each look, lets Setup overwrite them for the chosen
 * one, and applies the caller's tint last; this order matters, as each step may replace what the
 * one before it wrote. Setup fills the common numbers through Set and adds Burst, Loop or Hot
 * where a look needs them. Looks that use neither Burst nor Loop come back with emission disabled,
 * so the caller has to drive them. The two textures are shared between emitters.
 */
using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// The particle looks the cars and surfaces share: tyre smoke, dust, gravel, exhaust, flames, sparks,
/// debris and glass shards. Every emitter simulates in world space, so what it threw stays behind a moving car.
/// </summary>
internal static class EffectParticles
{
    /// <summary>
    /// Made on first use and then handed to each emitter that needs it, so a change to the texture
    /// would show in all of them.
    /// </summary>
    private static readonly Lazy<Texture2D> Puff = new(() => ProceduralTextures.SmokePuff());
    private static readonly Lazy<Texture2D> Stones = new(() => ProceduralTextures.Chips());

    /// <summary>
    /// Fire has no case of its own in Setup and takes the default branch, so a value added here
    /// without a case would look like fire.
    /// </summary>
    public enum Look
    {
        TyreSmoke,
        Dust,
        Gravel,
        Clods,
        Exhaust,
        BackFire,
        Boost,
        Sparks,
        Debris,
        Shards,
        LightSmoke,
        HeavySmoke,
        Fire,
    }

    /// <summary>A new emitter object of <paramref name="look"/> under <paramref name="parent"/>, at a local position, jetting along local +Z.</summary>
    public static ParticleSystem Add(SceneObject parent, string name, Look look, Vector3 localPosition = default, Quaternion? localRotation = null, Color? tint = null)
    {
        var obj = parent.CreateChild(name);
        // The rotation is nullable because a default Quaternion is all zeros, which is not a
        // rotation; null becomes the identity.
        obj.Transform.SetLocalPositionAndRotation(localPosition, localRotation ?? Quaternion.Identity);
        var ps = obj.AddComponent<ParticleSystem>();
        var m = ps.Main;
        m.SimulationSpace = ParticleSimulationSpace.World;
        m.PlayOnAwake = false;
        m.MaxParticles = 1500;
        // Setup leaves the end colour alone, so particles of each look fade to zero alpha instead
        // of popping out.
        m.EndColor = new Color(1f, 1f, 1f, 0f);
        // Off until Burst or Loop turns it on, which is why Setup must run after this.
        ps.Emission.Enabled = false;
        ps.Texture = Puff.Value;
        Setup(ps, look);
        // Replaces the look's whole start colour, alpha included: a tint for Dust must bring its
        // own low alpha, or the look's 0.22 is lost.
        if (tint is { } c)
        {
            m.StartColor = c;
        }

        return ps;
    }

    private static void Setup(ParticleSystem ps, Look look)
    {
        var m = ps.Main;
        switch (look)
        {
            // Tyre particles: their size is at least a metre (the effects scale them from there), so they are broad and faint.
            case Look.TyreSmoke:
                // Grows from 1.6 to 1.6 × 3.5 = 5.6 over its life, before any scaling by the
                // effects; the slightly negative gravity lets it rise.
                Set(m, life: 5f, speed: 0.4f, size: 1.6f, color: new Color(0.85f, 0.85f, 0.87f, 0.42f), grow: 3.5f, gravity: -0.02f, drag: 1.5f);
                break;
            case Look.Dust:
                Set(m, life: 2.5f, speed: 0.6f, size: 1.2f, color: new Color(0.62f, 0.52f, 0.38f, 0.22f), grow: 3f, gravity: -0.01f, drag: 1.2f);
                break;
            case Look.Gravel:
                Set(m, life: 0.8f, speed: 2.5f, size: 1f, color: new Color(0.42f, 0.4f, 0.37f, 0.9f), grow: 1f, gravity: 1f, drag: 0.5f);
                ps.Texture = Stones.Value;
                break;
            case Look.Clods:
                Set(m, life: 1f, speed: 2f, size: 1f, color: new Color(0.3f, 0.26f, 0.15f, 0.85f), grow: 1f, gravity: 1f, drag: 0.5f);
                ps.Texture = Stones.Value;
                break;
            case Look.Exhaust:
                Set(m, life: 1.6f, speed: 1.4f, size: 0.14f, color: new Color(0.55f, 0.55f, 0.58f, 0.22f), grow: 6f, gravity: -0.04f, drag: 1.2f);
                ps.Shape.Angle = 8f;
                ps.Shape.Radius = 0.02f;
                break;
            case Look.BackFire:
                // With no drag a flame travels 3 × 0.12 = 0.36 m before it dies, so it stays close
                // to its outlet.
                Set(m, life: 0.12f, speed: 3f, size: 0.4f, color: new Color(1f, 0.55f, 0.15f, 0.9f), grow: 1.8f, gravity: 0f, drag: 0f);
                Hot(ps);
                break;
            case Look.Boost:
                Set(m, life: 0.08f, speed: 5f, size: 0.22f, color: new Color(0.35f, 0.55f, 1f, 0.9f), grow: 0.3f, gravity: 0f, drag: 0f);
                Hot(ps);
                break;
            case Look.Sparks:
                Set(m, life: 0.45f, speed: 6f, size: 0.06f, color: new Color(1f, 0.8f, 0.35f), grow: 0.4f, gravity: 1f, drag: 0.6f);
                // About 500 × 0.08 = 40 sparks per burst.
                Burst(ps, 0.08f, 500f, 60f);
                Hot(ps);
                break;
            case Look.Debris:
                Set(m, life: 1.2f, speed: 3.5f, size: 0.07f, color: new Color(0.18f, 0.18f, 0.2f), grow: 1f, gravity: 1f, drag: 0.2f);
                Burst(ps, 0.06f, 250f, 70f);
                break;
            case Look.Shards:
                Set(m, life: 1.4f, speed: 2.2f, size: 0.05f, color: new Color(0.8f, 0.9f, 0.95f, 0.85f), grow: 1f, gravity: 1f, drag: 0.3f);
                Burst(ps, 0.1f, 600f, 80f);
                // Must follow Burst, which sets the radius to 0.05. The texture from Add is
                // cleared as well, so shards are drawn without the soft puff.
                ps.Shape.Radius = 0.3f;
                ps.Texture = null;
                break;
            case Look.LightSmoke:
                Set(m, life: 2.5f, speed: 0.8f, size: 0.3f, color: new Color(0.85f, 0.85f, 0.85f, 0.25f), grow: 5f, gravity: -0.05f, drag: 0.6f);
                Loop(ps, 12f);
                break;
            case Look.HeavySmoke:
                Set(m, life: 3.5f, speed: 1f, size: 0.45f, color: new Color(0.35f, 0.35f, 0.36f, 0.45f), grow: 5f, gravity: -0.06f, drag: 0.6f);
                Loop(ps, 25f);
                break;
            default:
                Set(m, life: 0.6f, speed: 1.2f, size: 0.35f, color: new Color(1f, 0.45f, 0.1f, 0.85f), grow: 0.3f, gravity: -0.3f, drag: 0.4f);
                Loop(ps, 30f);
                Hot(ps);
                break;
        }
    }

    private static void Set(ParticleMainModule m, float life, float speed, float size, Color color, float grow, float gravity, float drag)
    {
        m.StartLifetime = life;
        m.StartSpeed = speed;
        m.StartSize = size;
        m.StartSpread = 0.3f;
        m.StartColor = color;
        m.EndSizeMultiplier = grow;
        m.GravityModifier = gravity;
        m.Drag = drag;
    }

    /// <summary>
    /// Additive blending only brightens what lies behind, so overlapping particles build up to a
    /// glow.
    /// </summary>
    private static void Hot(ParticleSystem ps) => ps.Blend = BlendMode.Additive;

    // A short burst once played: an emission cycle of a few hundredths of a second, not repeated.
    private static void Burst(ParticleSystem ps, float duration, float rate, float angle)
    {
        // Rate times duration gives the number of particles thrown, so change the two together:
        // Debris gets 250 × 0.06 = 15.
        ps.Main.Looping = false;
        ps.Main.Duration = duration;
        ps.Emission.Enabled = true;
        ps.Emission.RateOverTime = rate;
        ps.Shape.Angle = angle;
        ps.Shape.Radius = 0.05f;
    }

    // Smoke that streams by itself while its object is shown.
    private static void Loop(ParticleSystem ps, float rate)
    {
        ps.Main.Looping = true;
        // Reverses the default from Add. The number alive settles near rate times life, for
        // HeavySmoke 25 × 3.5, about 88, far below the limit of 1500.
        ps.Main.PlayOnAwake = true;
        ps.Emission.Enabled = true;
        ps.Emission.RateOverTime = rate;
        ps.Shape.Angle = 15f;
        ps.Shape.Radius = 0.2f;
    }

    /// <summary>A jet pointing up (engine smoke) in a parent's space.</summary>
    public static Quaternion Up => Rotations.Euler(-90f, 0f, 0f);

    /// <summary>A jet pointing back along the car.</summary>
    public static Quaternion Back => Rotations.Euler(0f, 180f, 0f);
}
