namespace Karo.Engine.Rendering;

/// <summary>Start values and limits of a particle system.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;

    public bool Looping = true;

    public bool PlayOnAwake = true;

    /// <summary>Seconds.</summary>
    public float StartLifetime = 5f;

    /// <summary>Metres per second along the emission direction.</summary>
    public float StartSpeed = 5f;

    /// <summary>Metres.</summary>
    public float StartSize = 1f;

    /// <summary>Random spread of the start size and lifetime, as a fraction (0.2 = ±20 %).</summary>
    public float StartSpread;

    public Color StartColor = Color.White;

    /// <summary>Multiple of the world gravity (-9.81 m/s² along Y); negative rises.</summary>
    public float GravityModifier;

    /// <summary>Velocity lost per second (0 none, 1 about 63 % in a second).</summary>
    public float Drag;

    public int MaxParticles = 1000;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Size at the end of life, as a multiple of the start size.</summary>
    public float EndSizeMultiplier = 1f;

    /// <summary>Colour at the end of life, multiplied with the start colour (alpha 0 fades out).</summary>
    public Color EndColor = Color.White;
}
