namespace Karo.Engine.Physics;

/// <summary>How a six-axis joint treats one axis.</summary>
public enum JointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}
