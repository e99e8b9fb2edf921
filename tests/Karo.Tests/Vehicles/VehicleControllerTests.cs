/*
 * Checks what a VehicleController derives from its body, its meshes and the settings: speed,
 * travel angle, bounds, visibility, contact events and the reset pose. Most tests use the
 * fixture's floating box, which has neither gravity nor wheels, so the velocity a test sets is the
 * only motion there is. Speed and angle are refreshed by a fixed step, so a test sets the body,
 * steps and then reads. Visibility also needs a rendered frame, while a reset shows at once.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

public sealed class VehicleControllerTests
{
    /// <summary>
    /// The angle runs from the car's forward axis to its velocity, positive to the right: velocity
    /// (-3, 3) at yaw 0 gives -45°. Direction is 1 while the angle is within 90° either way and -1
    /// from 90° on, so both sideways rows give -1. Near standstill both values are 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0)] // standing still
    [InlineData(0f, 0f, 5f, 0f, 1)] // straight ahead
    [InlineData(0f, 1f, 0f, 90f, -1)] // sliding to its right: 90 is not below 90
    [InlineData(0f, -3f, 3f, -45f, 1)] // forward-left
    [InlineData(0f, 0f, -2f, -180f, -1)] // straight back, X exactly 0
    [InlineData(0f, 0.05f, 0.05f, 0f, 0)] // too slow for an angle
    [InlineData(90f, 0f, 1f, -90f, -1)] // yawed to face +X, moving along +Z: its left
    public void Velocity_angle_and_direction_are_measured_in_the_vehicle_frame(float yaw, float vx, float vz, float angle, int direction)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f));
        car.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        car.RB!.Velocity = new Vector3(vx, 0f, vz);
        rt.StepFixed(1);

        Assert.Equal(angle, car.VelocityAngle, 0.01f);
        Assert.Equal(direction, car.VehicleDirection);
        Assert.Equal(new Vector3(vx, 0f, vz).Length(), car.CurrentSpeed, 0.01f);
    }

    /// <summary>
    /// 10 m/s × 3.6 = 36 km/h. The unit comes from the settings, which the fixture registers before
    /// the vehicle is built.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.KM, 36f)]
    [InlineData(MeasurementSystem.Mile, 10f * C.MPHMult)]
    public void Speed_per_hour_follows_the_measurement_system(MeasurementSystem units, float expected)
    {
        using var rt = VehicleFixture.Create(out _, units);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f));
        car.RB!.Velocity = new Vector3(0f, 0f, 10f);
        rt.StepFixed(1);

        Assert.Equal(expected, car.SpeedInHour, 0.01f);
    }

    [Fact]
    public void Creation_measures_the_renderers_and_makes_the_ai_trigger()
    {
        using var rt = VehicleFixture.Create(out var log, aiLayer: 9);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f), new Vector3(5f, 1f, 0f));
        car.Transform.Rotation = Rotations.Euler(0f, 40f, 0f);

        // The tiny badge pokes 0.05 m out of the front; the box is measured axis-aligned with the car.
        Assert.Equal(4.05f, car.Size, 0.01f);
        Assert.Equal(new Vector3(0f, 0f, 0.025f), car.Bounds.Center, new Vector3Comparer(0.01f));
        // The badge counts towards the bounds but is left out of BaseViews, even though it was
        // added before the body.
        Assert.Equal("Body", car.BaseViews.Single().Name);
        Assert.Equal(new Vector3(0f, -0.2f, 0.1f), car.RB!.CenterOfMass, new Vector3Comparer(0.001f));

        var trigger = car.Transform.Find(VehicleController.AiDetectionColliderName)!.SceneObject;
        Assert.Equal(9, trigger.Layer);
        var box = trigger.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(car.Bounds.Size, box.Size);
        Assert.Equal(car.Bounds.Center, box.Center);
        Assert.DoesNotContain(log.Lines, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Reset_stands_the_vehicle_upright_two_metres_up_with_its_heading_and_no_velocity()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f), new Vector3(3f, 0.5f, 7f));
        // The roll of 180° must go and the heading of 30° must stay. The lift is added to the
        // present height: 0.5 + 2 = 2.5.
        car.RB!.Rotation = Rotations.Euler(0f, 30f, 180f); // on its roof
        car.RB.Velocity = new Vector3(1f, 2f, 3f);
        car.RB.AngularVelocity = new Vector3(0.5f, 1f, 0f);
        var events = new List<string>();
        car.BeforeResetVehicleAction += () => events.Add("before");
        car.AfterResetVehicleAction += () => events.Add("after");

        car.ResetVehicle();

        // No step runs between the reset and these checks, so the pose and the velocities must be
        // in place when the call returns.
        Assert.Equal(["before", "after"], events);
        Assert.Equal(new Vector3(3f, 2.5f, 7f), car.Transform.Position, new Vector3Comparer(0.001f));
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 30f, 0f), car.Transform.Rotation) < 0.1f);
        Assert.Equal(Vector3.Zero, car.RB.Velocity);
        Assert.Equal(Vector3.Zero, car.RB.AngularVelocity);
    }

    [Fact]
    public void Visibility_is_sampled_at_most_every_half_second()
    {
        using var rt = VehicleFixture.Create(out _);
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f), new Vector3(0f, 0f, 15f));
        // 30 steps are 0.6 s, enough for a first sample. The camera stands at the origin looking
        // along +Z, so Z = 15 is in view. After the move, 10 steps (0.2 s) keep the old answer and
        // 20 more (0.6 s in all) allow a new one.
        rt.StepFixed(30);
        rt.Rendering.Render();
        Assert.True(car.VehicleIsVisible);

        car.RB!.Position = new Vector3(0f, 0f, -15f); // behind the camera
        rt.StepFixed(10);
        rt.Rendering.Render();
        Assert.True(car.VehicleIsVisible); // the first answer stands within 0.5 s

        rt.StepFixed(20);
        rt.Rendering.Render();
        Assert.False(car.VehicleIsVisible);
    }

    [Fact]
    public void Contacts_are_republished_as_events()
    {
        using var rt = VehicleFixture.Create(out _);
        // The underside starts at 2.5 m and the floor's top is at 0, so the fall takes about 0.7
        // s. The rest of the 2 s run is left for stay events.
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f), new Vector3(0f, 3f, 0f));
        car.RB!.UseGravity = true;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        int begins = 0, stays = 0;
        car.CollisionAction += (v, c) => begins += v == car && c.SceneObject == floor ? 1 : 0;
        car.CollisionStayAction += (v, _) => stays++;

        rt.RunFor(2f);

        // Exactly one begin: a box that has come to rest must not report the same floor as a new
        // contact.
        Assert.Equal(1, begins);
        Assert.True(stays > 10);
    }

    [Theory]
    [InlineData("rigid body", "[Box car] VehicleController without Rigidbody")]
    [InlineData("COM", "[Box car] VehicleController without COM")]
    [InlineData("meshes", "[Box car] VehicleController without MeshRenderer")]
    public void A_vehicle_missing_content_logs_it_and_keeps_running(string missing, string error)
    {
        using var rt = VehicleFixture.Create(out var log);
        var root = new SceneObject("Box car");
        // The root stays inactive while it is put together, so the controller's creation sees the
        // finished set of parts and logs only the one left out on purpose.
        root.SetActive(false);
        if (missing != "rigid body")
        {
            root.AddComponent<RigidBody>().UseGravity = false;
        }

        if (missing != "meshes")
        {
            VehicleFixture.AddMesh(root, "Body", new Vector3(2f, 1f, 4f), Vector3.Zero);
        }

        var car = root.AddComponent<VehicleController>();
        if (missing != "COM")
        {
            car.COM = root.CreateChild("COM");
        }

        root.SetActive(true);
        rt.StepFixed(2);
        // Reset is called as well, because it also works on the body and must cope with each of
        // the three gaps.
        car.ResetVehicle();
        rt.StepFixed(1);

        // Three steps and a reset still give one message: the gap is reported once, not every
        // step, and causes no follow-up warnings.
        Assert.Equal(1, log.Count(error));
        Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.NotNull(car.Transform.Find(VehicleController.AiDetectionColliderName));
        Assert.Equal(0f, car.CurrentSpeed);
    }
}
