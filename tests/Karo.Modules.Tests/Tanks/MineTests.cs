/*
 * Tests what a mine does to a tank, and that the tag decides whether it does anything. Both tests
 * let the tank settle on the ground, place a mine under the left track and step a few frames. The
 * first then checks the damage, the push, the debris and the controls; the second repeats the
 * placement with the tag removed.
 */
using System.Numerics;
using Karo.Engine;

namespace Karo.Modules.Tests.Tanks;

public sealed class MineTests
{
    [Fact]
    public void A_mine_under_the_left_track_blows_it_off_throws_the_tank_leaves_debris_and_is_gone()
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out var log, input);
        TankRig.Ground();
        var debris = SceneObject.CreateTemplate("TrackDebris");
        var rig = TankRig.Build(Vector3.Zero, debris);
        rig.Tank.controlVehicle = true;
        rt.StepFrames(30, 0.02f);
        // The velocity at rest is kept so that the blast is measured as a change, free of any
        // leftover motion on the suspension.
        var restVelocity = rig.Body.Velocity;

        var mine = TankRig.Mine(new Vector3(-1.35f, 0.1f, 0f));
        rt.StepFrames(1, 0.02f);
        rt.StepFrames(1, 0.02f);

        Assert.False(EngineObject.IsAlive(mine.SceneObject));
        Assert.Contains((LogLevel.Debug, "TRRIGGGERRR"), log.Lines);
        Assert.False(rig.Damage.leftTrack!.ActiveSelf);
        Assert.True(rig.Damage.rightTrack!.ActiveSelf);
        Assert.False(rig.Tank.leftTrack.enable);
        Assert.True(rig.Tank.rightTrack.enable);
        // An impulse of 5000 N·s on each axis on 8 t: about 0.6 m/s at once.
        Assert.True((rig.Body.Velocity - restVelocity).Length() > 0.3f, $"velocity change {(rig.Body.Velocity - restVelocity).Length():F2} m/s");
        var copy = Assert.Single(rt.FindObjectsOfType<Transform>(), t => t.SceneObject.Name == "TrackDebris");
        // The debris is expected at the damage marker, which is looked up by its path from the
        // tank's root.
        var spawn = rig.Tank.leftTrack.wheelsCollider[0].Transform.Root.Find("LeftTrack/LeftTrackDamage")!;
        // The tank has been thrown since the debris appeared, so the two positions are compared
        // loosely.
        Assert.True(Vector3.Distance(spawn.Position, copy.Position) < 0.5f);

        // From now on the lost track only brakes, whatever the driver asks.
        input.SetAxis("Vertical", 1f);
        rt.StepFrames(3, 0.02f);
        // The pair holds drive and brake: no torque and a brake of 1000 despite full throttle,
        // while the right track still gets its 1500.
        Assert.All(rig.Tank.leftTrack.wheelsCollider, w => Assert.Equal((0f, 1000f), (w.MotorTorque, w.BrakeTorque)));
        Assert.All(rig.Tank.rightTrack.wheelsCollider, w => Assert.Equal(1500f, w.MotorTorque));
    }

    [Fact]
    public void Only_objects_tagged_Mine_do_damage()
    {
        using var rt = TestRuntime.Create(out _);
        TankRig.Ground();
        var rig = TankRig.Build(Vector3.Zero);
        rt.StepFrames(10, 0.02f);
        var mine = TankRig.Mine(new Vector3(-1.35f, 0.1f, 0f));
        // The tag is changed before a frame runs, so the mine lies in the same place as in the
        // other test but is never met as a Mine.
        mine.SceneObject.Tag = "Untagged";
        rt.StepFrames(3, 0.02f);

        Assert.True(EngineObject.IsAlive(mine.SceneObject));
        Assert.True(rig.Tank.leftTrack.enable);
    }
}
