/*
 * Checks that MobileEmulationDevice, wrapped around a scripted mouse and keyboard, acts like a
 * phone: the left button is a finger and keypad keys tilt the device. Each test changes the inner
 * device and then steps the runtime, which polls the wrapper. The fixed poll interval equals the
 * frame length of 0.05 s, so eased values do not depend on the real clock.
 */
using System.Numerics;
using Karo.Engine;

namespace Karo.Engine.Tests.Input;

public sealed class MobileEmulationTests
{
    [Fact]
    public void The_mouse_is_one_touch_through_its_phases()
    {
        var dev = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, new MobileEmulationDevice(dev) { FixedPollInterval = 0.05f });
        rt.StepFrames(1, 0.05f);
        Assert.Equal(0, rt.Input.TouchCount);

        // The move and the press fall in the same frame, so the touch begins at the new position.
        dev.MoveMouse(new Vector2(100, 200));
        dev.SetMouseButton(MouseButton.Left, true);
        rt.StepFrames(1, 0.05f);
        Assert.Equal(TouchPhase.Began, rt.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(100, 200), rt.Input.GetTouch(0).Position);

        rt.StepFrames(1, 0.05f);
        Assert.Equal(TouchPhase.Stationary, rt.Input.GetTouch(0).Phase);

        dev.MoveMouse(new Vector2(130, 190));
        rt.StepFrames(1, 0.05f);
        Assert.Equal(TouchPhase.Moved, rt.Input.GetTouch(0).Phase);
        // The delta covers this frame only: 130 - 100 = 30 and 190 - 200 = -10.
        Assert.Equal(new Vector2(30, -10), rt.Input.GetTouch(0).DeltaPosition);

        // The release is visible for exactly one frame as Ended; in the next one the touch is
        // gone.
        dev.SetMouseButton(MouseButton.Left, false);
        rt.StepFrames(1, 0.05f);
        Assert.Equal(TouchPhase.Ended, rt.Input.GetTouch(0).Phase);
        rt.StepFrames(1, 0.05f);
        Assert.Equal(0, rt.Input.TouchCount);
    }

    [Fact]
    public void Between_presses_the_pointer_stays_where_the_finger_was_lifted()
    {
        var dev = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, new MobileEmulationDevice(dev) { FixedPollInterval = 0.05f });
        dev.MoveMouse(new Vector2(10, 20));
        rt.StepFrames(1, 0.05f);
        // No button is down, so this hover must not move the pointer from the first polled
        // position.
        dev.MoveMouse(new Vector2(400, 300));
        rt.StepFrames(1, 0.05f);
        Assert.Equal(new Vector2(10, 20), rt.Input.MousePosition);
        Assert.Equal(Vector2.Zero, rt.Input.MouseDelta);

        dev.SetMouseButton(MouseButton.Left, true);
        rt.StepFrames(1, 0.05f);
        Assert.Equal(new Vector2(400, 300), rt.Input.GetTouch(0).Position);
        // Move and release arrive in one frame, and the lift position must still include that last
        // move.
        dev.MoveMouse(new Vector2(420, 310));
        dev.SetMouseButton(MouseButton.Left, false);
        rt.StepFrames(1, 0.05f);
        dev.MoveMouse(new Vector2(900, 700));
        rt.StepFrames(2, 0.05f);
        Assert.Equal(new Vector2(420, 310), rt.Input.MousePosition);
    }

    [Fact]
    public void Tilt_keys_ease_the_acceleration_over()
    {
        var dev = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, new MobileEmulationDevice(dev) { FixedPollInterval = 0.05f });
        rt.StepFrames(1, 0.05f);
        Assert.Equal(new Vector3(0, 0, -1), rt.Input.Acceleration);

        dev.Press(KeyCode.Keypad6);
        rt.StepFrames(1, 0.05f);
        // Read after one frame, while the tilt is still under way, to show that it does not jump
        // to its end value.
        float partial = rt.Input.Acceleration.X;
        rt.StepFrames(10, 0.05f);
        Assert.InRange(partial, 0.05f, 0.5f);
        // Gravity stays a unit vector, so a tilt of 45 degrees puts the square root of 0.5, about
        // 0.707, on X.
        Assert.Equal(MathF.Sqrt(0.5f), rt.Input.Acceleration.X, 3);

        dev.Release(KeyCode.Keypad6);
        rt.StepFrames(10, 0.05f);
        Assert.Equal(0f, rt.Input.Acceleration.X, 4);
    }
}
