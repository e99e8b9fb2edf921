/*
 * Tests the wheeled vehicle controller: throttle, steering, braking, the speed cut-off, engine
 * sound, and the switching of its guns and turret. Car builds a complete vehicle and is also used
 * by the vehicle manager tests. The tests put the car on the ground from TankRig, set
 * controlVehicle, script the axes and keys, and read the values that reach the wheel colliders
 * after a few frames.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Modules.Guns;
using Karo.Modules.SimpleVehicles;
using Karo.Modules.Tests.Tanks;

namespace Karo.Modules.Tests.SimpleVehicles;

public sealed class SimpleVehicleTests
{
    private readonly ScriptedInputDevice input = new();

    /// <summary>A 1.2 t four-wheeler: front wheels steer; <paramref name="rearDriveOnly"/> clears the front wheels' drive flag.</summary>
    public static VehicleController Car(Vector3 at, bool rearDriveOnly = false)
    {
        var root = new SceneObject("Car");
        root.SetActive(false);
        // The root is raised by 0.6 m so that wheels of 0.35 m radius start above the ground
        // instead of inside it.
        root.Transform.Position = at + new Vector3(0f, 0.6f, 0f);
        root.AddComponent<RigidBody>().Mass = 1200f;
        root.CreateChild("Body").AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        root.AddComponent<AudioSource>();
        root.AddComponent<GunsController>();
        root.AddComponent<TurretController>();
        var car = root.AddComponent<VehicleController>();
        car.centerOfMass = new Vector3(0f, -0.2f, 0f);
        var wheels = new List<wheel>();
        // The front pair comes first; the tests rely on this order when they take indices 0 and 1
        // as the front wheels.
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = root.CreateChild("Wheel");
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var c = w.AddComponent<WheelCollider>();
            c.Radius = 0.35f;
            w.AddComponent<VehiclesAntiStuckSystem>();
            bool front = z > 0f;
            // The drive flag is false for a front wheel of a rear-driven car and true otherwise;
            // steering depends on the axle alone.
            wheels.Add(new wheel { wheelC = c, wheelT = root.CreateChild("WheelModel").Transform, steering = front, motorTorque = !(rearDriveOnly && front) });
        }

        car.wheels = wheels.ToArray();
        // The wheel array has to be assigned before this, as activation lets the controller start
        // with it.
        root.SetActive(true);
        return car;
    }

    [Theory]
    // v, space, rear drive only → front torque, rear torque, brake on every wheel
    [InlineData(1f, false, false, 1500f, 1500f, 0f)]
    [InlineData(-0.5f, false, false, -750f, -750f, 0f)]
    [InlineData(1f, true, false, 0f, 0f, 1000f)]
    [InlineData(1f, false, true, 0f, 1500f, 0f)]
    public void Throttle_drives_the_driven_wheels_and_the_space_bar_brakes_them_all(float v, bool space, bool rearOnly, float front, float rear, float brake)
    {
        using var rt = TestRuntime.Create(out _, input);
        TankRig.Ground();
        var car = Car(Vector3.Zero, rearOnly);
        car.controlVehicle = true;
        input.SetAxis("Vertical", v);
        input.SetAxis("Horizontal", -0.5f);
        input.SetKey(KeyCode.Space, space);
        rt.StepFrames(3, 0.02f);

        for (int i = 0; i < 4; i++)
        {
            var c = car.wheels[i].wheelC!;
            Assert.Equal((i < 2 ? front : rear, brake), (c.MotorTorque, c.BrakeTorque));
            // Half a turn to the left gives -10°, so full steering input stands for 20°.
            Assert.Equal(i < 2 ? -10f : 0f, c.SteerAngle);
            // The test fills in no antiStuck, so finding the wheel's own component there shows
            // that the controller looked it up.
            Assert.Same(c.GetComponent<VehiclesAntiStuckSystem>(), car.wheels[i].antiStuck);
        }

        // Letting go of the space bar hands the wheels back to the throttle.
        input.SetKey(KeyCode.Space, false);
        rt.StepFrames(1, 0.02f);
        Assert.All(car.wheels, w => Assert.Equal(0f, w.wheelC!.BrakeTorque));
    }

    [Fact]
    public void Above_150_kmh_no_wheel_is_driven_and_the_engine_pitch_follows_speed()
    {
        using var rt = TestRuntime.Create(out _, input);
        TankRig.Ground();
        var car = Car(Vector3.Zero);
        car.controlVehicle = true;
        input.SetAxis("Vertical", 1f);
        rt.StepFrames(2, 0.02f);
        // Velocity is in metres a second, so 151 km/h is divided by 3.6, about 41.9 m/s. It is set
        // after two frames because rb is not assigned by Car.
        car.rb!.Velocity = new Vector3(0f, 0f, 151f / 3.6f);
        rt.StepFrames(1, 0.02f);

        // The throttle is still fully open, so the zero torque comes from the speed.
        Assert.All(car.wheels, w => Assert.Equal(0f, w.wheelC!.MotorTorque));
        Assert.InRange(car.aSource!.Pitch, 1.95f, 2.05f);
        Assert.True(car.GetComponent<GunsController>()!.gunsActive);

        // Giving up control must also silence the engine and switch the turret off within one
        // frame.
        car.controlVehicle = false;
        rt.StepFrames(1, 0.02f);
        Assert.False(car.aSource.Enabled);
        Assert.False(car.GetComponent<TurretController>()!.turretActive);
    }
}
