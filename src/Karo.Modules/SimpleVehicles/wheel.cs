using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Modules.SimpleVehicles;

/// <summary>One wheel of a simple vehicle, as the designer fills it in.</summary>
#pragma warning disable CS8981 // Lower case: a kept public name, which content files and saved data use.
public sealed class wheel
#pragma warning restore CS8981
{
    public WheelCollider? wheelC;
    public Transform? wheelT;

    /// <summary>Whether the motor drives this wheel; a false wheel only rolls and brakes (all wheels drive by default).</summary>
    public bool motorTorque = true;
    public bool steering = true;
    public float steeringAngle = 20f;
    public VehiclesAntiStuckSystem? antiStuck;
    public float curFriction;
    public float orgRadius;
}
