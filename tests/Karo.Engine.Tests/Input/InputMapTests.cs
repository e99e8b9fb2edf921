/*
 * Checks that input maps are parsed from JSON, that bad entries are reported, and that axes and
 * buttons behave as their settings say. Behaviour tests put a parsed map on a runtime, change a
 * scripted device and step frames of known length, so each expected value follows from
 * sensitivity, gravity and dead zone. The loading tests cover two policies: LoadOrBuiltIn logs an
 * error and falls back, while Load throws when a required name is missing.
 */
using System.Numerics;
using Karo.Engine;

namespace Karo.Engine.Tests.Input;

public sealed class InputMapTests
{
    private const string Json = """
        { "axes": [
          { "name": "Horizontal", "positive": ["D"], "negative": ["A"], "analog": ["Pad:LeftX"], "gravity": 2, "sensitivity": 4, "deadZone": 0.2, "snap": true },
          { "name": "Boost", "positive": ["LeftAlt", "Pad:West"] },
          { "name": "Mouse X", "analog": ["Mouse:X"], "sensitivity": 0.1 }
        ] }
        """;

    /// <summary>
    /// Parsing without a logger is enough here because the map is valid. The caller disposes the
    /// runtime.
    /// </summary>
    private static (Runtime Rt, ScriptedInputDevice Dev) Setup()
    {
        var dev = new ScriptedInputDevice();
        var rt = TestRuntime.Create(out _, dev);
        rt.Input.AxisMap = InputMap.Parse(Json, "test.json");
        return (rt, dev);
    }

    [Fact]
    public void Keys_ramp_by_sensitivity_fall_by_gravity_and_cancel_when_opposite()
    {
        var (rt, dev) = Setup();
        using var _ = rt;
        dev.Press(KeyCode.D);
        rt.StepFrames(1, 0.1f);
        // One 0.1 s frame at sensitivity 4 adds 0.4, while the raw value jumps straight to 1.
        Assert.Equal(0.4f, rt.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, rt.Input.GetAxisRaw("Horizontal"));
        // Two more frames would reach 1.2, so the value has to stop at 1.
        rt.StepFrames(2, 0.1f);
        Assert.Equal(1f, rt.Input.GetAxis("Horizontal"), 4);

        dev.Release(KeyCode.D);
        rt.StepFrames(1, 0.1f);
        // Gravity 2 takes off 0.2 in a 0.1 s frame, from 1 to 0.8.
        Assert.Equal(0.8f, rt.Input.GetAxis("Horizontal"), 4);

        // Snap: the opposite key starts from 0.
        dev.Press(KeyCode.A);
        rt.StepFrames(1, 0.1f);
        // Snap drops the remaining 0.8 first, so one frame gives -0.4; without it the result would
        // be 0.8 - 0.4 = 0.4.
        Assert.Equal(-0.4f, rt.Input.GetAxis("Horizontal"), 4);

        // A is still held, so the two keys cancel: the raw value is 0 and the smoothed one moves
        // back up from -0.4.
        dev.Press(KeyCode.D);
        rt.StepFrames(1, 0.1f);
        Assert.Equal(0f, rt.Input.GetAxisRaw("Horizontal"));
        Assert.True(rt.Input.GetAxis("Horizontal") > -0.4f);
    }

    /// <summary>
    /// What lies beyond the dead zone of 0.2 is stretched to the full range: (0.6 - 0.2) / (1 -
    /// 0.2) = 0.5. A deflection of 0.1 lies inside it and reads 0, and full deflection stays at -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Stick_values_pass_the_dead_zone_rescaled(float stick, float expected)
    {
        var (rt, dev) = Setup();
        using var _ = rt;
        var pad = dev.Gamepad(0);
        pad.Connected = true;
        pad.Axes[(int)GamepadAxis.LeftX] = stick;
        // A single 0.02 s frame is enough because stick values do not ramp; a key would have
        // reached only 0.08.
        rt.StepFrames(1, 0.02f);
        Assert.Equal(expected, rt.Input.GetAxis("Horizontal"), 4);

        // A lost pad reads 0.
        pad.Clear();
        rt.StepFrames(1, 0.02f);
        Assert.Equal(0f, rt.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Without_a_device_an_override_is_read_and_dropped_between_idle_frames()
    {
        using var rt = TestRuntime.Create();
        rt.StepFrames(3, 0.02f);
        // The test sets no device and no map, so Steer takes its value from this override alone.
        rt.Input.State.AxisOverrides["Steer"] = 0.5f;
        rt.StepFrames(2, 0.02f);
        Assert.Equal(0.5f, rt.Input.GetAxis("Steer"));
        rt.Input.State.AxisOverrides.Clear();
        // The second idle frame lets any release edge caused by dropping the override pass before
        // the checks.
        rt.StepFrames(2, 0.02f);
        Assert.False(rt.Input.GetButtonUp("Steer"));
        Assert.False(rt.Input.AnyKey);
        Assert.Equal(Vector2.Zero, rt.Input.MouseDelta);
    }

    [Fact]
    public void Buttons_report_edges_and_mouse_motion_scales_by_sensitivity()
    {
        var (rt, dev) = Setup();
        using var _ = rt;
        // An idle frame comes first so that the press below is a change from up to down.
        rt.StepFrames(1, 0.02f);
        dev.Press(KeyCode.LeftAlt);
        dev.MoveMouse(new Vector2(50, 0));
        rt.StepFrames(1, 0.02f);
        Assert.True(rt.Input.GetButtonDown("Boost"));
        // Mouse motion is 50 * 0.1 = 5: neither limited to 1 nor multiplied by the frame time.
        Assert.Equal(5f, rt.Input.GetAxis("Mouse X"), 4);
        rt.StepFrames(1, 0.02f);
        Assert.True(rt.Input.GetButton("Boost"));
        Assert.False(rt.Input.GetButtonDown("Boost"));
        // The mouse has not moved since the last frame, so the axis is 0 at once, with no fall by
        // gravity.
        Assert.Equal(0f, rt.Input.GetAxis("Mouse X"));
        dev.Release(KeyCode.LeftAlt);
        rt.StepFrames(1, 0.02f);
        Assert.True(rt.Input.GetButtonUp("Boost"));
    }

    /// <summary>
    /// Each entry is inserted after a valid Boost axis, which is why the messages say axes[1]. The
    /// second argument is the complete log line, so any change of wording in the parser must be
    /// repeated here.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Steer", "positive": ["D"], "gravity": "fast" }""", "Input map input.json: axes[1] (\"Steer\"): field \"gravity\" has value \"fast\"; expected a number from 0 to 1000000. The default 3 is used.")]
    [InlineData("""{ "name": "Steer", "positive": ["RightArow", "D"] }""", "Input map input.json: axes[1] (\"Steer\"): binding \"RightArow\" is not a key, \"Mouse:<button>\" or \"Pad:<button>\"; it is left out, the other bindings of the axis work.")]
    [InlineData("""{ "name": "Steer", "positive": ["D", 7] }""", "Input map input.json: axes[1] (\"Steer\"): field \"positive\" holds 7, which is not a binding in quotes; it is left out.")]
    [InlineData("""{ "name": "Steer", "analog": ["Pad:LeftZ"], "positive": ["D"] }""", "Input map input.json: axes[1] (\"Steer\"): analog binding \"Pad:LeftZ\" is not \"Pad:<axis>\", \"Mouse:X\", \"Mouse:Y\" or \"Mouse:Wheel\"; it is left out, the other bindings of the axis work.")]
    [InlineData("""{ "name": "Steer", "positive": ["D"], "deadzone": 0.1 }""", "Input map input.json: axes[1] (\"Steer\"): unknown field \"deadzone\" (value 0.1); ignored. The fields are name, positive, negative, analog, gravity, sensitivity, deadZone, exponent, snap, invert, pad.")]
    [InlineData("""{ "name": "Steer", "positive": ["D"], "pad": 1.5 }""", "Input map input.json: axes[1] (\"Steer\"): field \"pad\" has value 1.5; expected a whole number from 0 to 4. The default 0 is used.")]
    [InlineData("""{ "positive": ["A"] }""", "Input map input.json: axes[1]: field \"name\" is missing or empty; the axis is left out.")]
    [InlineData("""{ "name": "Boost", "positive": ["D"] }""", "Input map input.json: axes[1]: axis \"Boost\" is defined twice; the first one is used.")]
    [InlineData("3", "Input map input.json: axes[1] must be an object { \"name\": ... }, not 3; it is left out.")]
    public void A_bad_binding_field_or_entry_is_one_line_and_only_it_is_left_out(string entry, string line)
    {
        var log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON.
        string json = $$"""{ "axes": [ { "name": "Boost", "positive": ["LeftAlt"] }, {{entry}} ] }""";

        var map = InputMap.Parse(json, "input.json", logger);

        // Comparing the whole list also proves that nothing else was logged as an error.
        Assert.Equal([line], log.Messages(LogLevel.Error));
        Assert.True(map.HasAxis("Boost"));
        var dev = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, dev);
        rt.Input.AxisMap = map;
        dev.Press(KeyCode.D);
        dev.Press(KeyCode.LeftAlt);
        // A one-second frame lets the key ramp finish in a single step, so Steer can be compared
        // with 1.
        rt.StepFrames(1, 1f);
        Assert.True(rt.Input.GetButton("Boost"));
        // Entries that were left out entirely, or that do not define Steer, have no such axis to
        // check.
        if (map.HasAxis("Steer"))
        {
            // What was left of the axis still drives it.
            Assert.Equal(1f, rt.Input.GetAxis("Steer"));
        }
    }

    [Fact]
    public void An_unusable_file_gives_the_built_in_map_and_missing_names_come_from_it()
    {
        var log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        var builtIn = InputMap.Parse(Json, "built-in");
        string[] names = ["Horizontal", "Boost", "Mouse X"];
        // A fresh GUID keeps test runs that share the temporary directory apart.
        var tmp = Path.Combine(Path.GetTempPath(), "karo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            // A null text means the file is not written, which gives the missing-file case.
            var cases = new (string File, string? Text, string Line)[]
            {
                ("missing.json", null, "could not be read: it does not exist. The built-in input map is used."),
                ("cut.json", Json[..60], "the file ends at line 2 before its JSON is complete (cut off?). The built-in input map is used."),
                ("list.json", "[]", "field \"axes\" must be a list of axes. The built-in input map is used."),
            };
            foreach (var (file, text, line) in cases)
            {
                string path = Path.Combine(tmp, file);
                if (text is not null)
                {
                    File.WriteAllText(path, text);
                }

                // Clearing the log for each case lets Assert.Single count only the errors of this
                // load.
                log.Clear();
                // The fallback has to be the very instance passed in, not an equal map.
                Assert.Same(builtIn, InputMap.LoadOrBuiltIn(path, builtIn, names, logger));
                string only = Assert.Single(log.Messages(LogLevel.Error));
                Assert.StartsWith($"Input map {path}", only);
                Assert.EndsWith(line, only);
            }

            // A file without "Boost" keeps its own axes and takes that one from the built-in map.
            string partial = Path.Combine(tmp, "partial.json");
            // Horizontal is bound to L here, unlike the built-in D, so the result shows which map
            // an axis came from.
            File.WriteAllText(partial, """{ "axes": [ { "name": "Horizontal", "positive": ["L"] }, { "name": "Mouse X", "analog": ["Mouse:Y"] } ] }""");
            log.Clear();
            var map = InputMap.LoadOrBuiltIn(partial, builtIn, names, logger);
            Assert.Equal([$"Input map {partial}: no axis named \"Boost\"; the built-in one is used."], log.Messages(LogLevel.Error));
            // Only L is present: an axis found in the file is used whole and not merged with the
            // built-in one.
            Assert.Equal(["L"], map.Settings.Single(s => s.Name == "Horizontal").Positive);
            Assert.Equal(["LeftAlt", "Pad:West"], map.Settings.Single(s => s.Name == "Boost").Positive);
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
        }
    }

    [Fact]
    public void The_game_input_file_defines_every_name_the_game_uses()
    {
        // Every name here must be an axis in input.json, or Load throws. A name added to this list
        // therefore needs an entry in that file too.
        string[] names =
        [
            "Horizontal", "Vertical", "Steer", "Acceleration", "BrakeReverse", "Pitch", "NextGear", "PrevGear", "SwitchLights",
            "SwitchLeftTurnLights", "SwitchRightTurnLights", "SwitchAlarm", "ConnectTrailer", "ResetCar", "RestoreCar", "ChangeView",
            "HandBrake", "Boost", "EnterExit", "DpadX", "DpadY", "Mouse X", "Mouse Y",
        ];
        // The file is read from the source tree, so the test checks the repository's copy and not
        // one in the build output.
        var path = Path.Combine(FindRepo(), "src", "Karo.Content", "data", "input.json");
        var map = InputMap.Load(path, names);
        Assert.True(names.All(map.HasAxis));

        var tmp = Path.GetTempFileName();
        File.WriteAllText(tmp, Json);
        // The small map above has no Steer axis. Load has no built-in map to take it from, so it
        // throws and names the axis.
        var ex = Assert.Throws<InputMapException>(() => InputMap.Load(tmp, names));
        Assert.Contains("\"Steer\"", ex.Message);
        File.Delete(tmp);
    }

    /// <summary>
    /// Walks up from the test binaries to the first directory that holds Karo.sln. Past the root
    /// the parent is null, which ends the loop and throws.
    /// </summary>
    private static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Karo.sln")))
        {
            d = d.Parent;
        }

        return d?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
