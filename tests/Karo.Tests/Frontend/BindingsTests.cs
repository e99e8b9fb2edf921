/*
 * Checks that key and pad bindings, their slots, conflicts, resets and stored player options work
 * from the settings file through to the input and audio of a running game. Start builds a settings
 * store on a private temporary folder, installs the game content, loads an empty scene and steps
 * one frame. A test then changes bindings through Bindings and confirms them by listing them or by
 * pressing scripted keys and reading an axis or button. A second Start on the same folder stands
 * for the next launch, and a file written before Start stands for one left by an earlier session.
 */
using Karo.Content;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Tests.Frontend;

public sealed class BindingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder, while two starts within one test share it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-bindings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that stores nothing may leave no folder behind, and deleting a missing directory
        // throws.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private Runtime Start(ScriptedInputDevice keys, out CaptureLogSink log)
    {
        // The store reads its file, and may warn, before the runtime exists.
        var logger = new Logger();
        log = new CaptureLogSink();
        logger.AddSink(log);
        // Store and runtime share one logger, so the sink catches the store's warnings as well as
        // those of the running game.
        var rt = TestRuntime.Create(out _, keys, logger: logger, settings: new SettingsStore(folder, logger));
        GameContent.Install(rt);
        rt.Scenes.LoadBuilt("Test", _ => { });
        rt.StepFrames(1, 0.02f);
        return rt;
    }

    /// <summary>
    /// Single throws when an id is missing or occurs twice, so a misspelt id fails here and not in
    /// a later assert.
    /// </summary>
    private static DrivingAction Action(string id) => Bindings.Actions.Single(a => a.Id == id);

    /// <summary>
    /// Holds the key for 0.6 s so the axis can ramp up to its full value, and reads it before
    /// letting go. The 0.6 s after the release bring the axis back to rest, so that one call does
    /// not colour the next.
    /// </summary>
    private static float Held(Runtime rt, ScriptedInputDevice keys, KeyCode key, string axis)
    {
        keys.Press(key);
        rt.StepFrames(30, 0.02f);
        float v = rt.Input.GetAxis(axis);
        keys.Release(key);
        rt.StepFrames(30, 0.02f);
        return v;
    }

    [Fact]
    public void A_rebound_throttle_slot_answers_to_the_new_key_in_both_driving_modes_and_the_other_key_stays()
    {
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        // No slot is named, which means the first: K takes the place of the up arrow and W stays
        // second.
        Bindings.Set(rt, Action("Throttle"), false, "K");
        // The file already exists while the game is running, so a change is saved without waiting
        // for shutdown.
        Assert.True(File.Exists(Path.Combine(folder, SettingsStore.FileName)));
        Assert.Equal(["K", "W"], Bindings.Get(rt, Action("Throttle"), false));
        Assert.Equal(1f, Held(rt, keys, KeyCode.K, "Acceleration"), 2);
        Assert.Equal(1f, Held(rt, keys, KeyCode.K, "Vertical"), 2);
        Assert.Equal(1f, Held(rt, keys, KeyCode.W, "Acceleration"), 2);
        Assert.Equal(0f, Held(rt, keys, KeyCode.UpArrow, "Acceleration"));

        // The brake on the same keyboard axis keeps its keys; the pad trigger still accelerates.
        Assert.Equal(-1f, Held(rt, keys, KeyCode.S, "Vertical"), 2);
        Assert.Contains("Pad:RightTrigger", Bindings.Get(rt, Action("Throttle"), true));
    }

    // Up arrow and W in the two slots: each change touches its own slot, and a key is never bound twice to one command.
    [Theory]
    [InlineData(1, "K", new[] { "UpArrow", "K" })]
    [InlineData(0, "W", new[] { "W" })]
    [InlineData(1, "UpArrow", new[] { "UpArrow" })]
    [InlineData(1, "W", new[] { "UpArrow", "W" })]
    public void Binding_a_slot_replaces_only_what_that_slot_held(int slot, string key, string[] expected)
    {
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        // Binding W to slot 0 drops the up arrow and also the W in slot 1, which leaves one key;
        // the up arrow in slot 1 works the same way round. W in slot 1 is already there, so
        // nothing changes.
        Bindings.Set(rt, Action("Throttle"), false, key, slot: slot);
        Assert.Equal(expected, Bindings.Get(rt, Action("Throttle"), false));
    }

    [Fact]
    public void An_emptied_slot_unbinds_that_key_only_and_a_new_binding_fills_the_empty_slot()
    {
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        var throttle = Action("Throttle");
        // The list closes up after this: W moves to the first place, which is why the next binding
        // goes to slot 1.
        Bindings.Clear(rt, throttle, false, 0);
        Assert.Equal(["W"], Bindings.Get(rt, throttle, false));
        Assert.Equal(0f, Held(rt, keys, KeyCode.UpArrow, "Acceleration"));
        Assert.Equal(1f, Held(rt, keys, KeyCode.W, "Acceleration"), 2);

        Bindings.Set(rt, throttle, false, "K", slot: 1);
        Assert.Equal(["W", "K"], Bindings.Get(rt, throttle, false));
        // Clearing the pad side must leave the keyboard list of the same command alone.
        Bindings.Clear(rt, Action("HandBrake"), true, 0);
        Assert.Empty(Bindings.Get(rt, Action("HandBrake"), true));
        Assert.Equal(["Space"], Bindings.Get(rt, Action("HandBrake"), false));
    }

    // The last slot shows the rest of a longer list (three keys a hand-edited file may hold) and is replaced whole.
    [Fact]
    public void A_stored_list_of_three_keys_loads_and_its_second_slot_holds_the_rest()
    {
        Directory.CreateDirectory(folder);
        // Each key takes eight bits of one number, with the first slot in the lowest bits.
        int packed = (int)KeyCode.UpArrow | ((int)KeyCode.W << 8) | ((int)KeyCode.I << 16);
        // Written before Start, because the store reads its file when it is created.
        File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), $"{{ \"version\": 1, \"values\": {{ \"Bind.Throttle.Key\": {packed} }} }}");
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        var list = Bindings.Get(rt, Action("Throttle"), false);
        Assert.Equal(["UpArrow", "W", "I"], list);
        Assert.Equal(1f, Held(rt, keys, KeyCode.I, "Acceleration"), 2);
        // Slot 1 stands for everything from the second key on, and is empty when the list has only
        // one entry.
        Assert.Equal(["W", "I"], Bindings.InSlot(list, 1));
        Assert.Empty(Bindings.InSlot(["K"], 1));

        Bindings.Set(rt, Action("Throttle"), false, "K", slot: 1);
        Assert.Equal(["UpArrow", "K"], Bindings.Get(rt, Action("Throttle"), false));
    }

    /// <summary>
    /// A leading minus selects the negative half of a pad axis: "-Pad:LeftX" is left and
    /// "Pad:LeftX" right, and "-Pad:RightY" is down.
    /// </summary>
    [Theory]
    [InlineData("UpArrow", "Up arrow")]
    [InlineData("W", "W")]
    [InlineData("LeftShift", "Left Shift")]
    [InlineData("Alpha1", "1")]
    [InlineData("Keypad8", "Keypad 8")]
    [InlineData("Return", "Enter")]
    [InlineData("F2", "F2")]
    [InlineData("Pad:RightTrigger", "Right trigger")]
    [InlineData("-Pad:LeftX", "Left stick left")]
    [InlineData("Pad:LeftX", "Left stick right")]
    [InlineData("-Pad:RightY", "Right stick down")]
    [InlineData("Pad:South", "A (south)")]
    [InlineData("Pad:RightShoulder", "Right shoulder")]
    [InlineData("Pad:RightStick", "Right stick press")]
    [InlineData("Pad:DpadLeft", "D-pad left")]
    public void A_binding_is_named_as_the_player_reads_it(string binding, string name)
    {
        Assert.Equal(name, Bindings.Describe(binding));
    }

    [Fact]
    public void A_binding_another_command_uses_is_reported_and_moved_only_when_asked()
    {
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        var boost = Action("Boost");
        // Asking only reports. The handbrake loses Space further down, when the list of conflicts
        // is passed on to Set.
        var conflicts = Bindings.Conflicts(rt, boost, false, "Space");
        Assert.Equal(["HandBrake"], conflicts.Select(c => c.Id));

        Bindings.Set(rt, boost, false, "Space", conflicts);
        Assert.Empty(Bindings.Get(rt, Action("HandBrake"), false));
        // Only the keyboard binding was moved; the pad button still works the handbrake.
        Assert.Equal(["Pad:South"], Bindings.Get(rt, Action("HandBrake"), true));
        keys.Press(KeyCode.Space);
        rt.StepFrames(2, 0.02f);
        Assert.True(rt.Input.GetButton("Boost"));
        Assert.False(rt.Input.GetButton("HandBrake"));

        // Steering left and right share a stick; a trigger taken by the brake is a conflict on the pad only.
        Assert.Empty(Bindings.Conflicts(rt, Action("SteerRight"), true, "Pad:LeftX"));
        Assert.Equal(["Throttle"], Bindings.Conflicts(rt, Action("Brake"), true, "Pad:RightTrigger").Select(c => c.Id));
        // K is bound to no command at this point, so there is nothing to report.
        Assert.Empty(Bindings.Conflicts(rt, Action("Brake"), false, "K"));
    }

    [Fact]
    public void Stored_options_and_bindings_apply_on_the_next_start_and_the_two_resets_are_separate()
    {
        var keys = new ScriptedInputDevice();
        // The block disposes the first runtime before the second one is started on the same
        // folder.
        using (var first = Start(keys, out _))
        {
            PlayerOptions.Set(first, PlayerOptions.MasterVolumeKey, 50);
            PlayerOptions.Set(first, PlayerOptions.UnitsKey, 1);
            PlayerOptions.Set(first, PlayerOptions.FrameCapKey, 30);
            Bindings.Set(first, Action("HandBrake"), false, "B");
            Bindings.SetTuning(first, "Steer", 30, 200);
        }

        using var rt = Start(keys, out _);
        Assert.Equal(0.5f, rt.Audio.MasterVolume, 3);
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
        Assert.Equal(30, rt.Application.TargetFrameRate);
        Assert.Equal(["B"], Bindings.Get(rt, Action("HandBrake"), false));
        // Tuning is stored in percent, so 30 reads back as a dead zone of 0.3. The -1 makes the
        // assert fail if the axis map is of another type.
        Assert.Equal(0.3f, rt.Input.AxisMap is InputMap map ? map.Settings.Single(s => s.Name == "Steer").DeadZone : -1f, 3);

        // Resets the options only: the volume returns to 1 while the handbrake stays on B, until
        // the bindings have their own reset.
        PlayerOptions.Reset(rt);
        Assert.Equal(1f, rt.Audio.MasterVolume);
        Assert.Equal(["B"], Bindings.Get(rt, Action("HandBrake"), false));

        Bindings.Reset(rt);
        Assert.Equal(["Space"], Bindings.Get(rt, Action("HandBrake"), false));
        Assert.False(Bindings.IsCustom(rt));
    }

    [Fact]
    public void A_corrupt_settings_file_keeps_the_shipped_bindings()
    {
        Directory.CreateDirectory(folder);
        // The text breaks off after the colon, so it is not valid JSON. The result must be a
        // warning, no error, and both shipped keys in place.
        File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), "{ \"version\": 1, \"values\": { \"Bind.Throttle.Key\": ");
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out var log);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("is corrupt", StringComparison.Ordinal));
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal(["UpArrow", "W"], Bindings.Get(rt, Action("Throttle"), false));
        Assert.Equal(1f, Held(rt, keys, KeyCode.W, "Acceleration"), 2);
    }

    [Theory]
    [InlineData(-30, 0)]
    [InlineData(250, 100)]
    public void A_stored_volume_outside_its_range_reads_as_the_nearest_allowed(int stored, int read)
    {
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        // An out-of-range number can be stored; the limit applies on reading. -30 reads as 0 and
        // 250 as 100, and the audio volume follows as 0 and 1.
        PlayerOptions.Set(rt, "EffectsVolume", stored);
        Assert.Equal(read, PlayerOptions.Volume(rt, "EffectsVolume"));
        Assert.Equal(read / 100f, rt.Audio.GetVolume(AudioCategory.Effects));
    }
}
