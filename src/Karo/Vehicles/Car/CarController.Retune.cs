namespace Karo;

public partial class CarController
{
    /// <summary>
    /// Takes new engine, gearbox and steering settings while the car runs (a car file edited during a drive): the
    /// car keeps its place, speed and revs, its gear within the new gearbox, and the boost it has used stays used.
    /// Set the wheels' drive and steering shares first: the drive and steering wheels are found again from them.
    /// </summary>
    public void Retune(EngineConfig engine, GearboxConfig gearbox, SteerConfig steer)
    {
        float boostUsed = Engine.BoostAmount - BoostAmount;

        // A wheel that stops being driven or steered would keep the last torque or angle it was given.
        foreach (var wheel in Wheels)
        {
            wheel.SetMotorTorque(0f, true);
            if (!wheel.IsSteeringWheel && wheel.WheelCollider is { } collider)
            {
                collider.SteerAngle = 0f;
            }
        }

        Engine = engine;
        Gearbox = gearbox;
        Steer = steer;
        SetupGearbox();
        SetupSteering();
        MaxMotorTorque = DriveWheels.Length == 0 ? 0f : Engine.MaxMotorTorque / DriveWheels.Length;
        BoostAmount = Math.Clamp(Engine.BoostAmount - boostUsed, 0f, Engine.BoostAmount);
    }
}
