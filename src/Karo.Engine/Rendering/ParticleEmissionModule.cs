namespace Karo.Engine.Rendering;

/// <summary>How many particles a playing system emits by itself.</summary>
public sealed class ParticleEmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime = 10f;

    /// <summary>Particles per metre the emitter moves (world space).</summary>
    public float RateOverDistance;
}
