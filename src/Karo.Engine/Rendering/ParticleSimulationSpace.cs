namespace Karo.Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter (flames stuck to an exhaust).</summary>
    Local,

    /// <summary>Particles stay where they were emitted (smoke, dust, skid dust).</summary>
    World,
}
