/*
 * Plays the first-person shooting scenes in a test runtime and checks the run, the marks, the HUD
 * and the restart. Load builds the runtime, installs the game content and loads one scene; the
 * tests then look up the scene's components and step frames of 0.02 s. In the two Demo scenes the
 * tests send no input, since the scene does its own walking and shooting; in the plain scene they
 * press keys, touch the screen or hit targets directly. Components are looked up after loading,
 * because they belong to the loaded scene.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Modules;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Modules.FirstPerson;
using Xunit.Abstractions;

namespace Karo.Tests.Modules;

public sealed class FirstPersonTargetsTests(ITestOutputHelper output)
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it. Content has to be installed before
    /// the scene is loaded by name. The input device is passed in, not created here, so that a test
    /// can go on scripting it after loading.
    /// </summary>
    private static Runtime Load(string scene, out CaptureLogSink log, ScriptedInputDevice input, bool mobile = false)
    {
        var rt = TestRuntime.Create(out log, input, mobile: mobile);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        return rt;
    }

    [Fact]
    public void A_scripted_walker_shoots_the_six_targets_down_three_hits_each_reloading_once_and_every_hit_leaves_a_mark()
    {
        var input = new ScriptedInputDevice();
        using var rt = Load("FirstPersonTargetsDemo", out var log, input);
        var run = rt.FindObjectOfType<TargetRun>()!;
        var hud = rt.FindObjectOfType<FirstPersonHud>()!;
        var shots = rt.FindObjectOfType<FirstPersonShots>()!;
        var weapon = rt.FindObjectOfType<WeaponExample>()!;
        int fired = 0;
        // Counts shots at the weapon itself, independently of the marks and the magazine, so that
        // the three figures can be checked against one another below.
        weapon.OnShotAction += _ => fired++;
        bool markerSeen = false, downMarkerSeen = false, reloadShown = false;
        // Gives the walker up to 3000 frames, or 60 s of game time. Hit markers and the reload
        // text come and go, so they are sampled after each frame and remembered; looking only at
        // the end would miss them.
        for (int i = 0; i < 60 * 50 && !run.IsOver; i++)
        {
            rt.StepFrames(1, 0.02f);
            markerSeen |= hud.HitMarker is (true, false);
            downMarkerSeen |= hud.HitMarker is (true, true);
            reloadShown |= hud.ReloadText!.Content == "Reloading";
        }

        output.WriteLine($"{run.Down} of {run.Targets.Count} down in {run.Elapsed:F1} s with {fired} shots, {shots.MarkCount} marks; the magazine shows {hud.AmmoCount!.Content}");
        Assert.Equal(TargetRun.State.Won, run.Current);
        // Six targets at three hits each make 18 shots with no miss. With 15 rounds in a magazine
        // the reload comes after the fifteenth, and the last three leave 12.
        Assert.Equal(18, fired);
        Assert.Equal(18, shots.MarkCount);
        Assert.Equal(1, log.Count("Reloading Complete"));
        Assert.Equal("12 / 15", hud.AmmoCount.Content);
        Assert.True(markerSeen && downMarkerSeen && reloadShown);
        Assert.Equal("All 6 targets down", run.Hud!.ResultTitle!.Content);
        // The best time is stored in whole milliseconds: a run of 12.345 s is kept as 12345.
        Assert.Equal((int)MathF.Round(run.Elapsed * 1000f), rt.Settings.GetInt(FirstPersonScene.BestTimeKey));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));

        // The weapon's own label gives way to the HUD's magazine.
        Assert.False(weapon.showAmmoLabel);
    }

    [Fact]
    public void A_shot_marks_the_surface_it_hits_just_in_front_of_it_and_the_mark_is_carried_by_what_it_hit()
    {
        var input = new ScriptedInputDevice();
        using var rt = Load("FirstPersonShotsDemo", out _, input);
        var shots = rt.FindObjectOfType<FirstPersonShots>()!;
        var run = rt.FindObjectOfType<TargetRun>()!;
        rt.RunFor(2f);

        var (point, what) = shots.LastHit!.Value;
        var target = run.Targets[0];
        Assert.Same(target, ShootingTarget.Of(what));
        // Two hits have landed within the 2 s run, which is also why two marks are expected below.
        Assert.Equal(100f - (2 * FirstPersonShots.Damage), target.Health, 3);
        var marks = rt.FindObjectsOfType<Transform>().Where(t => t.SceneObject.Name == "ShotMark").ToList();
        Assert.Equal(2, marks.Count);
        foreach (var mark in marks)
        {
            // Carried by the board, a hair in front of its face (the face looks along the board's −Z).
            Assert.Same(target.Board!.Transform, mark.Parent);
            // The dot product keeps only the offset along the face's normal, so it does not matter
            // where on the board the shot landed.
            Assert.InRange(Vector3.Dot(mark.Position - target.Board.Transform.Position, -target.Board.Transform.Forward), 0.05f, 0.07f);
        }

        Assert.True(Vector3.Distance(point, target.AimPoint) < 0.3f);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void The_HUD_scales_with_the_window_and_hides_under_the_pause_menu(int width, int height)
    {
        var input = new ScriptedInputDevice { ScreenSize = new Vector2(width, height) };
        using var rt = Load("FirstPerson", out _, input);
        rt.StepFrames(10, 0.02f);
        var hud = rt.FindObjectOfType<FirstPersonHud>()!;
        var canvas = hud.Hud!.CanvasObject!.GetComponent<Canvas>()!;
        // The layout is 1080 units high: 360 pixels give a scale of 0.333 and 720 give 0.667.
        Assert.Equal(height / 1080f, canvas.ScaleFactor, 3);
        var corners = new Vector3[4];
        hud.Crosshair!.GetWorldCorners(corners);
        Assert.Equal(new Vector2(width, height) * 0.5f, new Vector2(corners[0].X, corners[0].Y));

        // The key is held for two frames and then released for two, so that the press is seen and
        // the menu has time to open.
        input.Press(KeyCode.Escape);
        rt.StepFrames(2, 0.02f);
        input.Release(KeyCode.Escape);
        rt.StepFrames(2, 0.02f);
        Assert.True(rt.Application.IsPaused);
        Assert.False(hud.Hud.CanvasObject.ActiveSelf);
    }

    // On a touch screen there is no Enter: the result offers a button, and a tap on it plays again.
    [Fact]
    public void On_a_touch_screen_the_result_has_a_play_again_button_that_a_tap_restarts_the_run_with()
    {
        var input = new ScriptedInputDevice();
        using var rt = Load("FirstPerson", out _, input, mobile: true);
        var run = rt.FindObjectOfType<TargetRun>()!;
        rt.StepFrames(10, 0.02f);
        foreach (var target in run.Targets)
        {
            // A hit worth the full health brings a target down at once, which wins the run without
            // aiming or walking.
            target.Hit(target.MaxHealth, target.AimPoint);
        }

        rt.StepFrames(2, 0.02f);

        var hud = run.Hud!;
        Assert.Equal(TargetRun.State.Won, run.Current);
        Assert.Equal("", hud.ResultHint!.Content);
        var button = (RectTransform)hud.PlayAgain!.Transform;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        var corners = new Vector3[4];
        button.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their mean is the button's centre. UI corners are
        // measured from the bottom of the screen and touches from the top, hence the flip: on a
        // screen 720 high, a centre 200 up is touched at y = 520.
        var at = new Vector2((corners[0].X + corners[2].X) * 0.5f, input.ScreenSize.Y - ((corners[0].Y + corners[2].Y) * 0.5f));
        input.TouchDown(0, at);
        rt.StepFrames(2, 0.02f);
        input.TouchUp(0);
        rt.StepFrames(3, 0.02f);

        // The run is looked up again because playing again puts a new TargetRun in place of the
        // finished one.
        var again = rt.FindObjectOfType<TargetRun>()!;
        Assert.NotSame(run, again);
        Assert.Equal(TargetRun.State.Running, again.Current);
    }
}
