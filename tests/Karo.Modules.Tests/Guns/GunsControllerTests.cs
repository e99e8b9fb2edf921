/*
 * Tests the gun's fire rate, magazine, recoil and shells on the vehicle from GunRig. Some tests
 * hold the left mouse button through the scripted input and count shots over many frames; others
 * call Shoot directly and follow one shell to a wall. Each test creates the runtime, builds the
 * gun, and steps frames before it asserts. Warnings in the captured log serve as a second count of
 * shots where the gun has no shell.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Modules.Guns;

namespace Karo.Modules.Tests.Guns;

public sealed class GunsControllerTests
{
    private readonly ScriptedInputDevice input = new();

    [Theory]
    // Frame time, frames held → shots. A shot needs the timer at 0.17 s, counted in whole frames after the last.
    [InlineData(0.02f, 90, 10)]
    [InlineData(0.01f, 80, 5)]
    [InlineData(0.05f, 40, 10)]
    public void Holding_fire_shoots_at_the_fire_rate_by_frame_time(float dt, int frames, int shots)
    {
        using var rt = TestRuntime.Create(out var log, input);
        var gun = GunRig.Build(withShell: false);
        input.SetMouseButton(MouseButton.Left, true);
        rt.StepFrames(frames, dt);

        Assert.Equal(shots, gun.maxBulletsPerMag - gun.currentBullets);
        // A gun without a shell template logs this line once a shot, which checks the magazine
        // count by a second route.
        Assert.Equal(shots, log.Count("Please attribute a shell prefab !"));
    }

    [Fact]
    public void The_magazine_of_100_runs_dry_and_is_never_refilled_and_an_inactive_gun_does_not_fire()
    {
        using var rt = TestRuntime.Create(out var log, input);
        var gun = GunRig.Build(withShell: false);
        input.SetMouseButton(MouseButton.Left, true);
        // A hundred shots, nine frames apart, take about 900 frames; the other 50 are slack.
        rt.StepFrames(9 * 100 + 50, 0.02f);
        Assert.Equal(0, gun.currentBullets);
        Assert.Equal(100, log.Count("Please attribute a shell prefab !"));

        rt.StepFrames(200, 0.02f);
        Assert.Equal(100, log.Count("Please attribute a shell prefab !"));

        // The same input device feeds the second runtime with the left button still held, so the
        // idle gun is being told to fire and gunsActive alone holds it back.
        using var rt2 = TestRuntime.Create(out var log2, input);
        var idle = GunRig.Build(withShell: false);
        idle.gunsActive = false;
        rt2.StepFrames(50, 0.02f);
        Assert.Equal(100, idle.currentBullets);
        Assert.Empty(log2.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_shot_launches_a_shell_from_the_eject_point_kicks_the_vehicle_back_and_the_barrel_returns()
    {
        using var rt = TestRuntime.Create(out var log, input);
        var hit = SceneObject.CreateTemplate("Hit");
        var gun = GunRig.Build(withShell: true, hit);
        gun.recoilForce = -2000f;
        gun.kickBackRecoilBarrel = new Vector3(0f, 0f, 0.3f);
        var barrel = gun.recoilBarrelTransform!;
        rt.StepFrames(1, 0.02f);

        gun.Shoot();
        // The shell is looked at before the next step, because at 100 m/s it would already be 2 m
        // away from the eject point one frame later.
        var shell = Assert.Single(rt.FindObjectsOfType<Projectile>());
        Assert.Same(hit, shell.hitTemplate);
        Assert.Equal(10, shell.hitDestroyTime);
        Assert.True(Vector3.Distance(gun.ejectPoint!.Position, shell.Transform.Position) < 1e-4f);
        rt.StepFrames(1, 0.02f);
        // 500 N·s on 5 kg: 100 m/s along the eject point (tilted by at most 0.1°).
        var v = shell.GetComponent<RigidBody>()!.Velocity;
        Assert.InRange(v.Z, 99f, 101f);
        Assert.True(MathF.Abs(v.X) < 0.5f && MathF.Abs(v.Y) < 0.5f);
        // 2000 N·s back against the forward axis on 1 t: 2 m/s.
        Assert.InRange(gun.GetComponent<RigidBody>()!.Velocity.Z, -2.05f, -1.95f);
        // The kick is read one frame after the shot, while the barrel is still displaced; the 50
        // frames below give it a second to come back.
        Assert.True(barrel.LocalPosition.Z < -0.02f, $"the barrel kicks back to {barrel.LocalPosition.Z:F3}");
        rt.StepFrames(50, 0.02f);
        Assert.True(Vector3.Distance(barrel.LocalPosition, Vector3.Zero) < 0.01f, "and returns");
        Assert.Empty(log.Messages(LogLevel.Warning));

        // The timer was reset by the shot: an immediate second shot does nothing.
        gun.fireTimer = 0f;
        gun.Shoot();
        // The single projectile is the first shell, still flying because nothing stands in its
        // way.
        Assert.Single(rt.FindObjectsOfType<Projectile>());
    }

    [Fact]
    public void A_gun_without_an_eject_point_fires_no_shell_leaves_the_vehicle_as_it_was_and_says_so_once()
    {
        using var rt = TestRuntime.Create(out var log, input);
        var gun = GunRig.Build(withShell: true);
        gun.ejectPoint = null;
        // A heading other than identity is needed here: a vehicle whose rotation was reset would
        // otherwise look unchanged.
        var heading = Rotations.Euler(0f, 90f, 0f);
        gun.Transform.Rotation = heading;
        rt.StepFrames(1, 0.02f);

        input.SetMouseButton(MouseButton.Left, true);
        rt.StepFrames(30, 0.02f);

        // The shots still happen (magazine, timer), only without a shell.
        Assert.Equal(4, gun.maxBulletsPerMag - gun.currentBullets);
        Assert.Empty(rt.FindObjectsOfType<Projectile>());
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.99999 means within about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(heading, gun.Transform.Rotation)) > 0.99999f, $"the vehicle turned to {gun.Transform.EulerAngles}");
        Assert.Equal(["[Gunship] GunsController without an eject point: it fires no shells"], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_shell_bursts_once_where_it_hits_and_its_effect_lives_ten_seconds()
    {
        using var rt = TestRuntime.Create(out _, input);
        var gun = GunRig.Build(withShell: true, SceneObject.CreateTemplate("Hit"));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 5f, 20f);
        // The wall is 2 m thick around z = 20, so its near face is at z = 19, which the burst
        // position is compared with.
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 2f);
        rt.StepFrames(1, 0.02f);
        gun.Shoot();
        // The shell covers the 16.5 m from z = 2.5 to the wall in about 0.17 s, some nine frames,
        // so it has burst well before the 20 frames are over.
        rt.StepFrames(20, 0.02f);

        Assert.Empty(rt.FindObjectsOfType<Projectile>());
        var effect = Assert.Single(rt.FindObjectsOfType<Transform>(), t => t.SceneObject.Name == "Hit");
        Assert.InRange(effect.Position.Z, 18.8f, 19.2f);
        // The effect's up axis points along the shell's flight.
        Assert.True(Vector3.Dot(effect.Up, Vector3.UnitZ) > 0.99f);
        // About 0.2 s of the effect's life has already passed, so it is about 9.2 s old after
        // these frames and 11.2 s after the next two seconds, one check on each side of ten.
        rt.StepFrames(9 * 50, 0.02f);
        Assert.Single(rt.FindObjectsOfType<Transform>(), t => t.SceneObject.Name == "Hit");
        rt.StepFrames(2 * 50, 0.02f);
        Assert.DoesNotContain(rt.FindObjectsOfType<Transform>(), t => t.SceneObject.Name == "Hit");
    }

    [Fact]
    public void A_burst_is_told_once_by_the_shell_and_by_its_gun_with_what_it_hit_and_where()
    {
        using var rt = TestRuntime.Create(out _, input);
        var gun = GunRig.Build(withShell: true);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 5f, 20f);
        var face = wall.AddComponent<BoxCollider>();
        face.Size = new Vector3(6f, 6f, 2f);
        // Each report is kept in a list rather than in a variable, so that a second report of the
        // same burst would fail the Single below.
        var told = new List<(Projectile Shell, Collider? What, Vector3 At)>();
        gun.OnShellHitAction += (shell, what, at) => told.Add((shell, what, at));
        rt.StepFrames(1, 0.02f);
        gun.Shoot();
        var shell = Assert.Single(rt.FindObjectsOfType<Projectile>());
        int byShell = 0;
        // The shell exists only from Shoot on, so its own event is hooked here, before the first
        // step moves it towards the wall.
        shell.OnHitAction += (_, _, _) => byShell++;
        rt.StepFrames(30, 0.02f);

        var (by, what, at) = Assert.Single(told);
        Assert.Same(shell, by);
        Assert.Same(face, what);
        Assert.InRange(at.Z, 18.8f, 19.2f);
        Assert.Equal(1, byShell);
    }
}
