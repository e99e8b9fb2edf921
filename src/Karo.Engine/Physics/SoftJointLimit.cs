namespace Karo.Engine.Physics;

/// <summary>A limit of a six-axis joint: metres for the linear limit, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public SoftJointLimit(float limit, float bounciness = 0f)
    {
        Limit = limit;
        Bounciness = bounciness;
    }

    public float Limit;
    public float Bounciness;
}
