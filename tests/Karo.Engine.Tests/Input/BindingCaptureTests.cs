/*
 * Checks how BindingCapture turns the next key, button or stick movement into a binding name. Each
 * test steps the runtime with a scripted device, creates the capture, changes the device and polls
 * through Frame. Input held or deflected when the capture is created serves as its baseline, so
 * that state has to be stepped into the runtime first.
 */
namespace Karo.Engine.Tests.Input;

public sealed class BindingCaptureTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it. One frame has already run, so
    /// later changes are seen against a polled, idle device.
    /// </summary>
    private static (Runtime, ScriptedInputDevice) Start()
    {
        var device = new ScriptedInputDevice();
        var rt = TestRuntime.Create(out _, device);
        rt.StepFrames(1, 0.02f);
        return (rt, device);
    }

    private static CaptureState Frame(Runtime rt, BindingCapture capture, out string binding)
    {
        // The step comes before the poll, because device changes reach the runtime's input only
        // when a frame runs.
        rt.StepFrames(1, 0.02f);
        return capture.Poll(rt.Input, out binding);
    }

    [Fact]
    public void A_key_held_when_the_capture_began_binds_only_after_it_was_let_go_and_pressed_again()
    {
        var (rt, keys) = Start();
        using (rt)
        {
            keys.Press(KeyCode.Return);
            // This frame makes Return count as already held when the capture starts.
            rt.StepFrames(1, 0.02f);
            var capture = new BindingCapture(rt.Input, gamepad: false, axes: false);
            Assert.Equal(CaptureState.Pending, Frame(rt, capture, out _));
            keys.Release(KeyCode.Return);
            Assert.Equal(CaptureState.Pending, Frame(rt, capture, out _));
            keys.Press(KeyCode.K);
            Assert.Equal(CaptureState.Captured, Frame(rt, capture, out string binding));
            Assert.Equal("K", binding);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_cancels_on_either_device(bool gamepad)
    {
        var (rt, keys) = Start();
        using (rt)
        {
            var capture = new BindingCapture(rt.Input, gamepad, axes: true);
            // Escape is a keyboard key, yet it has to cancel a gamepad capture as well.
            keys.Press(KeyCode.Escape);
            Assert.Equal(CaptureState.Cancelled, Frame(rt, capture, out _));
        }
    }

    /// <summary>
    /// Travel from rest decides, not the position itself: 0.3 to -0.4 is 0.7 and binds, while 0.3
    /// to 0.55 is only 0.25 and does not, although it ends further from centre. A travel of 0.55,
    /// from -0.2 to 0.35, is still too little. A leading minus marks the negative direction.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.55f, null)]
    [InlineData(0.3f, -0.4f, "-Pad:LeftX")]
    [InlineData(0f, 0.7f, "Pad:LeftX")]
    [InlineData(-0.2f, 0.35f, null)]
    public void A_stick_binds_only_when_moved_well_past_where_it_rested(float rest, float moved, string? expected)
    {
        var (rt, keys) = Start();
        using (rt)
        {
            var pad = keys.Gamepad(0);
            pad.Connected = true;
            pad.Axes[(int)GamepadAxis.LeftX] = rest;
            // The resting deflection must be polled before the capture is created, or it would
            // look like movement.
            rt.StepFrames(1, 0.02f);
            var capture = new BindingCapture(rt.Input, gamepad: true, axes: true);
            Assert.Equal(CaptureState.Pending, Frame(rt, capture, out _));
            pad.Axes[(int)GamepadAxis.LeftX] = moved;
            var state = Frame(rt, capture, out string binding);
            Assert.Equal(expected is null ? CaptureState.Pending : CaptureState.Captured, state);
            Assert.Equal(expected ?? "", binding);
        }
    }

    [Fact]
    public void A_buttons_only_capture_ignores_sticks_and_takes_the_next_pressed_button()
    {
        var (rt, keys) = Start();
        using (rt)
        {
            // The second pad is used here, and the expected binding carries no pad number.
            var pad = keys.Gamepad(1);
            pad.Connected = true;
            // South is down before the capture begins, so only West counts as a new press.
            pad.Buttons[(int)GamepadButton.South] = true;
            rt.StepFrames(1, 0.02f);
            var capture = new BindingCapture(rt.Input, gamepad: true, axes: false);
            // A fully pulled trigger must stay pending, because this capture was created without
            // axes.
            pad.Axes[(int)GamepadAxis.RightTrigger] = 1f;
            Assert.Equal(CaptureState.Pending, Frame(rt, capture, out _));
            pad.Buttons[(int)GamepadButton.West] = true;
            Assert.Equal(CaptureState.Captured, Frame(rt, capture, out string binding));
            Assert.Equal("Pad:West", binding);
        }
    }
}
