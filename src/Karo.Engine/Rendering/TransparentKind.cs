namespace Karo.Engine.Rendering;

/// <summary>What a <see cref="TransparentEntry"/> points at.</summary>
public enum TransparentKind : byte
{
    /// <summary>A blended mesh item: <see cref="TransparentEntry.Index"/> is into <see cref="CameraPass.Transparent"/>.</summary>
    Mesh,

    /// <summary>One alpha-blended particle: index into <see cref="CameraPass.Particles"/>, element into its live particles.</summary>
    Particle,

    /// <summary>A whole additive particle system (order among its particles does not matter): index into <see cref="CameraPass.Particles"/>.</summary>
    ParticleSystem,

    /// <summary>A trail: index into <see cref="CameraPass.Trails"/>.</summary>
    Trail,
}
