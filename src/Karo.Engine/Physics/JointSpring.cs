namespace Karo.Engine.Physics;

/// <summary>A spring with damper, driving toward a target position.</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    /// <summary>Stiffness: N/m for a suspension, N·m/rad for a hinge.</summary>
    public float Spring;

    /// <summary>Damping: N·s/m for a suspension, N·m·s/rad for a hinge.</summary>
    public float Damper;

    /// <summary>Rest point: 0..1 of the travel for a suspension (0 fully extended), degrees for a hinge.</summary>
    public float TargetPosition;
}
