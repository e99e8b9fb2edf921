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
        Assert.Equal(0.4f, rt.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, rt.Input.GetAxisRaw("Horizontal"));
        rt.StepFrames(2, 0.1f);
        Assert.Equal(1f, rt.Input.GetAxis("Horizontal"), 4);

        dev.Release(KeyCode.D);
        rt.StepFrames(1, 0.1f);
        Assert.Equal(0.8f, rt.Input.GetAxis("Horizontal"), 4);

        // Snap: the opposite key starts from 0.
        dev.Press(KeyCode.A);
        rt.StepFrames(1, 0.1f);
        Assert.Equal(-0.4f, rt.Input.GetAxis("Horizontal"), 4);

        dev.Press(KeyCode.D);
        rt.StepFrames(1, 0.1f);
        Assert.Equal(0f, rt.Input.GetAxisRaw("Horizontal"));
        Assert.True(rt.Input.GetAxis("Horizontal") > -0.4f);
    }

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
        rt.Input.State.AxisOverrides["Steer"] = 0.5f;
        rt.StepFrames(2, 0.02f);
        Assert.Equal(0.5f, rt.Input.GetAxis("Steer"));
        rt.Input.State.AxisOverrides.Clear();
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
        rt.StepFrames(1, 0.02f);
        dev.Press(KeyCode.LeftAlt);
        dev.MoveMouse(new Vector2(50, 0));
        rt.StepFrames(1, 0.02f);
        Assert.True(rt.Input.GetButtonDown("Boost"));
        Assert.Equal(5f, rt.Input.GetAxis("Mouse X"), 4);
        rt.StepFrames(1, 0.02f);
        Assert.True(rt.Input.GetButton("Boost"));
        Assert.False(rt.Input.GetButtonDown("Boost"));
        Assert.Equal(0f, rt.Input.GetAxis("Mouse X"));
        dev.Release(KeyCode.LeftAlt);
        rt.StepFrames(1, 0.02f);
        Assert.True(rt.Input.GetButtonUp("Boost"));
    }

    [Theory]
    [InlineData("{ \"axes\": [ { \"name\": \"Steer\", \"gravity\": \"fast\" } ] }", "\"gravity\"")]
    [InlineData("{ \"axes\": [ { \"name\": \"Steer\", \"positive\": [\"Banana\"] } ] }", "Banana")]
    [InlineData("{ \"axes\": [ { \"positive\": [\"A\"] } ] }", "\"name\"")]
    [InlineData("{ \"axes\": [ { \"name\": \"Steer\", \"deadzone\": 0.1 } ] }", "deadzone")]
    [InlineData("{ \"axes\": [ ", "not valid JSON")]
    public void A_malformed_file_names_the_file_the_field_and_the_value(string json, string expected)
    {
        var ex = Assert.Throws<InputMapException>(() => InputMap.Parse(json, "input.json"));
        Assert.Contains("input.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_game_input_file_defines_every_name_the_game_uses()
    {
        string[] names =
        [
            "Horizontal", "Vertical", "Steer", "Acceleration", "BrakeReverse", "Pitch", "NextGear", "PrevGear", "SwitchLights",
            "SwitchLeftTurnLights", "SwitchRightTurnLights", "SwitchAlarm", "ConnectTrailer", "ResetCar", "RestoreCar", "ChangeView",
            "HandBrake", "Boost", "EnterExit", "DpadX", "DpadY", "Mouse X", "Mouse Y",
        ];
        var path = Path.Combine(FindRepo(), "src", "Karo.Content", "data", "input.json");
        var map = InputMap.Load(path, names);
        Assert.True(names.All(map.HasAxis));

        var tmp = Path.GetTempFileName();
        File.WriteAllText(tmp, Json);
        var ex = Assert.Throws<InputMapException>(() => InputMap.Load(tmp, names));
        Assert.Contains("\"Steer\"", ex.Message);
        File.Delete(tmp);
    }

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
