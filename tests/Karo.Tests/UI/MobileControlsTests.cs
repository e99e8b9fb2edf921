/*
 * Checks the touch controls on the way from finger to car: choosing a control scheme, pressing and
 * sliding over buttons, turning the view, and the command buttons. MobileRigFixture supplies a
 * fake input device, the overlay, the player's input and a car. A test changes the device and then
 * calls Step, since a touch has no effect until the runtime reads it, and looks at the input
 * values or the overlay afterwards.
 */
using System.Numerics;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Tests.UI;

public sealed class MobileControlsTests
{
    [Fact]
    public void The_next_scheme_after_the_last_wraps_to_the_first_and_is_stored()
    {
        using var f = new MobileRigFixture(storedScheme: 2);
        Assert.Equal(MobileOverlay.SchemeNames[2], f.Overlay.CurrentControlText!.Content);

        f.Overlay.OnSelectNextControl();

        Assert.Equal(0, f.Overlay.SelectedIndex);
        // The fallback of -1 keeps a missing setting from passing as the first scheme.
        Assert.Equal(0, f.Runtime.Settings.GetInt(MobileUI.MobileControlsIndexKey, -1));
        Assert.Equal([true, false, false], f.Overlay.AllControls.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal(MobileOverlay.SchemeNames[0], f.Overlay.CurrentControlText.Content);
    }

    [Fact]
    public void A_stored_scheme_outside_the_list_shows_none_and_the_next_one_wraps_into_the_list()
    {
        using var f = new MobileRigFixture(storedScheme: 7);
        Assert.All(f.Overlay.AllControls, c => Assert.False(c.SceneObject.ActiveSelf));

        f.Overlay.OnSelectNextControl();
        // The step is taken from the stored number itself: 7 becomes 8, and 8 % 3 gives index 2.
        Assert.Equal(8 % 3, f.Runtime.Settings.GetInt(MobileUI.MobileControlsIndexKey));
        Assert.True(f.Overlay.AllControls[8 % 3].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Off_the_mobile_platform_the_overlay_hides_itself()
    {
        using var f = new MobileRigFixture(mobile: false);
        Assert.False(f.Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_finger_sliding_from_the_throttle_onto_the_handbrake_keeps_the_throttle_and_pulls_the_handbrake()
    {
        using var f = new MobileRigFixture();
        var scheme = f.Scheme<ButtonControls>();
        f.Device.TouchDown(0, MobileRigFixture.At(scheme.AccelerationBtn!));
        f.Step();
        Assert.Equal(1f, f.Input.Acceleration);
        Assert.False(f.Input.HandBrake);

        f.Device.TouchMove(0, MobileRigFixture.At(scheme.HandBrakeBtn!));
        f.Step();
        // The press belongs to the button the finger went down on, so sliding away does not
        // release the throttle, while the handbrake needs no more than a finger over it.
        Assert.Equal(1f, f.Input.Acceleration);
        Assert.True(f.Input.HandBrake);

        // Lifting there lets go of both: up goes to the button pressed, exit to the one under the finger.
        f.Device.TouchUp(0);
        f.Step();
        Assert.Equal(0f, f.Input.Acceleration);
        Assert.False(f.Input.HandBrake);
    }

    [Fact]
    public void The_finger_turning_the_view_is_followed_by_its_id_and_the_view_stops_when_it_stops_or_lifts()
    {
        using var f = new MobileRigFixture();
        var scheme = f.Scheme<ButtonControls>();
        var open = new Vector2(1200f, 500f);
        // Guards the test's own premise: a finger landing on a control would press it and not turn
        // the view.
        Assert.False(f.Runtime.UI.IsPointerOverUI(open));
        var yaw = f.Rig.InitializeObjects.OfType<CameraController>().Single().HorizontalRotation!.Transform;

        // Throttle held by finger 0; finger 1 turns the view.
        f.Device.TouchDown(0, MobileRigFixture.At(scheme.AccelerationBtn!));
        f.Step();
        f.Device.TouchDown(1, open);
        f.Step();
        Assert.True(f.Input.ManualCameraRotation);
        f.Device.TouchMove(1, open + new Vector2(10f, 0f));
        f.Step();
        Assert.Equal(new Vector2(10f, 0f), f.Input.ViewDelta);

        // The throttle finger lifts: the turning finger, now the only one, is still the one read.
        f.Device.TouchUp(0);
        f.Device.TouchMove(1, open + new Vector2(20f, 0f));
        // The second step uses up the movement to 20, so the next one is measured from there and
        // gives exactly 5. Reading fingers by position in the list instead of by id would lose
        // this one when the throttle finger lifts.
        f.Step(2);
        f.Device.TouchMove(1, open + new Vector2(25f, 0f));
        f.Step();
        Assert.Equal(new Vector2(5f, 0f), f.Input.ViewDelta);
        f.Step();
        Assert.Equal(Vector2.Zero, f.Input.ViewDelta);
        // A resting finger gives no movement but still holds the view under manual control.
        Assert.True(f.Input.ManualCameraRotation);
        // The view may take a while to settle after the last movement, so it is given 120 steps
        // before it is compared with itself.
        f.Step(120);
        var held = yaw.LocalRotation;
        f.Step(5);
        Assert.True(Rotations.Angle(held, yaw.LocalRotation) < 0.1f, "the view turns on with the finger at rest");

        // Lifted after a last movement: once it has gone nothing turns the view.
        f.Device.TouchMove(1, open + new Vector2(40f, 0f));
        // Movement and lift arrive in the same step, the case where a last delta could be left
        // behind and keep the view turning.
        f.Device.TouchUp(1);
        f.Step(2);
        Assert.Equal(Vector2.Zero, f.Input.ViewDelta);
        Assert.False(f.Input.ManualCameraRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_finger_or_the_mouse_button_is_down_the_keys_leave_the_values_the_touch_controls_set(bool mouse)
    {
        using var f = new MobileRigFixture();
        int views = 0;
        f.Input.OnChangeViewAction += () => views++;
        // Set directly on the input, the way the touch controls do it, and to values that the keys
        // used below would change.
        f.Input.SetAcceleration(0.7f);
        f.Input.SetHandBrake(true);
        if (mouse)
        {
            f.Device.SetMouseButton(MouseButton.Left, true);
        }
        else
        {
            f.Device.TouchDown(3, new Vector2(1200f, 500f));
        }

        f.Device.SetAxis("Vertical", -1f);
        f.Device.Press(KeyCode.C);
        f.Step(3);

        Assert.Equal(0.7f, f.Input.Acceleration);
        Assert.Equal(0f, f.Input.BrakeReverse);
        Assert.True(f.Input.HandBrake);
        Assert.Equal(0, views);

        if (mouse)
        {
            f.Device.SetMouseButton(MouseButton.Left, false);
        }
        else
        {
            f.Device.TouchUp(3);
        }

        f.Step(2);
        // The axis is still at -1, so the keys take over as soon as the screen is free. The
        // handbrake drops because no key holds it.
        Assert.Equal(1f, f.Input.BrakeReverse);
        Assert.False(f.Input.HandBrake);

        // The view key went down while the screen was held: that press is gone.
        Assert.Equal(0, views);
        // A press counts at the moment the key goes down, so the key must come up before it can
        // count again.
        f.Device.Release(KeyCode.C);
        f.Step();
        f.Device.Press(KeyCode.C);
        f.Step(2);
        Assert.Equal(1, views);
    }

    [Fact]
    public void Switching_schemes_while_a_pedal_is_held_lets_go_of_it()
    {
        using var f = new MobileRigFixture();
        var scheme = f.Scheme<ButtonControls>();
        f.Device.TouchDown(0, MobileRigFixture.At(scheme.AccelerationBtn!));
        f.Device.TouchDown(1, MobileRigFixture.At(scheme.LeftSteerBtn!));
        // Steering builds up over several steps, unlike the throttle, so it needs time to reach
        // full left; it gets ten steps to return to centre below.
        f.Step(8);
        Assert.Equal(1f, f.Input.Acceleration);
        Assert.Equal(-1f, f.Input.Horizontal, 3);

        f.Overlay.OnSelectNextControl();
        f.Step();
        Assert.Equal(0f, f.Input.Acceleration);
        // The button itself must forget the finger too, or the hidden scheme would come back with
        // its pedal down.
        Assert.False(scheme.AccelerationBtn!.Pressed);
        f.Step(10);
        Assert.Equal(0f, f.Input.Horizontal, 3);
    }

    [Fact]
    public void On_the_mobile_platform_a_mouse_passing_over_the_handbrake_is_no_finger()
    {
        using var f = new MobileRigFixture();
        f.Device.MoveMouse(MobileRigFixture.At(f.Scheme<ButtonControls>().HandBrakeBtn!));
        f.Step();
        Assert.False(f.Scheme<ButtonControls>().HandBrakeBtn!.PointerEnter);
        Assert.False(f.Input.HandBrake);
    }

    [Fact]
    public void The_command_buttons_reach_the_car_input_and_the_panel_slides_down_to_offer_the_others()
    {
        using var f = new MobileRigFixture();
        Assert.False(f.Overlay.ExitFromCar!.SceneObject.ActiveSelf);
        int views = 0;
        f.Input.OnChangeViewAction += () => views++;
        Tap(f, f.Overlay.ChangeViewBtn!.ScreenCenter);
        Assert.Equal(1, views);

        Tap(f, Named(f, "OpenPanel").ScreenCenter);
        // Gives the panel time to slide open; the buttons' centres are read only afterwards, when
        // they are in their final place.
        f.Step(30);
        int resets = 0;
        f.Car.AfterResetVehicleAction += () => resets++;
        Tap(f, f.Overlay.ResetCarBtn!.ScreenCenter);
        Assert.Equal(1, resets);

        // No game controller in this scene: restart and next car do nothing.
        Tap(f, f.Overlay.SetNextCarBtn!.ScreenCenter);
        Tap(f, f.Overlay.RestartSceneBtn!.ScreenCenter);
        // The two taps have no effect to measure, so the check is that the rig is still bound to
        // its car after them.
        Assert.True(f.Rig.IsInitialized);
    }

    [Fact]
    public void After_entering_a_car_on_foot_the_leave_button_shows_and_unbinds_the_rig()
    {
        using var f = new MobileRigFixture(enter: true);
        Assert.True(f.Overlay.ExitFromCar!.SceneObject.ActiveSelf);
        CarController? left = null;
        f.Rig.OnExitAction += car => left = car;

        Tap(f, f.Overlay.ExitFromCar.ScreenCenter);

        // The exit event must hand over the car that was left, even though the rig has let go of
        // it by the time the test looks.
        Assert.Same(f.Car, left);
        Assert.False(f.Rig.IsInitialized);
    }

    private static Karo.Engine.UI.Button Named(MobileRigFixture f, string name) =>
        f.Overlay.SceneObject.Transform.FindDeep(name)!.SceneObject.GetComponent<Karo.Engine.UI.Button>()!;

    /// <summary>
    /// Down and up need a step each: within one step the button would not see a finger go down and
    /// then lift. Finger 5 is used by no other touch in these tests.
    /// </summary>
    private static void Tap(MobileRigFixture f, Vector2 at)
    {
        f.Device.TouchDown(5, at);
        f.Step();
        f.Device.TouchUp(5);
        f.Step();
    }
}
