using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Modules.Guns;

namespace Karo.Modules.SimpleVehicles;

/// <summary>
/// A simple arcade vehicle: "Vertical" drives the wheels with motor torque below <see cref="topSpeed"/>,
/// "Horizontal" steers the steering wheels, the space bar brakes every wheel. It carries a gun and a turret that
/// work only while the vehicle is controlled.
/// </summary>
public sealed class VehicleController : Behaviour
{
    public bool controlVehicle;
    public Vector3 centerOfMass = new(0f, -1f, 0f);
    public wheel[] wheels = [];
    public float maxBrakeTorque = 1000f;
    public float motorForce = 1500f;
    public float topSpeed = 150f;
    public float currentSpeed;
    public RigidBody? rb;
    public float m_horizontalInput;
    public float m_verticalInput;
    public AudioSource? aSource;

    private readonly ControlledEquipment equipment = new();

    protected override void OnStart()
    {
        (rb, aSource) = equipment.Bind(this, centerOfMass);
        foreach (var w in wheels)
        {
            w.antiStuck = w.wheelC?.GetComponent<VehiclesAntiStuckSystem>();
        }
    }

    protected override void OnFixedStep()
    {
        foreach (var w in wheels)
        {
            if (w.wheelC is not null && w.wheelT is not null)
            {
                w.wheelC.GetWorldPose(out var position, out var rotation);
                w.wheelT.SetPositionAndRotation(position, rotation);
            }
        }

        if (!controlVehicle)
        {
            return;
        }

        m_horizontalInput = Input.GetAxis("Horizontal");
        m_verticalInput = Input.GetAxis("Vertical");
        foreach (var w in wheels)
        {
            if (w.steering && w.wheelC is not null)
            {
                w.wheelC.SteerAngle = m_horizontalInput * w.steeringAngle;
            }
        }
    }

    protected override void OnFrame()
    {
        if (equipment.Follow(controlVehicle))
        {
            // The wheels keep the torque last set: a vehicle left with the throttle open would drive on by itself.
            foreach (var w in wheels)
            {
                if (w.wheelC is { } c)
                {
                    c.MotorTorque = 0f;
                    c.BrakeTorque = 0f;
                }
            }
        }

        if (!controlVehicle)
        {
            return;
        }

        currentSpeed = (rb?.Velocity.Length() ?? 0f) * 3.6f;
        bool braking = Input.GetKey(KeyCode.Space);
        foreach (var w in wheels)
        {
            if (w.wheelC is not { } c)
            {
                continue;
            }

            if (braking)
            {
                c.MotorTorque = 0f;
                c.BrakeTorque = maxBrakeTorque;
            }
            else
            {
                c.BrakeTorque = 0f;
                // The wheel's motorTorque flag picks the driven wheels (every wheel by default), so a designer
                // can make a vehicle rear- or front-driven without another component.
                c.MotorTorque = w.motorTorque && currentSpeed < topSpeed ? motorForce * m_verticalInput : 0f;
            }
        }

        if (aSource is not null)
        {
            aSource.Pitch = currentSpeed / topSpeed + 1f;
        }
    }
}
