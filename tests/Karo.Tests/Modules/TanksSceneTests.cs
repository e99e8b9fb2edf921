/*
 * Drives and fires the tank and the simple vehicles in physics scenes and checks how they behave
 * in numbers. One test loads the full Tanks scene; the others build a flat ground, a vehicle and
 * at most a few props by hand. They share a pattern: create the runtime, build the objects, let
 * the vehicle settle for some frames, then set axes or keys and measure. The runtime comes first
 * because scene objects are created without naming one. Time advances in frames of 0.02 s, so 50
 * frames make a second.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Modules;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Modules.Guns;
using Karo.Modules.SimpleVehicles;
using Karo.Modules.Tanks;
using Xunit.Abstractions;

namespace Karo.Tests.Modules;

public sealed class TanksSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so scripted axes and keys do not
    /// leak between tests. Within one test the device keeps its state, even across two runtimes.
    /// </summary>
    private readonly ScriptedInputDevice input = new();

    [Fact]
    public void The_Tanks_scene_has_its_menu_button_three_tagged_vehicles_the_orbit_camera_mines_and_moving_props()
    {
        Assert.Equal("Tanks", Assert.Single(GameContent.AllScenes, s => s.Name == "Tanks").MenuTitle);
        // The menu lists the scene once: other scenes whose names begin with Tanks must have no
        // menu title.
        Assert.All(GameContent.AllScenes.Where(s => s.Name.StartsWith("Tanks", StringComparison.Ordinal) && s.Name != "Tanks"), s => Assert.Null(s.MenuTitle));

        using var rt = TestRuntime.Create(out var log, input);
        GameContent.Install(rt);
        rt.Scenes.Load("Tanks");
        // Two seconds let the vehicles drop onto the ground and give start-up warnings time to
        // show in the log.
        rt.StepFrames(100, 0.02f);

        var vehicles = rt.FindAllWithTag(TankBuilder.VehiclesTag);
        Assert.Equal(3, vehicles.Length);
        Assert.All(vehicles, v => Assert.NotNull(v.GetComponent<TurretController>()!.cameraTarget));
        Assert.All(vehicles, v => Assert.NotNull(v.GetComponent<GunsController>()!.ShellTemplate));
        var camera = Assert.Single(rt.FindAllWithTag(TurretController.CameraTag));
        var orbit = camera.GetComponent<CameraOrbit>()!;
        var manager = rt.FindObjectOfType<VehiclesManager>()!;
        // The camera must orbit the vehicle the manager has selected, not just any of the three.
        Assert.Same(manager.vehicles[manager.vehicleIndex].GetComponent<TurretController>()!.cameraTarget, orbit.target);
        Assert.Equal(8, rt.FindAllWithTag(Mine.MineTag).Length);
        Assert.NotEmpty(rt.FindObjectsOfType<MoveRB>());
        Assert.NotEmpty(rt.FindObjectsOfType<RotateRB>());
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));

        // Everything stands on the rough ground: nothing has fallen through it.
        Assert.All(vehicles, v => Assert.InRange(v.Transform.Position.Y, 0.2f, 1.5f));
    }

    /// <summary>
    /// The tank alone 6 m short of an 8 m deep 0.4 m step, driven straight at it at full throttle for up to
    /// <paramref name="seconds"/>: where it ended (or the time it had its centre over the step), its height gained
    /// then, and the largest radius of its left front road wheel.
    /// </summary>
    private (float Z, float Seconds, float Climb, float MaxRadius) DriveAtStep(bool antiStuck, float seconds)
    {
        using var rt = TestRuntime.Create(out _, input);
        // The climbing test calls this method twice on the same device, and the first drive leaves
        // the throttle at 1. Without the reset the second tank would drive off while it should be
        // settling.
        input.SetAxis("Vertical", 0f);
        var ground = new SceneObject("Ground");
        // A box 1 m thick centred at y = -0.5 has its top at y = 0, the height the vehicles are
        // built at.
        ground.Transform.Position = new Vector3(0.003f, -0.5f, 0.007f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var step = new SceneObject("Step");
        // Centred at z = 12 and 8 m deep, the step runs from z = 8 to z = 16; raised by half its
        // height, it rests on the ground.
        step.Transform.Position = new Vector3(0f, TanksScene.StepHeight * 0.5f, 12f);
        step.AddComponent<BoxCollider>().Size = new Vector3(8f, TanksScene.StepHeight, 8f);
        var tank = TankBuilder.Build("Tank", Vector3.Zero, 0f);
        // Switched before the first frame, so that the whole drive runs with one setting.
        foreach (var a in tank.GetComponentsInChildren<TanksAntiStuckSystem>())
        {
            a.enable = antiStuck;
        }

        tank.controlVehicle = true;
        rt.StepFrames(50, 0.02f);
        // The resting height is taken after a second of settling; the climb is measured from it,
        // so the suspension's sag does not count as height lost.
        float rest = tank.Transform.Position.Y;
        input.SetAxis("Vertical", 1f);
        float maxRadius = 0f;
        // 8 s at 50 frames a second make 400 frames.
        int frames = (int)(seconds * 50f);
        for (int i = 0; i < frames; i++)
        {
            rt.StepFrames(1, 0.02f);
            // The largest radius is kept, not the last one, so that growth still counts if the
            // wheel has shrunk again by the end.
            maxRadius = MathF.Max(maxRadius, tank.leftTrack.wheelsCollider[0].Radius);
            // Stops as soon as the tank's centre passes the middle of the step, so that the height
            // is read while it is on top and not after it has driven off the far side.
            if (tank.Transform.Position.Z > 12f)
            {
                return (tank.Transform.Position.Z, (i + 1) * 0.02f, tank.Transform.Position.Y - rest, maxRadius);
            }
        }

        return (tank.Transform.Position.Z, seconds, tank.Transform.Position.Y - rest, maxRadius);
    }

    [Fact]
    public void The_tank_climbs_a_04_m_step_its_hull_would_snag_on_by_growing_its_front_wheels()
    {
        // The two drives differ only in the anti-stuck switch, so the plain one shows that the
        // step really stops the tank.
        var plain = DriveAtStep(antiStuck: false, 8f);
        var climbing = DriveAtStep(antiStuck: true, 8f);
        // To lift the hull's lower edge (0.30 m up) over 0.4 m the front road wheels must grow by at least 0.10 m.
        float needed = TankBuilder.WheelRadius + TanksScene.StepHeight - TankBuilder.HullClearance;
        output.WriteLine($"plain wheels: after 8 s the nose is at z = {plain.Z + 2.15f:F2} m (step face at 8.00), hull raised {plain.Climb:F2} m");
        output.WriteLine($"anti-stuck: centre over the step after {climbing.Seconds:F1} s, raised {climbing.Climb:F2} m (step 0.40); "
            + $"front wheel radius {TankBuilder.WheelRadius:F2} -> {climbing.MaxRadius:F2} m (at least {needed:F2} needed)");

        // The position is that of the tank's centre; adding 2.15 m gives the nose. It may pass the
        // step's face at z = 8 by no more than 0.1 m.
        Assert.True(plain.Z + 2.15f < 8.1f, "with plain wheels the hull snags on the step's face");
        Assert.InRange(plain.Climb, -0.05f, 0.05f);
        Assert.True(climbing.Z > 12f, $"with the anti-stuck wheels the tank is up on the step (z = {climbing.Z:F2})");
        // The range surrounds the 0.4 m step with room for a hull that is pitched or still moving
        // on its suspension.
        Assert.InRange(climbing.Climb, 0.3f, 0.55f);
        Assert.InRange(climbing.MaxRadius, needed - 0.02f, 1f);
    }

    [Fact]
    public void The_tank_tops_out_at_20_kmh_and_turns_on_the_spot()
    {
        using var rt = TestRuntime.Create(out _, input);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0.003f, -0.5f, 0.007f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var tank = TankBuilder.Build("Tank", Vector3.Zero, 0f);
        tank.controlVehicle = true;
        rt.StepFrames(25, 0.02f);
        input.SetAxis("Vertical", 1f);
        // Eight seconds of full throttle, so that the speed read next is the top speed and not a
        // point on the way to it.
        rt.StepFrames(400, 0.02f);
        float top = tank.currentSpeed;
        input.SetAxis("Vertical", 0f);
        input.Press(Karo.Engine.KeyCode.Space);
        rt.StepFrames(150, 0.02f);
        input.Release(Karo.Engine.KeyCode.Space);
        // Taken after 3 s of braking, so that the drift measures the turn alone and not the rest
        // of the drive.
        var spot = tank.Transform.Position;
        input.SetAxis("Horizontal", -1f);
        float turned = 0f;
        for (int i = 0; i < 250; i++)
        {
            // Yaw wraps at a full circle, so the turn is summed from the small change in each
            // frame: going from 2° to 358° adds -4, not 356. The sum can also pass half a circle,
            // which a single difference between start and end could not show.
            float yaw = tank.Transform.EulerAngles.Y;
            rt.StepFrames(1, 0.02f);
            turned += Karo.Engine.Mathematics.Mathf.DeltaAngle(yaw, tank.Transform.EulerAngles.Y);
        }

        float drift = Vector3.Distance(spot, tank.Transform.Position);
        output.WriteLine($"top speed {top:F1} km/h (no torque above 20); turned {turned:F0}° left in 5 s, centre moved {drift:F2} m");

        // Torque stops at 20 km/h; the tank coasts a little past it before the next frame cuts the drive.
        Assert.InRange(top, 18f, 23f);
        // Left, at a tank's pace: the tracks break loose, then the turn settles near 25°/s.
        Assert.InRange(turned, -200f, -60f);
        Assert.True(drift < 1.5f);
    }

    [Fact]
    public void A_scene_mine_under_the_tanks_left_track_tears_it_off_and_leaves_debris()
    {
        using var rt = TestRuntime.Create(out _, input);
        GameContent.Install(rt);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0.003f, -0.5f, 0.007f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var tank = TankBuilder.Build("Tank", Vector3.Zero, 0f);
        rt.StepFrames(25, 0.02f);
        // The mine lies 6 m ahead on the line of the left track only, so the right track passes
        // beside it. It is placed after the tank has settled and before it drives.
        var mine = TanksPropBuilder.Mine(new Vector3(-TankBuilder.HalfTrack, 0f, 6f));
        tank.controlVehicle = true;
        input.SetAxis("Vertical", 1f);
        rt.StepFrames(150, 0.02f);

        Assert.False(EngineObject.IsAlive(mine.SceneObject));
        // The track is off for driving and, two lines down, hidden from view. The right one must
        // stay on, which shows that the damage goes by side.
        Assert.False(tank.leftTrack.enable);
        Assert.True(tank.rightTrack.enable);
        Assert.False(tank.GetComponent<TanksDamageController>()!.leftTrack!.ActiveSelf);
        Assert.Contains(rt.FindObjectsOfType<Transform>(), t => t.SceneObject.Name == "TrackDebris");
        // The wheels of the lost track get no drive and are held by the brake.
        Assert.All(tank.leftTrack.wheelsCollider, w => Assert.Equal((0f, 1000f), (w.MotorTorque, w.BrakeTorque)));
    }

    [Theory]
    [InlineData("Buggy")]
    [InlineData("ArmouredCar")]
    public void The_simple_vehicles_accelerate_steer_and_brake(string which)
    {
        using var rt = TestRuntime.Create(out _, input);
        GameContent.Install(rt);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0.003f, -0.5f, 0.007f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        var car = which == "Buggy" ? SimpleVehicleBuilder.Buggy(which, Vector3.Zero, 0f) : SimpleVehicleBuilder.ArmouredCar(which, Vector3.Zero, 0f);
        car.controlVehicle = true;
        rt.StepFrames(25, 0.02f);
        input.SetAxis("Vertical", 1f);
        rt.StepFrames(250, 0.02f);
        // Speed after 250 frames, or 5 s, of full throttle from rest.
        float after5 = car.currentSpeed;
        input.SetAxis("Horizontal", 0.5f);
        var heading = car.Transform.Forward;
        rt.StepFrames(100, 0.02f);
        // The angle is taken about the up axis, so it has a sign: positive is to the right,
        // matching the positive steering axis. A car turning the wrong way would fail the check.
        float turned = Karo.Engine.Mathematics.Vectors.SignedAngle(heading, car.Transform.Forward, Vector3.UnitY);
        input.SetAxis("Horizontal", 0f);
        input.SetAxis("Vertical", 0f);
        input.Press(Karo.Engine.KeyCode.Space);
        rt.StepFrames(400, 0.02f);
        input.Release(Karo.Engine.KeyCode.Space);
        output.WriteLine($"{which}: {after5:F0} km/h after 5 s (top {car.topSpeed:F0}), turned {turned:F0}° right in 2 s at half steer, {car.currentSpeed:F1} km/h after 8 s of braking");

        // The car may pass its top speed by up to 3 km/h, as it can coast a little over the limit.
        Assert.InRange(after5, 25f, car.topSpeed + 3f);
        Assert.True(turned > 20f, $"turned {turned:F0}°");
        Assert.True(car.currentSpeed < 1f);
        // An up vector with Y above 0.9 leans less than about 26° from upright.
        Assert.True(car.Transform.Up.Y > 0.9f, "still on its wheels");
    }

    [Fact]
    public void A_shell_fired_at_a_crate_bursts_on_it_and_knocks_it_back()
    {
        using var rt = TestRuntime.Create(out var log, input);
        GameContent.Install(rt);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0.003f, -0.5f, 0.007f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var tank = TankBuilder.Build("Tank", Vector3.Zero, 0f);
        var crate = TanksPropBuilder.Crate(new Vector3(0f, 0f, 25f), 1.2f, 150f, new Karo.Engine.Rendering.Material("Wood"));
        // Raised by 1 m and freed from gravity, the crate hangs in the line of fire and stays
        // there while the turret settles. With no ground contact, friction takes nothing from the
        // push it gets.
        crate.Transform.Position += new Vector3(0f, 1f, 0f);
        crate.UseGravity = false;
        var pivot = new SceneObject("Pivot");
        var camera = pivot.CreateChild("Camera");
        // A hand-built scene has no camera, so one is made with the tag TurretController looks for
        // and set to orbit this tank's target.
        camera.Tag = TurretController.CameraTag;
        var orbit = camera.AddComponent<CameraOrbit>();
        orbit.target = tank.GetComponent<TurretController>()!.cameraTarget;
        orbit._LocalRotation = new Vector3(0f, 3f, 0f);
        tank.controlVehicle = true;
        rt.StepFrames(100, 0.02f);

        var guns = tank.GetComponent<GunsController>()!;
        // The crate is 1.2 m wide, so its near face is 0.6 m before its centre. This is read
        // before the shot, because the hit moves the crate.
        float face = crate.Position.Z - 0.6f;
        guns.Shoot();
        var shell = Assert.Single(rt.FindObjectsOfType<Projectile>());
        // The mass is noted while the shell exists; it is gone after the burst.
        float shellMass = shell.GetComponent<RigidBody>()!.Mass;
        // One frame turns the firing impulse into a speed that can be read, before the shell
        // reaches the crate.
        rt.StepFrames(1, 0.02f);
        float shellSpeed = shell.GetComponent<RigidBody>()!.Velocity.Length();
        rt.StepFrames(30, 0.02f);

        var burst = Assert.Single(rt.FindObjectsOfType<Transform>(), t => t.SceneObject.Name == "ShellHit");
        float fromFace = MathF.Abs(burst.Position.Z - face);
        // Momentum is passed on: the shell's mass times its speed, divided by the crate's mass. An
        // impulse of 500 N·s on a 150 kg body gives 3.3 m/s, and the check would then accept 2.7
        // to 3.7 m/s.
        float predicted = shellMass * shellSpeed / crate.Mass;
        output.WriteLine($"shell {shellMass} kg at {shellSpeed:F0} m/s (500 N·s / {shellMass} kg = {500f / shellMass:F0}); burst {fromFace:F2} m from the crate's face; crate {crate.Velocity.Length():F2} m/s (momentum predicts {predicted:F2})");
        Assert.True(fromFace < 0.5f);
        Assert.InRange(crate.Velocity.Z, 0.8f * predicted, 1.1f * predicted);
        Assert.Equal(99, guns.currentBullets);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }
}
