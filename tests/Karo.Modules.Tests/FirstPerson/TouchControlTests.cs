/*
 * Drives the on-screen controls with scripted fingers on a real canvas, and checks both the
 * controls and what FP_Input reads from them. The constructor builds the runtime, event system and
 * canvas; a test then adds its controls, moves fingers and steps frames. A touch change takes
 * effect only when a frame is stepped, so a Frame call stands between changing the input and
 * reading the result.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Modules.FirstPerson;

namespace Karo.Modules.Tests.FirstPerson;

public sealed class TouchControlTests : IDisposable
{
    private readonly ScriptedInputDevice input = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly Runtime rt;
    private readonly Canvas canvas;

    /// <summary>
    /// xUnit builds a new instance for each test case, so runtime, canvas and finger state are not
    /// shared between tests. The event system must exist for touches to reach the controls.
    /// </summary>
    public TouchControlTests()
    {
        rt = TestRuntime.Create(out _, input);
        UiFactory.CreateEventSystem();
        canvas = UiFactory.CreateCanvas("Touch");
        Frame();
    }

    public void Dispose() => rt.Dispose();

    // A 1920×1080 screen on a 1920×1080 layout: canvas units are pixels, y up from the bottom.
    private static Vector2 Screen(Vector2 canvasPoint) => new(canvasPoint.X, 1080f - canvasPoint.Y);

    private void Frame(int frames = 1) => rt.StepFrames(frames, 0.02f);

    /// <summary>
    /// Builds a 200 × 200 touch area centred on the given point, with the knob as its child. The
    /// knob starts at (40, 30) instead of the middle, which lets tests see it being brought home.
    /// </summary>
    private FP_Joystick AddJoystick(Vector2 centre)
    {
        var area = UiFactory.CreateImage("Joystick", canvas.Transform, UiColors.White);
        area.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, new Vector2(200, 200));
        var knob = UiFactory.CreateImage("Knob", area.Transform, UiColors.White);
        // The knob lies over the area and would otherwise catch the touch meant for the joystick
        // on the parent.
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40, 30), new Vector2(80, 80));
        var stick = area.SceneObject.AddComponent<FP_Joystick>();
        stick.stick = knob.RectTransform;
        Frame();
        return stick;
    }

    /// <summary>
    /// Builds a 120 × 120 button centred on the given point, anchored bottom left, so its
    /// AnchoredPosition can be compared with canvas points directly. Dynamic is set before the
    /// first frame is stepped.
    /// </summary>
    private FP_Button AddButton(string name, Vector2 centre, bool dynamic = false)
    {
        var image = UiFactory.CreateImage(name, canvas.Transform, UiColors.White);
        image.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, new Vector2(120, 120));
        image.SceneObject.AddComponent<EventTrigger>();
        var button = image.SceneObject.AddComponent<FP_Button>();
        button.Dynamic = dynamic;
        Frame();
        return button;
    }

    [Fact]
    public void The_knob_follows_the_finger_linearly_inside_the_drag_radius_and_is_held_on_it_outside()
    {
        var stick = AddJoystick(new Vector2(300, 300));
        input.TouchDown(0, Screen(new Vector2(300, 300)));
        Frame();
        Assert.True(stick.IsPressed());
        // The coordinates come from the finger, which is at the centre, and not from the knob's
        // offset in the layout.
        Assert.Equal(Vector2.Zero, stick.Coordinates);

        input.TouchMove(0, Screen(new Vector2(326, 313)));
        Frame();
        // The offset (26, 13) is about 29 long, inside the radius of 65, so it is only divided:
        // (0.4, 0.2).
        Assert.Equal(new Vector2(26, 13) / 65f, stick.Coordinates);

        input.TouchMove(0, Screen(new Vector2(300 + 300, 300 + 400)));
        Frame();
        // The offset (300, 400) is 500 long, so the knob keeps the direction (0.6, 0.8) at length
        // 65. MoveInput carries the vertical part in Z.
        Assert.Equal(65f, stick.stick!.AnchoredPosition.Length(), 3);
        Assert.Equal(1f, stick.Coordinates.Length(), 5);
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), stick.MoveInput());
    }

    [Fact]
    public void A_released_knob_loses_three_tenths_of_its_offset_per_step_until_nothing_is_left()
    {
        var stick = AddJoystick(new Vector2(300, 300));
        // The layout put the knob off centre: it slides home on the first steps, as far as a float resolves.
        Frame(400);
        Assert.False(stick._returnHandle);
        Assert.True(stick.stick!.AnchoredPosition.Length() < 1e-20f);

        input.TouchDown(0, Screen(new Vector2(300, 300)));
        Frame();
        input.TouchMove(0, Screen(new Vector2(340, 300)));
        Frame();
        input.TouchUp(0);
        Frame();
        Assert.True(stick._returnHandle);
        // Taken after the release frame, so the factors below count steps from here, however far
        // the knob moved in that frame.
        var offset = stick.stick.AnchoredPosition;
        Frame();
        Assert.Equal(offset.X * 0.7f, stick.stick.AnchoredPosition.X, 3);
        Frame(4);
        Assert.Equal(offset.X * MathF.Pow(0.7f, 5), stick.stick.AnchoredPosition.X, 3);
        // After 105 steps 0.7^105, about 5e-17, of the offset is left, and the knob still counts
        // as returning. After 405 steps the factor is about 2e-63, below what a float can hold,
        // and the flag clears.
        Frame(100);
        Assert.True(stick._returnHandle);
        Frame(300);
        Assert.False(stick._returnHandle);
    }

    [Fact]
    public void A_disabled_joystick_is_invisible_and_lets_fingers_through_until_enabled_again()
    {
        var stick = AddJoystick(new Vector2(300, 300));
        stick.Enable(false);
        Frame();
        Assert.Equal((0f, false, false), (stick.canvasGroup!.Alpha, stick.canvasGroup.BlocksRaycasts, stick.canvasGroup.Interactable));
        input.TouchDown(0, Screen(new Vector2(300, 300)));
        Frame();
        Assert.False(stick.IsPressed());
        // The finger is lifted before enabling, so the touch that follows is a fresh press and not
        // one held over from the disabled state.
        input.TouchUp(0);
        Frame();

        stick.Enable(true);
        Frame();
        Assert.Equal((0.5f, true, true), (stick.canvasGroup.Alpha, stick.canvasGroup.BlocksRaycasts, stick.canvasGroup.Interactable));
        input.TouchDown(0, Screen(new Vector2(300, 300)));
        Frame(2);
        // An enabled joystick rests at half opacity and turns opaque while held.
        Assert.Equal(1f, stick.canvasGroup.Alpha);
    }

    [Fact]
    public void Reload_reads_true_for_the_frame_after_release_and_crouch_flips_on_each_press()
    {
        var reload = AddButton("Reload", new Vector2(1500, 300));
        var crouch = AddButton("Crouch", new Vector2(1700, 300));
        var fp = TestRuntime.Add<FP_Input>("Walker", i =>
        {
            i.mobileInputs.reloadButton = reload;
            i.mobileInputs.crouchButton = crouch;
        });
        var seen = new List<(bool Reload, bool Crouch)>();
        // Steps one frame, then reads both buttons once, so an entry in the list stands for one
        // frame.
        void Step()
        {
            Frame();
            seen.Add((fp.Reload(), fp.Crouch()));
        }

        input.TouchDown(0, Screen(new Vector2(1500, 300)));
        Step();
        Step();
        input.TouchUp(0);
        Step();
        Step();
        Step();
        // Holding the button reads false; the frame that handles the release is the single true
        // one.
        Assert.Equal([(false, false), (false, false), (true, false), (false, false), (false, false)], seen);

        seen.Clear();
        input.TouchDown(1, Screen(new Vector2(1700, 300)));
        Step();
        input.TouchUp(1);
        Step();
        input.TouchDown(1, Screen(new Vector2(1700, 300)));
        Step();
        // The first press switches crouch on, the release leaves it on, and the second press
        // switches it off.
        Assert.Equal([(false, true), (false, true), (false, false)], seen);
        // The finger is still down although crouch now reads false: the toggle and the pressed
        // state are separate.
        Assert.True(crouch.IsPressed());
    }

    [Fact]
    public void Without_a_look_pad_or_shoot_button_the_look_reads_zero_and_nothing_fires()
    {
        var fp = TestRuntime.Add<FP_Input>("Walker");
        Frame();
        // Controls that were not assigned read as zero or false instead of throwing.
        Assert.Equal((Vector2.Zero, Vector2.Zero, false, false, false, false, false),
            (fp.LookInput(), fp.ShotInput(), fp.Shoot(), fp.Reload(), fp.Run(), fp.Jump(), fp.Crouch()));
    }

    [Fact]
    public void A_tap_on_the_look_pad_stays_pressed_without_a_look_until_a_drag_ends()
    {
        var area = UiFactory.CreateImage("LookPad", canvas.Transform, UiColors.White);
        // Covers the right half of the screen, x from 960 to 1920 at full height.
        area.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(960, 0), new Vector2(960, 1080));
        area.SceneObject.AddComponent<EventTrigger>();
        var pad = area.SceneObject.AddComponent<FP_Lookpad>();
        var fp = TestRuntime.Add<FP_Input>("Walker", i => i.mobileInputs.lookPad = pad);
        Frame();
        // The pad is made invisible but still takes touches, as the rest of the test shows.
        Assert.Equal(0f, area.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        input.TouchDown(0, Screen(new Vector2(1400, 500)));
        Frame();
        input.TouchUp(0);
        Frame(3);
        // The finger is gone, but only the end of a drag clears the pressed state, and a tap has
        // none.
        Assert.True(pad.IsPressed());
        Assert.Equal(Vector2.Zero, fp.LookInput());

        // A drag up and to the right looks up and to the right by the pixels moved in the frame.
        input.TouchDown(1, Screen(new Vector2(1400, 500)));
        Frame();
        input.TouchMove(1, Screen(new Vector2(1430, 520)));
        Frame();
        var look = fp.LookInput();
        Assert.Equal(30f, look.X, 2);
        Assert.Equal(20f, look.Y, 2);
        input.TouchUp(1);
        Frame();
        Assert.False(pad.IsPressed());
        Assert.Equal(Vector2.Zero, fp.LookInput());
    }

    [Fact]
    public void A_dynamic_button_sits_under_the_finger_while_held_and_goes_home_on_the_frame_after_release()
    {
        var button = AddButton("Shoot", new Vector2(1600, 300), dynamic: true);
        var rect = (RectTransform)button.Transform;
        input.TouchDown(0, Screen(new Vector2(1620, 290)));
        Frame();
        // Moves well outside the button's home square, which ends at x 1540, so the hold must
        // survive the finger leaving it.
        input.TouchMove(0, Screen(new Vector2(1500, 420)));
        Frame();
        Frame();
        Assert.Equal(new Vector2(1500, 420), rect.AnchoredPosition);
        Assert.Equal(1f, button.canvasGroup!.Alpha);

        input.TouchUp(0);
        Frame();
        // One frame is enough for the button to be back at its layout position and at its resting
        // opacity.
        Assert.Equal(new Vector2(1600, 300), rect.AnchoredPosition);
        Assert.Equal(0.5f, button.canvasGroup.Alpha);
    }
}
