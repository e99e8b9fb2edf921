using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles.Car;

/// <summary>
/// A plain 1,200 kg car for tests: box body, four wheels (front steer, rear drive unless told otherwise,
/// all brake, rear hand brake), a flat linear torque curve and a steering rate of 100 degrees per second
/// (40 away from the direction of travel while the drift help is on).
/// </summary>
internal static class TestCarBuilder
{
    public static CarController Build(
        Vector3 position,
        TestDriver? driver = null,
        Action<CarController>? setup = null,
        bool frontDrive = false) => Build<CarController>(position, driver, setup, frontDrive);

    /// <summary>The same car as a derived controller type.</summary>
    public static T Build<T>(
        Vector3 position,
        TestDriver? driver = null,
        Action<T>? setup = null,
        bool frontDrive = false)
        where T : CarController, new()
    {
        var root = new SceneObject("TestCar");
        root.SetActive(false);
        root.Transform.Position = position + new Vector3(0f, 0.55f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.CanSleep = false;

        var shell = root.CreateChild("Shell");
        shell.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4.2f);
        shell.AddComponent<MeshFilter>().SharedMesh = new Mesh("Shell") { Vertices = [new(-0.9f, -0.5f, -2.1f), new(0.9f, 0.5f, 2.1f)] };
        shell.AddComponent<MeshRenderer>();
        var com = root.CreateChild("COM");
        com.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);

        var car = root.AddComponent<T>();
        car.COM = com;
        car.CarControl = driver;
        car.StartEngineInAwake = true;
        car.Engine.MotorTorqueFromRpmCurve = Curve.Constant(0f, 10f, 1f);
        car.Engine.MaxMotorTorque = 250f;
        car.Gearbox.GearsRatio = [3.5f, 2.1f, 1.4f, 1.0f, 0.8f];
        car.Gearbox.MainRatio = 3.7f;
        car.Gearbox.ReversGearRatio = 3.2f;
        car.Steer.SteerLimitCurve = Curve.Constant(0f, 100f, 1f);
        car.Steer.SteerChangeSpeedToVelocity = Curve.Constant(0f, 180f, 100f);
        // Slower away from the travel direction than towards it, so a swap of the two shows.
        car.Steer.SteerChangeSpeedFromVelocity = Curve.Constant(0f, 180f, 40f);

        var spots = new[] { (-0.78f, 1.3f, "FL"), (0.78f, 1.3f, "FR"), (-0.78f, -1.3f, "RL"), (0.78f, -1.3f, "RR") };
        var wheels = new Wheel[4];
        for (int i = 0; i < 4; i++)
        {
            var (x, z, name) = spots[i];
            bool front = i < 2;
            var w = root.CreateChild("Wheel" + name);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            w.AddComponent<WheelCollider>().Center = new Vector3(0f, 0.1f, 0f);
            var view = w.CreateChild("View");
            var wheel = w.AddComponent<Wheel>();
            wheel.WheelView = view;
            wheel.SteerPercent = front ? 1f : 0f;
            wheel.DriveWheel = front == frontDrive;
            wheel.MaxBrakeTorque = 2500f;
            wheel.HandBrakeWheel = !front;
            wheels[i] = wheel;
        }

        car.Wheels = wheels;
        setup?.Invoke(car);
        root.SetActive(true);
        return car;
    }

    /// <summary>A runtime with a flat static asphalt ground.</summary>
    public static Runtime NewWorld()
    {
        var rt = TestRuntime.Create();
        TestRuntime.Add<GroundDetection>("GroundDetection", g => g.Configs.Add(new GroundConfig { GroundType = GroundType.Asphalt, WheelStiffness = 1f }));
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0.3f, -0.5f, 0.7f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        return rt;
    }
}
