namespace Karo.Engine.Rendering;

/// <summary>Where new particles start and where they head: a cone along the emitter's forward (+Z) axis.</summary>
public sealed class ParticleShapeModule
{
    public bool Enabled = true;

    /// <summary>Half angle of the cone in degrees (0 is a straight jet).</summary>
    public float Angle = 25f;

    /// <summary>Metres: particles start on a disc of this radius.</summary>
    public float Radius = 1f;
}
