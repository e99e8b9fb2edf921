using Karo.Engine.Rendering;

namespace Karo;

/// <summary>What one surface type means for tyres: grip for the wheel, particles and options for the effects.</summary>
public sealed class GroundConfig
{
    /// <summary>Label for the designer.</summary>
    public string? Caption;

    public GroundType GroundType;

    /// <summary>Emitted by a wheel rolling on this surface.</summary>
    public ParticleSystem? IdleParticles;

    /// <summary>Emitted by a slipping wheel.</summary>
    public ParticleSystem? SlipParticles;

    /// <summary>The effects scale with the wheel's temperature.</summary>
    public bool TemperatureDependent;

    /// <summary>The effects scale with speed.</summary>
    public bool SpeedDependent;

    /// <summary>Colour of skid marks started on this surface (rubber, ruts); none keeps the trail's own.</summary>
    public Color? SkidMarkColor;

    /// <summary>Tyre friction stiffness on this surface (0 = no grip); becomes the wheel's ground stiffness.</summary>
    public float WheelStiffness;

    /// <summary>Rolling resistance coefficient of a tyre on this surface (resisting force per newton of load).</summary>
    public float RollingResistance = 0.013f;
}
