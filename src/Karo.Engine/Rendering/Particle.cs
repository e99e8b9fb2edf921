using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>One live particle, in its system's simulation space (world or the emitter's local space).</summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;

    public Color StartColor;

    /// <summary>Metres (billboard width).</summary>
    public float StartSize;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    public readonly float NormalizedAge => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}
