/*
 * Builds the motorbike used by the bike tests, from rigid body and frame to markers, controller
 * settings and two wheels. The hierarchy is put together while its root is inactive and switched
 * on at the end, so the controller starts with its references and tuning in place. Flat curves
 * keep lean target, engine torque factor and steering rate constant, which lets tests predict
 * results by simple arithmetic.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Vehicles.Bike;

/// <summary>
/// A 220 kg motorbike for tests facing +Z: wheelbase 1.4 m, front steer, rear drive, a constant 30° target
/// lean and a roll rate of 3 rad/s per 30° of lean error. With <paramref name="floating"/> it has no gravity.
/// </summary>
internal static class TestBikeBuilder
{
    /// <summary>
    /// The air test builds its accepted lean range from this value, so the two change together.
    /// </summary>
    public const float LeanTarget = 30f;

    /// <summary>
    /// The setup callback runs after the defaults, so it can override them, and before activation,
    /// so the controller starts with the changes. Without a driver, CarControl stays null.
    /// </summary>
    public static BikeController Build(Vector3 position, TestDriver? driver = null, bool floating = false, Action<BikeController>? setup = null)
    {
        var root = new SceneObject("TestBike");
        root.SetActive(false);
        // The given position is the ground point below the bike. The 0.4 m lift is close to the
        // wheel radius plus half the suspension travel: 0.32 + 0.075 = 0.395.
        root.Transform.Position = position + new Vector3(0f, 0.4f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 220f;
        // Tests let the bike stand before giving input, so the body must stay awake meanwhile.
        body.CanSleep = false;
        body.UseGravity = !floating;

        var shell = root.CreateChild("Frame");
        // The box reaches down to 0.45 − 0.25 = 0.2 m above the root, clear of the ground while
        // the wheels carry the bike.
        shell.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1.5f);
        // Two opposite corners are enough to span the same box as the collider.
        shell.AddComponent<MeshFilter>().SharedMesh = new Mesh("Frame") { Vertices = [new(-0.2f, -0.25f, -0.75f), new(0.2f, 0.25f, 0.75f)] };
        shell.AddComponent<MeshRenderer>();
        var com = Marker(root, "COM", new Vector3(0f, 0.25f, 0f));

        var bike = root.AddComponent<BikeController>();
        bike.COM = com;
        bike.FrontComPosition = Marker(root, "FrontCOM", new Vector3(0f, 0.25f, 0.4f));
        bike.RearComPosition = Marker(root, "RearCOM", new Vector3(0f, 0.25f, -0.4f));
        bike.CarControl = driver;
        bike.StartEngineInAwake = true;
        bike.Engine.MotorTorqueFromRpmCurve = Curve.Constant(0f, 10f, 1f);
        bike.Engine.MaxMotorTorque = 60f;
        bike.Gearbox.GearsRatio = [2.8f, 2.0f, 1.5f, 1.2f, 1.0f];
        bike.Gearbox.MainRatio = 3.2f;
        bike.Gearbox.ReversGearRatio = 3f;
        bike.Steer.MaxSteerAngle = 25f;
        // The factor falls from 1 to 0.25, which narrows the 25 degree range to 6.25 at the
        // curve's end.
        bike.Steer.SteerLimitCurve = Curve.Linear(0f, 1f, 30f, 0.25f);
        bike.Steer.SteerChangeSpeedToVelocity = Curve.Constant(0f, 180f, 100f);
        bike.Steer.SteerChangeSpeedFromVelocity = Curve.Constant(0f, 180f, 100f);
        bike.Bike.SpeedRollAngle = Curve.Constant(0f, 100f, LeanTarget);
        bike.Bike.RollAngualrLimit = Curve.Linear(0f, 0f, 30f, 3f);

        var wheels = new Wheel[2];
        // Index 0 is the front wheel, which steers, and index 1 the rear wheel, which drives; the
        // checks on i below rely on this order.
        foreach (var (i, z, name) in new[] { (0, 0.7f, "Front"), (1, -0.7f, "Rear") })
        {
            var w = root.CreateChild(name + "Wheel");
            w.Transform.LocalPosition = new Vector3(0f, 0f, z);
            var c = w.AddComponent<WheelCollider>();
            c.Radius = 0.32f;
            c.Mass = 12f;
            c.SuspensionDistance = 0.15f;
            c.SuspensionSpring = new JointSpring(22000f, 2200f, 0.5f);
            var wheel = w.AddComponent<BikeWheel>();
            wheel.WheelView = w.CreateChild("View");
            wheel.SteerPercent = i == 0 ? 1f : 0f;
            wheel.DriveWheel = i == 1;
            wheel.MaxBrakeTorque = 900f;
            wheels[i] = wheel;
        }

        bike.Wheels = wheels;
        setup?.Invoke(bike);
        root.SetActive(true);
        return bike;
    }

    /// <summary>
    /// Markers hang directly under the root, so their local positions can be compared with the
    /// body's centre of mass.
    /// </summary>
    private static SceneObject Marker(SceneObject root, string name, Vector3 at)
    {
        var marker = root.CreateChild(name);
        marker.Transform.LocalPosition = at;
        return marker;
    }
}
