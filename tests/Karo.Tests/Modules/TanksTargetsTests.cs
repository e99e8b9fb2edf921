/*
 * Plays the tank target mode and checks winning, losing, the gun sight, shell damage and the HUD.
 * Load starts a scene, Tap presses a key for a moment and RunUntilOver steps until the TargetRun
 * ends or the time is up. The demo scene brings its own gunner, so a whole run needs no input;
 * other tests cause the ending themselves by damage or by emptying guns. The sight test builds its
 * own ground, wall and tank, to compare the predicted landing point with the real burst.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Modules;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.UI;
using Karo.Modules.Guns;
using Xunit.Abstractions;

namespace Karo.Tests.Modules;

public sealed class TanksTargetsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Content is installed before the scene is loaded by name. The caller disposes the runtime.
    /// </summary>
    private static Runtime Load(string scene, out CaptureLogSink log, ScriptedInputDevice input)
    {
        var rt = TestRuntime.Create(out log, input);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        return rt;
    }

    /// <summary>
    /// Holds the key for two frames and leaves it up for two, so that a later tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(Runtime rt, ScriptedInputDevice input, KeyCode key)
    {
        input.Press(key);
        rt.StepFrames(2, 0.02f);
        input.Release(key);
        rt.StepFrames(2, 0.02f);
    }

    /// <summary>
    /// The time is a limit, not a promise: if the run has not ended by then the method just
    /// returns, so callers check the state themselves.
    /// </summary>
    private static void RunUntilOver(Runtime rt, TargetRun run, float seconds)
    {
        for (int i = 0; i < seconds * 50f && !run.IsOver; i++)
        {
            rt.StepFrames(1, 0.02f);
        }
    }

    [Fact]
    public void A_scripted_gunner_in_the_tank_brings_all_eight_targets_down_firing_only_with_the_ring_red_and_the_time_is_kept_as_the_best()
    {
        var input = new ScriptedInputDevice();
        using var rt = Load("TanksTargetsDemo", out var log, input);
        var run = rt.FindObjectOfType<TargetRun>()!;
        var hud = rt.FindObjectOfType<TanksHud>()!;
        var gunner = rt.FindObjectOfType<TanksGunner>()!;
        // Two frames let the HUD fill in its texts before they are read.
        rt.StepFrames(2, 0.02f);
        Assert.Equal("Shoot down the 8 targets", run.Hud!.BannerTitle!.Content);
        Assert.True(run.Hud.Banner!.ActiveSelf);
        Assert.Equal("Targets 0 / 8", run.Hud.Goal!.Content);
        Assert.Equal("Tank", hud.VehicleName!.Content);
        Assert.Equal("100 %", hud.HealthText!.Content);
        Assert.Equal("Shells", hud.AmmoName!.Content);

        RunUntilOver(rt, run, 120f);
        var guns = hud.Guns!;
        output.WriteLine($"{run.Down} of {run.Targets.Count} down in {run.Elapsed:F1} s with {gunner.Shots} shells, {gunner.ShotsWithRingOnTarget} fired with the ring red");

        Assert.Equal(TargetRun.State.Won, run.Current);
        Assert.All(run.Targets, t => Assert.True(t.IsDown));
        // Eight is the least possible at one shell per target; up to four misses are allowed.
        Assert.InRange(gunner.Shots, 8, 12);
        // The two counts are equal only if no shell left the gun while the ring was off a target.
        Assert.Equal(gunner.Shots, gunner.ShotsWithRingOnTarget);
        // Nothing is reloaded during the run, so the counter shows the full magazine less the
        // shells fired: 100 less 9 would read 91.
        Assert.Equal((guns.maxBulletsPerMag - gunner.Shots).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.AmmoCount!.Content);
        Assert.Equal("Targets 8 / 8", run.Hud.Goal.Content);
        Assert.Equal("All 8 targets down", run.Hud.ResultTitle!.Content);
        Assert.Equal($"Time {ModeHud.FormatTime(run.Elapsed)}", run.Hud.ResultText!.Content);
        // Kept as whole milliseconds, which is why the best time read back below is compared to
        // three decimals.
        Assert.Equal((int)MathF.Round(run.Elapsed * 1000f), rt.Settings.GetInt(TanksScene.BestTimeKey));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));

        // The clock stops at the end; Enter plays again, with the time to beat beside the clock.
        float end = run.Elapsed;
        rt.StepFrames(25, 0.02f);
        Assert.Equal(end, run.Elapsed);
        Tap(rt, input, KeyCode.Return);
        // Enter starts a new run object, so the old reference still holds the finished run and its
        // HUD.
        var again = rt.FindObjectOfType<TargetRun>()!;
        Assert.NotSame(run, again);
        Assert.Equal(TargetRun.State.Running, again.Current);
        Assert.Equal(end, again.PreviousBest!.Value, 3);
        Assert.Equal($"best {ModeHud.FormatTime(end)}", again.Hud!.Best!.Content);
        Assert.True(again.Hud.Best.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The tank on flat ground before a wall 60 m ahead, its gun raised by <paramref name="elevation"/> degrees: where the
    /// HUD's sight says the shell lands and where it bursts.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(-2f)]
    public void The_sight_puts_the_ring_where_the_tanks_shell_bursts(float elevation)
    {
        using var rt = TestRuntime.Create(out _, new ScriptedInputDevice());
        GameContent.Install(rt);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0.003f, -0.5f, 0.007f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
        var wall = new SceneObject("Wall");
        // The wall is 1 m thick and centred at z = 60, so its near face is at 59.5 m; 20 m high
        // and centred at y = 10, it stands on the ground.
        wall.Transform.Position = new Vector3(0f, 10f, 60f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 20f, 1f);
        var tank = TankBuilder.Build("Tank", Vector3.Zero, 0f);
        rt.StepFrames(50, 0.02f);
        var guns = tank.GetComponent<GunsController>()!;
        var barrel = tank.GetComponent<TurretController>()!.barrelTurret!;
        // A negative pitch raises the barrel, hence the sign: an elevation of 3 becomes a pitch of
        // -3.
        barrel.LocalRotation = Rotations.Euler(-elevation, 0f, 0f);
        rt.StepFrames(1, 0.02f);

        // The prediction is made before the shot and with the physics step length, so that it
        // follows the same steps as the shell will.
        var (predicted, what, landed) = new GunSight().Predict(guns, rt.Physics, Time.FixedDeltaTime);
        // Stays null until a shell hits, so that no hit at all cannot pass for a burst at the
        // origin.
        Vector3? burst = null;
        guns.OnShellHitAction += (_, _, at) => burst = at;
        guns.Shoot();
        rt.StepFrames(100, 0.02f);

        output.WriteLine($"gun raised {elevation}°: the sight says {predicted} on {what?.SceneObject.Name}, the shell burst at {burst}");
        Assert.True(landed);
        // Lowered by 2° the gun hits the ground before the wall; level or raised by 3° it reaches
        // the wall.
        Assert.Equal(elevation < 0f ? "Ground" : "Wall", what!.SceneObject.Name);
        Assert.NotNull(burst);
        Assert.True(Vector3.Distance(predicted, burst!.Value) < 0.5f, $"{Vector3.Distance(predicted, burst.Value):F2} m apart");
    }

    /// <summary>
    /// How the run is lost, then the title and the reason the result panel must show.
    /// </summary>
    public static TheoryData<string, string, string> Losses => new()
    {
        { "wrecked", "Tank wrecked", "The tank took too much damage" },
        { "empty", "Out of ammunition", "Every gun has fired its last round" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_run_is_lost_when_the_vehicle_driven_is_wrecked_or_every_gun_is_empty_and_the_clock_stops(string how, string title, string reason)
    {
        using var rt = Load("TanksTargetsDemo", out _, new ScriptedInputDevice());
        var run = rt.FindObjectOfType<TargetRun>()!;
        var hud = rt.FindObjectOfType<TanksHud>()!;
        // One second on the clock before the loss is caused; the elapsed time is checked against
        // it at the end.
        rt.StepFrames(50, 0.02f);
        if (how == "wrecked")
        {
            hud.Current!.Damage(1000f);
        }
        else
        {
            // The guns of the parked vehicles count too, so the one being driven is not enough.
            foreach (var g in rt.FindObjectsOfType<GunsController>())
            {
                g.currentBullets = 0;
            }
        }

        rt.StepFrames(50, 0.02f);
        Assert.Equal(TargetRun.State.Lost, run.Current);
        Assert.Equal(title, run.Hud!.ResultTitle!.Content);
        // More text follows the reason on the next line of the panel, so only the beginning is
        // compared.
        Assert.StartsWith(reason + "\n", run.Hud.ResultText!.Content);
        // A second passed before the loss and another after it; a clock still running would read
        // about 2.
        Assert.InRange(run.Elapsed, 0.9f, 1.1f);
        Assert.False(rt.Settings.HasKey(TanksScene.BestTimeKey));
    }

    [Fact]
    public void With_every_gun_empty_the_run_waits_for_a_shell_over_the_ground_and_not_for_one_gone_past_its_edge()
    {
        using var rt = Load("Tanks", out _, new ScriptedInputDevice());
        var run = rt.FindObjectOfType<TargetRun>()!;
        rt.StepFrames(50, 0.02f);
        var guns = rt.FindObjectsOfType<GunsController>();
        // Guns need not have a shell template, so the first one that does supplies the shell.
        var template = guns.First(g => g.ShellTemplate is not null).ShellTemplate!;
        foreach (var g in guns)
        {
            g.currentBullets = 0;
        }

        // The last shell, high over the middle and flying out: over the ground it may still hit.
        var shell = SceneObject.Instantiate(template, new Vector3(0f, 40f, 0f), Quaternion.Identity);
        // At 150 m/s the shell is about 15 m out after the five frames below, still well over the
        // field.
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(150f, 0f, 0f);
        rt.StepFrames(5, 0.02f);
        Assert.False(run.IsOver);

        // Past the edge it falls for ever.
        RunUntilOver(rt, run, 5f);
        Assert.Equal(TargetRun.State.Lost, run.Current);
        Assert.Equal("Out of ammunition", run.Hud!.ResultTitle!.Content);
        // The shell must still exist when the run ends: the loss comes from its place beyond the
        // edge, half the field's size from the middle, and not from its being destroyed.
        Assert.True(EngineObject.IsAlive(shell) && shell.Transform.Position.X > TanksScene.FieldSize * 0.5f, $"shell at {shell.Transform.Position}");
    }

    [Fact]
    public void A_shell_takes_a_targets_points_by_its_weight_so_a_tank_shell_brings_one_down_and_a_buggy_round_takes_eight()
    {
        using var rt = Load("Tanks", out _, new ScriptedInputDevice());
        rt.StepFrames(5, 0.02f);
        var run = rt.FindObjectOfType<TargetRun>()!;
        // Damage is the shell's mass times a fixed number of points per kilogram, so changing a
        // shell's mass changes how many hits a target takes.
        float Shell(string vehicle) => rt.Find(vehicle)!.GetComponent<GunsController>()!.ShellTemplate!.GetComponent<RigidBody>()!.Mass * TanksMode.DamagePerShellKilogram;
        var target = run.Targets[0];

        Assert.True(Shell("Tank") >= target.MaxHealth);
        // Rounded up, because a last partial hit is still a shot. For a target of 100 points,
        // eight rounds means 12.5 to just under 14.3 points each.
        Assert.Equal(8, (int)MathF.Ceiling(target.MaxHealth / Shell("Buggy")));
        Assert.Equal(3, (int)MathF.Ceiling(target.MaxHealth / Shell("ArmouredCar")));
    }

    // The HUD is laid out at 1920×1080 and scaled to the window: the ring sits on the projected landing point at any size.
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void The_HUD_scales_with_the_window_and_hides_under_the_pause_menu(int width, int height)
    {
        var input = new ScriptedInputDevice { ScreenSize = new Vector2(width, height) };
        using var rt = Load("Tanks", out _, input);
        // The renderer is given the same size as the input device, so that the projected landing
        // point and the canvas refer to one window.
        rt.Rendering.ScreenSize = new Vector2(width, height);
        rt.StepFrames(30, 0.02f);
        var hud = rt.FindObjectOfType<TanksHud>()!;
        var canvas = hud.Hud!.CanvasObject!.GetComponent<Canvas>()!;
        Assert.Equal(height / 1080f, canvas.ScaleFactor, 3);
        Assert.True(hud.Aim.Shown);
        var ring = hud.Ring!.RectTransform;
        var corners = new Vector3[4];
        ring.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        Assert.Equal(hud.Aim.Screen.X, centre.X, 1);
        // The aim point counts down from the top of the window and the UI corners count up from
        // the bottom, so one of them is flipped.
        Assert.Equal(hud.Aim.Screen.Y, height - centre.Y, 1);
        // The ring is 64 units wide in the layout: 21.3 pixels at a height of 360 and 42.7 at 720.
        Assert.Equal(64f * height / 1080f, corners[2].X - corners[0].X, 1);

        Tap(rt, input, KeyCode.Escape);
        Assert.True(rt.Application.IsPaused);
        Assert.False(hud.Hud.CanvasObject.ActiveSelf);
        Tap(rt, input, KeyCode.Escape);
        Assert.False(rt.Application.IsPaused);
        Assert.True(hud.Hud.CanvasObject.ActiveSelf);
    }
}
