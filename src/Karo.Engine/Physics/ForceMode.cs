namespace Karo.Engine.Physics;

/// <summary>How a force given to a <see cref="RigidBody"/> acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons (N·m for torque), applied over the next physics step only.</summary>
    Force = 0,

    /// <summary>A continuous acceleration in m/s² (rad/s² for torque), mass ignored, over the next step only.</summary>
    Acceleration = 1,

    /// <summary>An instant impulse in N·s (N·m·s for torque).</summary>
    Impulse = 2,

    /// <summary>An instant change of velocity in m/s (rad/s for torque), mass ignored.</summary>
    VelocityChange = 3,
}
