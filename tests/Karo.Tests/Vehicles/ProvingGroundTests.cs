/*
 * Runs the built proving ground scene with its real car and checks resting, straight driving,
 * surface reporting and braking. Load builds the scene and takes the car away from its own
 * controllers, so that torques set by a test stay in force. Place then moves that one car between
 * spots, and StoppingDistance builds on Place to measure a braking run. Results depend on
 * simulated time, so each check follows a fixed settling or driving period.
 */
using System.Numerics;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Tests.Vehicles;

/// <summary>The first car on the proving ground, driven by wheel torques directly.</summary>
public sealed class ProvingGroundTests
{
    private static VehicleController Load(Runtime rt)
    {
        rt.Scenes.LoadBuilt("ProvingGround", new ProvingGroundScene().Build);
        var car = SceneObject.FindObjectOfType<VehicleController>()!;

        // These checks drive the wheels themselves; the car's own controller would overwrite their torques, and
        // no player rig takes the car.
        car.Enabled = false;
        // This comes after the scene is built and before any simulation step, so the game
        // controller is gone by the time the tests run the world.
        GameController.RemoveFromScene();
        return car;
    }

    // Places the car at rest height over a point, heading +Z, and lets it settle.
    private static void Place(Runtime rt, VehicleController car, Vector3 groundPoint)
    {
        // Position, rotation and both velocities are all reset, because the same car is reused and
        // motion left from the last spot would carry over. The 0.75 m is added to the given point,
        // so the point must lie at ground height.
        car.RB!.Position = groundPoint + new Vector3(0f, 0.75f, 0f);
        car.RB.Rotation = Quaternion.Identity;
        car.RB.Velocity = Vector3.Zero;
        car.RB.AngularVelocity = Vector3.Zero;
        rt.RunFor(1.5f);
    }

    [Fact]
    public void Dropped_half_a_metre_the_car_settles_within_two_seconds_and_stays_put()
    {
        using var rt = VehicleFixture.Create(out var log);
        var car = Load(rt);
        float startY = car.Transform.Position.Y;
        rt.RunFor(2f);

        var settled = car.Transform.Position;
        // The drop is measured from the height the scene gave the car, so raising or lowering its
        // start position there changes this result.
        Assert.True(startY - settled.Y > 0.4f, $"fell only {startY - settled.Y} m");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.RB!.Velocity.Length() < 0.05f, $"still moving at {car.RB.Velocity}");

        rt.RunFor(3f);
        // The rest position was taken three seconds earlier; a slow creep passes the speed check
        // above but shows up here as distance.
        Assert.True(Vector3.Distance(settled, car.Transform.Position) < 0.01f, $"crept {Vector3.Distance(settled, car.Transform.Position)} m");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Equal_torque_on_the_driven_wheels_drives_straight()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = Load(rt);
        rt.RunFor(2f);
        var start = car.Transform.Position;
        foreach (var w in car.Wheels)
        {
            w.SetMotorTorque(350f, false);
        }

        rt.RunFor(5f);
        var moved = car.Transform.Position - start;

        Assert.True(moved.Z > 15f, $"moved {moved}");
        // The allowed drift grows with the distance: after 15 m it is 0.3 m, after 30 m it is 0.6
        // m.
        Assert.True(MathF.Abs(moved.X) < 0.02f * moved.Z, $"drifted {moved.X} m over {moved.Z} m");
        // DeltaAngle takes the shortest way round, so a heading of 359.5 degrees counts as half a
        // degree off and not as nearly a full turn.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, car.Transform.EulerAngles.Y)) < 1f);
        Assert.True(Vector3.Dot(car.RB!.Velocity, car.Transform.Forward) > 0f);
    }

    [Fact]
    public void Wheels_report_the_surface_of_each_patch_and_of_the_hill()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = Load(rt);
        // The 9 m is the height given to Place for the middle of the hill. If the hill's shape
        // changes, this must follow, or the car starts inside the ground or drops from too high to
        // settle in time.
        var hillTop = ProvingGroundScene.HillCorner + new Vector3(ProvingGroundScene.HillSize * 0.5f, 9f, ProvingGroundScene.HillSize * 0.5f);
        var hillFoot = ProvingGroundScene.HillCorner + new Vector3(12f, 0f, 12f);
        var cases = new (Vector3 Point, GroundType Type)[]
        {
            (ProvingGroundScene.SandCentre, GroundType.Sand),
            (ProvingGroundScene.GravelCentre, GroundType.Gravel),
            (ProvingGroundScene.DirtCentre, GroundType.Dirt),
            (new Vector3(60f, 0f, 0f), GroundType.Asphalt),
            (hillTop, GroundType.Sand),
            (hillFoot, GroundType.Ground),
        };

        foreach (var (point, type) in cases)
        {
            Place(rt, car, point);
            Assert.All(car.Wheels, w =>
            {
                Assert.True(w.IsGrounded, $"{w.Name} at {point}");
                Assert.Equal(type, w.CurrentGroundConfig!.GroundType);
            });
        }
    }

    [Fact]
    public void Stopping_on_sand_takes_clearly_longer_than_on_asphalt()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = Load(rt);
        float half = ProvingGroundScene.PatchLength * 0.5f;
        // Both runs start at the same Z, 3 m inside the near end of the sand patch, and differ
        // only in X. The rest of the patch's length is left for rolling and braking.
        float onAsphalt = StoppingDistance(rt, car, new Vector3(75f, 0f, ProvingGroundScene.SandCentre.Z - half + 3f));
        float onSand = StoppingDistance(rt, car, ProvingGroundScene.SandCentre with { Z = ProvingGroundScene.SandCentre.Z - half + 3f });

        // By v² / 2d, stopping from 10 m/s within 4 to 12 m means a mean deceleration between 12.5
        // and about 4.2 m/s².
        Assert.InRange(onAsphalt, 4f, 12f);
        Assert.True(onSand > 1.5f * onAsphalt, $"sand {onSand} m, asphalt {onAsphalt} m");
    }

    // From about 10 m/s with all wheels rolling, full brakes until the car stops; the distance as from 10 m/s.
    private static float StoppingDistance(Runtime rt, VehicleController car, Vector3 from)
    {
        Place(rt, car, from);
        foreach (var w in car.Wheels)
        {
            w.SetBrakeTorque(0f);
        }

        car.RB!.Velocity = new Vector3(0f, 0f, 10f);
        rt.RunFor(0.5f); // the tyres spin the wheels up
        // Braking distance grows with the square of speed, so the result is scaled by (10 /
        // speed)². At 9 m/s the factor is about 1.23, and a measured 8 m becomes about 9.9 m. The
        // range check on speed keeps this factor below 1.57.
        float speed = car.RB.Velocity.Z;
        var start = car.Transform.Position;
        foreach (var w in car.Wheels)
        {
            w.SetBrakeTorque(1f);
        }

        // The step limit ends the loop if the car never stops; the distance returned is then
        // simply what it covered by that time.
        for (int i = 0; i < 500 && car.RB.Velocity.Length() > 0.05f; i++)
        {
            rt.StepFixed(1);
        }

        Assert.InRange(speed, 8f, 10.5f);

        // Scaled to a stop from 10 m/s: sand's rolling drag has slowed the car more by the time the brakes go on.
        float distance = Vector3.Distance(start, car.Transform.Position) * (10f / speed) * (10f / speed);
        foreach (var w in car.Wheels)
        {
            w.SetBrakeTorque(0f);
        }

        return distance;
    }
}
