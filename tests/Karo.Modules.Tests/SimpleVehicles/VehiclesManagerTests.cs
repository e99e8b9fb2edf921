/*
 * Tests switching between two cars and a tank with the C and V keys. The vehicles are tagged and
 * given camera targets before the manager runs its first frame, in which it gathers them. Selected
 * checks that exactly one vehicle is controlled and that the camera follows it, and Tap plays one
 * key stroke. The last part holds the throttle open while switching, to show that a vehicle left
 * behind stops driving.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Modules.Guns;
using Karo.Modules.SimpleVehicles;
using Karo.Modules.Tanks;
using Karo.Modules.Tests.Tanks;

namespace Karo.Modules.Tests.SimpleVehicles;

public sealed class VehiclesManagerTests
{
    [Fact]
    public void The_keys_step_through_the_tagged_vehicles_wrapping_both_ways_and_the_camera_follows()
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, input);
        TankRig.Ground();
        var cars = new[] { SimpleVehicleTests.Car(new Vector3(-10f, 0f, 0f)), SimpleVehicleTests.Car(new Vector3(10f, 0f, 0f)) };
        var tank = TankRig.Build(Vector3.Zero).Tank;
        var all = new SceneObject[] { cars[0].SceneObject, cars[1].SceneObject, tank.SceneObject };
        foreach (var v in all)
        {
            v.Tag = "Vehicles";
            v.GetComponent<TurretController>()!.cameraTarget = v.Transform.CreateChildTransform();
        }

        var camera = new SceneObject("Pivot").CreateChild("OrbitCamera");
        camera.AddComponent<Camera>();
        var orbit = camera.AddComponent<CameraOrbit>();
        var manager = new SceneObject("VehiclesManager").AddComponent<VehiclesManager>();
        manager.cam = orbit;
        rt.StepFrames(1, 0.02f);
        Assert.Equal(3, manager.vehicles.Length);
        // The starting index is not fixed by the test, so just its range is checked here; a known
        // start is set further down.
        Assert.InRange(manager.vehicleIndex, 0, 2);

        int Selected()
        {
            var controlled = manager.vehicles.Select(v =>
                v.GetComponent<VehicleController>()?.controlVehicle ?? v.GetComponent<TanksController>()!.controlVehicle).ToArray();
            int i = Assert.Single(Enumerable.Range(0, 3), k => controlled[k]);
            Assert.Same(manager.vehicles[i].GetComponent<TurretController>()!.cameraTarget, orbit.target);
            return i;
        }

        void Tap(KeyCode key)
        {
            input.Press(key);
            rt.StepFrames(1, 0.02f);
            // The release gets a frame of its own, so that a following tap of the same key counts
            // as a new press.
            input.Release(key);
            rt.StepFrames(1, 0.02f);
        }

        Assert.Equal(manager.vehicleIndex, Selected());
        // Starting from the last index makes the first C wrap from 2 to 0, and the V after it wrap
        // from 0 back to 2.
        manager.vehicleIndex = 2;
        manager.Select();
        Tap(KeyCode.C);
        Assert.Equal(0, Selected());
        Tap(KeyCode.V);
        Assert.Equal(2, Selected());
        Tap(KeyCode.V);
        Assert.Equal(1, Selected());

        // Leaving a vehicle with the throttle open leaves it with no drive.
        input.SetAxis("Vertical", 1f);
        rt.StepFrames(5, 0.02f);
        // The index 1 selected above is cars[1], because the test expects the vehicles in the
        // order in which they were created: both cars, then the tank.
        Assert.All(cars[1].wheels, w => Assert.Equal(1500f, w.wheelC!.MotorTorque));
        Tap(KeyCode.C);
        Assert.Equal(2, Selected());
        rt.StepFrames(5, 0.02f);
        Assert.All(cars[1].wheels, w => Assert.Equal(0f, w.wheelC!.MotorTorque));
        // The axis is still at 1, so the tank takes up the throttle at once while the car loses
        // it.
        Assert.All(tank.leftTrack.wheelsCollider, w => Assert.Equal(1500f, w.MotorTorque));
        // This wraps to the first car, so the tank is now the vehicle left with the throttle open.
        Tap(KeyCode.C);
        rt.StepFrames(5, 0.02f);
        Assert.All(tank.leftTrack.wheelsCollider.Concat(tank.rightTrack.wheelsCollider), w => Assert.Equal(0f, w.MotorTorque));
    }
}

internal static class TransformTestExtensions
{
    /// <summary>
    /// Gives the camera target creation as one expression that yields a Transform, ready to be
    /// assigned to cameraTarget.
    /// </summary>
    public static Transform CreateChildTransform(this Transform parent) => parent.SceneObject.CreateChild("CameraTarget").Transform;
}
