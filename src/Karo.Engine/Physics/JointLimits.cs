namespace Karo.Engine.Physics;

/// <summary>Hinge angle limits in degrees, with the limit's bounciness 0..1.</summary>
public struct JointLimits
{
    public JointLimits(float min, float max, float bounciness = 0f)
    {
        Min = min;
        Max = max;
        Bounciness = bounciness;
    }

    public float Min;
    public float Max;
    public float Bounciness;
}
