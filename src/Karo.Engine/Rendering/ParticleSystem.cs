using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Rendering;

/// <summary>
/// A CPU particle emitter drawn as camera-facing billboards. Playing, it emits by
/// <see cref="Emission"/> (per second and per metre moved); <see cref="Emit(int)"/> adds particles at any
/// time. Particles live on after <see cref="Stop"/> until their lifetime ends; <see cref="Clear"/> removes
/// them. Simulated once per frame after the late hooks, in scaled frame time.
/// </summary>
public sealed class ParticleSystem : Component
{
    public ParticleMainModule Main = new();

    public ParticleEmissionModule Emission = new();

    public ParticleShapeModule Shape = new();

    /// <summary>Alpha blended (smoke) or additive (fire, sparks).</summary>
    public BlendMode Blend = BlendMode.Transparent;

    /// <summary>Billboard texture; none is a soft round dot.</summary>
    public Texture2D? Texture;

    internal int Slot = -1;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool startedOnce;
    private float cycleTime;
    private float emitDebt;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private Bounds bounds;
    private readonly RandomSource random = new();
    private RenderWorld? world;

    public bool IsPlaying => playing;

    /// <summary>Playing and its emission cycle not over.</summary>
    public bool IsEmitting => playing && Emission.Enabled;

    public int ParticleCount => count;

    /// <summary>Live particles in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>From simulation space to the world (identity in world space).</summary>
    public Matrix4x4 SimulationToWorld =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    /// <summary>World box around the live particles, as of the last simulation.</summary>
    public Bounds WorldBounds => bounds;

    /// <summary>The live particle cap: the smaller of <see cref="ParticleMainModule.MaxParticles"/> and the quality level's.</summary>
    public int Capacity => Math.Max(0, Math.Min(Main.MaxParticles, world?.Quality.MaxParticlesPerSystem ?? int.MaxValue));

    /// <summary>Seeds the random spread (repeatable tests and replays).</summary>
    public void SetRandomSeed(int seed) => random.Reseed(seed);

    public void Play(bool withChildren = true)
    {
        if (!playing)
        {
            playing = true;
            cycleTime = 0f;
            emitDebt = 0f;
            hasLastPosition = false;
        }

        startedOnce = true;
        if (withChildren)
        {
            ForChildren(static p => p.Play(false));
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        playing = false;
        if (clear)
        {
            count = 0;
        }

        if (withChildren)
        {
            ForChildren(clear ? static p => p.Stop(false, true) : static p => p.Stop(false, false));
        }
    }

    /// <summary>Removes all live particles.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
        {
            ForChildren(static p => p.Clear(false));
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now with the system's start values (playing or not).</summary>
    public void Emit(int n)
    {
        var none = default(EmitParams);
        Emit(none, n);
    }

    /// <summary>Emits <paramref name="n"/> particles now; values set in <paramref name="overrides"/> replace the start values.</summary>
    public void Emit(in EmitParams overrides, int n)
    {
        // A run that draws nothing never shows them: no buffer, no work.
        if (Runtime?.Rendering.SkipDrawing == true)
        {
            return;
        }

        int cap = EnsureBuffer();

        var m = Main;
        for (int i = 0; i < n && count < cap; i++)
        {
            ShapeSample(out var offset, out var dir);
            float spread = m.StartSpread > 0f ? 1f + m.StartSpread * (random.Value * 2f - 1f) : 1f;
            ref var p = ref particles[count++];
            p.Position = !overrides.HasPosition ? offset
                : overrides.ApplyShapeToPosition ? overrides.Position + ShapeOffset(offset)
                : overrides.Position;
            p.Velocity = overrides.HasVelocity ? overrides.Velocity : dir * m.StartSpeed;
            p.StartSize = overrides.HasStartSize ? overrides.StartSize : m.StartSize * spread;
            p.Lifetime = overrides.HasStartLifetime ? overrides.StartLifetime : m.StartLifetime * spread;
            p.StartColor = overrides.HasStartColor ? overrides.StartColor : m.StartColor;
            p.Age = 0f;
            if (p.Lifetime <= 0f)
            {
                count--;
            }
        }
    }

    /// <summary>Size (metres) and colour of a particle now, with the over-lifetime changes.</summary>
    public (float Size, Color Color) Appearance(in Particle p)
    {
        float t = p.NormalizedAge;
        float size = p.StartSize * (1f + (Main.EndSizeMultiplier - 1f) * t);
        return (size, p.StartColor * Color.Lerp(Color.White, Main.EndColor, t));
    }

    private int EnsureBuffer()
    {
        int cap = Capacity;
        if (particles.Length < cap)
        {
            Array.Resize(ref particles, cap);
        }

        return cap;
    }

    internal void Simulate(float dt)
    {
        // Made on the first drawn frame, so a first burst in the middle of a drive does not allocate.
        EnsureBuffer();
        var m = Main;
        if (playing && dt > 0f)
        {
            cycleTime += dt;
            if (Emission.Enabled)
            {
                emitDebt += Emission.RateOverTime * dt;
                var pos = Transform.Position;
                if (Emission.RateOverDistance > 0f && hasLastPosition)
                {
                    emitDebt += Emission.RateOverDistance * Vector3.Distance(pos, lastPosition);
                }

                lastPosition = pos;
                hasLastPosition = true;
                int n = (int)emitDebt;
                emitDebt -= n;
                if (n > 0)
                {
                    Emit(n);
                }
            }

            if (!m.Looping && cycleTime >= m.Duration)
            {
                playing = false;
            }
        }

        if (count == 0)
        {
            bounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }

        var gravity = new Vector3(0f, -9.81f * m.GravityModifier * dt, 0f);
        float keep = m.Drag > 0f ? MathF.Exp(-m.Drag * dt) : 1f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float maxSize = 0f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove; the moved particle is handled in this same slot.
                particles[i] = particles[--count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            maxSize = MathF.Max(maxSize, p.StartSize * MathF.Max(1f, m.EndSizeMultiplier));
        }

        if (count == 0)
        {
            bounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }

        var b = Bounds.FromMinMax(min - new Vector3(maxSize * 0.5f), max + new Vector3(maxSize * 0.5f));
        bounds = m.SimulationSpace == ParticleSimulationSpace.World ? b : b.Transformed(Transform.LocalToWorldMatrix);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        world = Runtime?.Rendering;
        world?.Add(this);
    }

    protected internal override void OnStart()
    {
        base.OnStart();

        // At start rather than on enable, so a builder can still set the modules up.
        if (Main.PlayOnAwake && !startedOnce)
        {
            Play(false);
        }
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
        base.OnDisable();
    }

    // The shape's offset from the emitter, without the emitter's own position.
    private Vector3 ShapeOffset(Vector3 sampled) =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? sampled - Transform.Position : sampled;

    private void ShapeSample(out Vector3 offset, out Vector3 dir)
    {
        var local = Vector3.UnitZ;
        var start = Vector3.Zero;
        if (Shape.Enabled)
        {
            float a = random.Value * MathF.Tau;
            float r = MathF.Sqrt(random.Value);
            float sin = MathF.Sin(a), cos = MathF.Cos(a);
            start = new Vector3(cos * r * Shape.Radius, sin * r * Shape.Radius, 0f);
            float tilt = Shape.Angle * MathF.PI / 180f * r;
            local = new Vector3(cos * MathF.Sin(tilt), sin * MathF.Sin(tilt), MathF.Cos(tilt));
        }

        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            var t = Transform;
            offset = t.TransformPoint(start);
            dir = t.TransformDirection(local);
        }
        else
        {
            offset = start;
            dir = local;
        }
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            foreach (var p in t.GetChild(i).SceneObject.GetComponentsInChildren<ParticleSystem>())
            {
                act(p);
            }
        }
    }
}
