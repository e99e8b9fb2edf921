/*
 * Checks WeaponExample, mostly by holding scripted keys, F to fire and R to reload, over 0.01 s
 * frames. Results are read from the log messages, the ammunition fields, the shot event and the
 * drawn label. Frame counts stand for time: 0.15 s lies between shots and a reload takes about a
 * second, so a changed step count can move an expected shot or the reload's end.
 */
using Karo.Engine;
using Karo.Modules.FirstPerson;

namespace Karo.Modules.Tests.FirstPerson;

public sealed class WeaponTests
{
    [Fact]
    public void The_magazine_empties_at_the_shoot_rate_and_firing_empty_logs_Empty_and_still_waits()
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out var log, input);
        var gun = TestRuntime.Add<WeaponExample>("Gun", g => g.ammoCount = 3);
        rt.StepFrames(1, 0.01f);
        input.Press(KeyCode.F);

        // 0.15 s between shots: 3 shots, then "Empty" every 0.15 s, over 1 s.
        rt.StepFrames(100, 0.01f);
        Assert.Equal(3, log.Count("Shoot"));
        // Shots fall at about 0, 0.15 and 0.30 s, which leaves 0.45, 0.60, 0.75 and 0.90 for
        // "Empty". The lower bound allows for the wait being rounded up to whole frames.
        Assert.InRange(log.Count("Empty"), 3, 4);
        Assert.Equal(0, gun.ammoCount);
        // The ammoCount set before the first frame also becomes the magazine size in ammo, which
        // firing leaves alone.
        Assert.Equal(3, gun.ammo);
    }

    [Fact]
    public void A_reload_takes_the_reload_time_a_full_magazine_does_not_reload_and_firing_goes_on_meanwhile()
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out var log, input);
        var gun = TestRuntime.Add<WeaponExample>("Gun");
        rt.StepFrames(1, 0.01f);
        input.Press(KeyCode.R);
        rt.StepFrames(2, 0.01f);
        input.Release(KeyCode.R);
        Assert.False(log.Contains("Reloading"));

        input.Press(KeyCode.F);
        rt.StepFrames(20, 0.01f);
        input.Release(KeyCode.F);
        // In 0.2 s there is time for two shots, at 0 and 0.15 s, from a magazine of 15.
        Assert.Equal(13, gun.ammoCount);
        input.Press(KeyCode.R);
        rt.StepFrames(1, 0.01f);
        input.Release(KeyCode.R);
        Assert.True(gun.reloading);
        input.Press(KeyCode.F);
        rt.StepFrames(50, 0.01f);
        Assert.False(log.Contains("Reloading Complete"));
        // Half a second into the reload shots still leave the magazine.
        Assert.True(gun.ammoCount < 13);
        input.Release(KeyCode.F);
        rt.StepFrames(50, 0.01f);

        Assert.Equal(["Shoot", "Shoot", "Reloading"], log.Lines.Select(l => l.Message).Take(3));

        // Every shot is a developer's line, for the log file only.
        Assert.All(log.Lines.Where(l => l.Message == "Shoot"), l => Assert.Equal(LogLevel.Debug, l.Level));
        Assert.Equal(1, log.Count("Reloading Complete"));
        // The reload fills up to 15, so the shots fired during it are made good too.
        Assert.Equal(15, gun.ammoCount);
        Assert.False(gun.reloading);
    }

    [Fact]
    public void Each_shot_that_leaves_the_barrel_is_told_a_click_on_empty_is_not_and_the_reload_reports_its_progress()
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, input);
        var gun = TestRuntime.Add<WeaponExample>("Gun", g => g.ammoCount = 2);
        int told = 0;
        gun.OnShotAction += _ => told++;
        rt.StepFrames(1, 0.01f);
        input.Press(KeyCode.F);
        rt.StepFrames(60, 0.01f);
        input.Release(KeyCode.F);
        // Two rounds are gone after 0.15 s; the later clicks on empty do not raise the event.
        Assert.Equal(2, told);
        Assert.Equal(0f, gun.ReloadProgress);

        input.Press(KeyCode.R);
        rt.StepFrames(1, 0.01f);
        input.Release(KeyCode.R);
        rt.StepFrames(49, 0.01f);
        // Fifty frames, or 0.5 s, are about half of the reload.
        Assert.InRange(gun.ReloadProgress, 0.45f, 0.55f);
        rt.StepFrames(60, 0.01f);
        // Progress drops back to 0 once the reload is done and does not stay at 1.
        Assert.Equal(0f, gun.ReloadProgress);
        Assert.Equal(2, gun.ammoCount);
    }

    // The label is drawn over every canvas: a paused game, or a scene whose HUD shows the magazine, draws none.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_ammo_label_is_drawn_only_while_the_game_runs_and_the_scene_wants_it(bool show, bool paused, bool drawn)
    {
        using var rt = TestRuntime.Create(out _, new ScriptedInputDevice());
        TestRuntime.Add<WeaponExample>("Gun", g => g.showAmmoLabel = show);
        rt.Application.IsPaused = paused;
        rt.StepFrames(2, 0.02f);

        var list = rt.UI.GetDrawList();
        // The text holds the default magazine of 15, as nothing has been fired.
        bool found = list.Commands.Any(c => c.Kind == Karo.Engine.UI.UiDrawKind.Text && list.GetText(c).SequenceEqual("AMMO: 15"));
        Assert.Equal(drawn, found);
    }
}
