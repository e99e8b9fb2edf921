/*
 * Checks the pause menu in a running drive and the options that act on it. One test presses Escape
 * twice and compares time scale, volumes and cursor lock on both sides of the pause. The other
 * sets view and unit options before and after the scene loads, to show that the camera presets and
 * the dashboard pick them up both ways.
 */
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Tests.Frontend;

public sealed class PauseMenuTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so a second Tap counts as a new press and
    /// not as a held key.
    /// </summary>
    private static void Tap(Runtime rt, ScriptedInputDevice keys, KeyCode key)
    {
        keys.Press(key);
        rt.StepFrames(1, 0.02f);
        keys.Release(key);
        rt.StepFrames(1, 0.02f);
    }

    [Fact]
    public void Escape_pauses_the_drive_silences_engine_and_tyres_and_resumes_them()
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        rt.StepFixed(30);
        var pause = rt.FindObjectOfType<InGameMenu>()!;
        Assert.False(pause.IsPaused);
        // Kept from before the pause, as the level that the return is measured against.
        float engine = rt.Audio.GetVolume(AudioCategory.Engine);

        Tap(rt, keys, KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, rt.Audio.GetVolume(AudioCategory.Engine));
        Assert.Equal(0f, rt.Audio.GetVolume(AudioCategory.Effects));
        Assert.False(rt.Application.CursorLocked);

        // A volume changed in the pause menu does not bring the engine back before the drive goes on.
        Karo.Content.Settings.PlayerOptions.Set(rt, "EngineVolume", 80);
        Assert.Equal(0f, rt.Audio.GetVolume(AudioCategory.Engine));

        Tap(rt, keys, KeyCode.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        // The new setting of 80 applies on resuming: 80 % of the earlier level, compared to three
        // decimals.
        Assert.Equal(engine * 0.8f, rt.Audio.GetVolume(AudioCategory.Engine), 3);
        Assert.True(rt.Application.CursorLocked);
    }

    [Fact]
    public void The_view_options_reach_the_rig_when_it_starts_and_when_they_change()
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        // Set before the scene loads, so the rig has to read the stored value as it starts; the
        // later calls change a rig that already exists.
        Karo.Content.Settings.PlayerOptions.Set(rt, Karo.Content.Settings.PlayerOptions.ChaseFovKey, 80);
        rt.Scenes.Load("ProvingGround");
        rt.StepFixed(5);
        var presets = rt.FindObjectOfType<CameraController>()!.CameraPresets;
        var chase = presets.First(p => !p.IsFirstPerson);
        var cockpit = presets.First(p => p.IsFirstPerson);
        Assert.Equal(80f, chase.StandardFOV);
        // The chase setting must not spill over into the cockpit, which keeps its own default.
        Assert.Equal(Karo.Content.Settings.PlayerOptions.DefaultCockpitFov, cockpit.StandardFOV);
        Assert.True(chase.EnableShake);
        Assert.False(chase.OnlyYRotation);

        Karo.Content.Settings.PlayerOptions.Set(rt, Karo.Content.Settings.PlayerOptions.CameraShakeKey, 0);
        Karo.Content.Settings.PlayerOptions.Set(rt, Karo.Content.Settings.PlayerOptions.LessRollKey, 1);
        // One option turns off two preset fields, the shake and the offset from g-forces.
        Assert.False(chase.EnableShake);
        Assert.False(chase.EnableGForceOffset);
        Assert.True(chase.OnlyYRotation);
        // Less roll applies to the chase view alone; the cockpit goes on turning with the car.
        Assert.False(cockpit.OnlyYRotation);

        // One unit label, as the options page writes it.
        var units = rt.FindObjectOfType<CarStateUI>()!.MeasurementUnits!;
        Assert.Equal("km/h", units.Content);
        Karo.Content.Settings.PlayerOptions.Set(rt, Karo.Content.Settings.PlayerOptions.UnitsKey, 1);
        Assert.Equal("mph", units.Content);
        Karo.Content.Settings.PlayerOptions.Set(rt, Karo.Content.Settings.PlayerOptions.UnitsKey, 0);
        Assert.Equal("km/h", units.Content);
    }
}
