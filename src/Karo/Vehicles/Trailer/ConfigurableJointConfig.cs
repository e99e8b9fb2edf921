using System.Numerics;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// How a trailer's hitch joint moves: the joint frame's X is <see cref="Axis"/> (the trailer's up by default),
/// so the defaults hold the hitch vertically and sideways, let it slide along the drawbar within the distance
/// limit, and limit yaw (X rotation), roll and pitch. Angles in degrees, force in newtons, torque in N·m.
/// </summary>
public struct ConfigurableJointConfig
{
    public Vector3 Axis;
    public JointMotion XMotion;
    public JointMotion YMotion;
    public JointMotion ZMotion;
    public JointMotion AngularXMotion;
    public JointMotion AngularYMotion;
    public JointMotion AngularZMotion;
    public float HighAngularXLimit;
    public float LowAngularXLimit;
    public float AngularYLimit;
    public float AngularZLimit;

    /// <summary>Force at which the joint breaks.</summary>
    public float BrakeForce;

    public float BreakTorque;

    public ConfigurableJointConfig()
    {
        Axis = Vector3.UnitY;
        XMotion = JointMotion.Locked;
        YMotion = JointMotion.Limited;
        ZMotion = JointMotion.Locked;
        AngularXMotion = JointMotion.Limited;
        AngularYMotion = JointMotion.Limited;
        AngularZMotion = JointMotion.Limited;
        HighAngularXLimit = 100f;
        LowAngularXLimit = -100f;
        AngularYLimit = 20f;
        AngularZLimit = 13f;
        BrakeForce = 5000000f;
        BreakTorque = 5000000f;
    }
}
