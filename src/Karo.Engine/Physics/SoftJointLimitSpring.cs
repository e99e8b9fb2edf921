namespace Karo.Engine.Physics;

/// <summary>Makes a limit soft: spring N/m (0 = rigid) and damper N·s/m.</summary>
public struct SoftJointLimitSpring
{
    public SoftJointLimitSpring(float spring, float damper)
    {
        Spring = spring;
        Damper = damper;
    }

    public float Spring;
    public float Damper;
}
