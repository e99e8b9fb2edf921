/*
 * Checks the walker as a whole, with FP_Controller, FP_CameraLook and FP_Input working on the
 * ground slab of WalkerFixture. A test adds a walker, sets keys, axes or touch controls, runs
 * simulated time, and then compares positions and controller state. Input set on the fixture stays
 * in force until changed, so a key counts as held through the runs that follow. Settings the
 * walker needs from the start go through the setup callback, which runs before the object is
 * activated.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Modules.FirstPerson;

namespace Karo.Modules.Tests.FirstPerson;

public sealed class WalkerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    public void Straight_and_diagonal_walking_cover_the_walking_speed(float x, float z)
    {
        using var f = new WalkerFixture();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f));
        // AddWalker places the capsule a little above the ground; this lets it drop and come to
        // rest before anything is measured.
        f.Run(0.5f);
        f.Input.SetAxis("Horizontal", x);
        f.Input.SetAxis("Vertical", z);
        // Leaves the start of the walk out of the measured second.
        f.Run(0.1f);
        var start = w.Position;
        f.Run(1f);

        // 6 m/s either way: the diagonal factor 0.7071 takes the √2 back out.
        Assert.InRange(WalkerFixture.Walker.Flat(w.Position, start), 5.8f, 6.2f);
        Assert.Equal(x != 0f ? 0.7071f : 1f, w.Controller.inputModifyFactor);
    }

    [Theory]
    [InlineData(0.6f, 1f, 1.2f)]
    [InlineData(0.4f, 1f, 1f)]
    [InlineData(0.3f, 1.4f, 1.4f)]
    public void A_crouch_shrinks_the_capsule_to_the_crouch_height_but_never_below_its_diameter(float radius, float crouchHeight, float expected)
    {
        // The expected height is the larger of crouchHeight and twice the radius: 0.6 gives 1.2
        // over 1, 0.4 gives 0.8 and so 1, and 0.3 gives 0.6 and so 1.4.
        using var f = new WalkerFixture();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f), radius, setup: s => s.Controller.crouchHeight = crouchHeight);
        f.Run(0.5f);
        // Height of the capsule's lowest point: object position plus centre offset, less half the
        // height. Position or centre alone would not show whether the feet stayed put.
        float bottom = w.Position.Y + w.Mover.Center.Y - w.Mover.Height * 0.5f;
        f.Input.Press(KeyCode.LeftControl);
        f.Run(1f);

        Assert.Equal(expected, w.Controller.minCrouchHeight, 4);
        Assert.Equal(expected, w.Mover.Height, 2);

        // The capsule shrinks toward its feet: the bottom stays on the ground.
        Assert.Equal(bottom, w.Position.Y + w.Mover.Center.Y - w.Mover.Height * 0.5f, 1);
        // The standing height is kept unchanged during the crouch, and the walker returns to it
        // below.
        Assert.Equal(2f, w.Controller.defaultHeight);

        f.Input.Release(KeyCode.LeftControl);
        f.Run(1f);
        Assert.Equal(2f, w.Mover.Height, 2);
    }

    [Fact]
    public void Under_a_low_ceiling_the_walker_stays_crouched_and_slow_after_letting_go_of_crouch()
    {
        using var f = new WalkerFixture();

        // A roof 1.5 m up over z 3..13.
        WalkerFixture.Box("Roof", new Vector3(0.2f, 1.75f, 8.1f), new Vector3(6f, 0.5f, 10f));
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f), 0.4f);
        f.Run(0.5f);
        f.Input.Press(KeyCode.LeftControl);
        f.Input.SetAxis("Vertical", 1f);
        // At about 2 m/s the crouched walker gets to around z 7, under the roof, with room left
        // for the second measured below.
        f.Run(3.5f);
        Assert.InRange(w.Position.Z, 4.5f, 13f);
        f.Input.Release(KeyCode.LeftControl);
        f.Run(0.5f);
        Assert.False(w.Controller.CanStand());
        // The key is up, but 2 m does not fit under 1.5 m, so the capsule stays at its crouch
        // height.
        Assert.Equal(1f, w.Mover.Height, 2);

        var start = w.Position;
        f.Run(1f);
        Assert.Equal(w.Controller.crouchSpeed, w.Controller.speed);
        Assert.InRange(w.Position.Z - start.Z, 1.8f, 2.1f);

        // Out in the open it stands up again and walks at full speed.
        f.Run(4f);
        Assert.True(w.Controller.CanStand());
        Assert.Equal(2f, w.Mover.Height, 2);
        Assert.Equal(w.Controller.walkSpeed, w.Controller.speed);
    }

    [Fact]
    public void On_a_slope_too_steep_to_stand_the_walker_slides_down_ignores_input_and_can_still_jump()
    {
        using var f = new WalkerFixture();
        var tilt = Rotations.Euler(-50f, 0f, 0f);
        var slope = WalkerFixture.Box("Slope", new Vector3(0.2f, 6f, 20.1f), new Vector3(8f, 0.5f, 30f), tilt);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        // The normal of a tilted plane leans toward its low side, so its horizontal part points
        // downhill.
        var downhill = Vector3.Normalize(new Vector3(normal.X, 0f, normal.Z));
        // Half the slab's thickness along the normal leads from its centre to its upper surface.
        var top = slope.Transform.Position + normal * 0.25f;
        // AddWalker adds 1.1 m of height, which the subtraction cancels, so the object starts 0.6
        // m off the surface along the normal. It faces uphill, so forward input pushes against the
        // slide.
        var w = f.AddWalker(top + normal * 0.6f - Vector3.UnitY * 1.1f, setup: s => s.Object.Transform.Rotation = Rotations.LookRotation(-downhill));
        f.Input.SetAxis("Vertical", 1f);
        f.Run(0.5f);
        var start = w.Position;
        f.Run(1f);

        // Pushing uphill does nothing: the slide takes over and carries the walker down.
        Assert.True(w.Controller.sliding);
        Assert.False(w.Controller.playerControl);
        Assert.True(Vector3.Dot(w.Position - start, downhill) > 0.8f);
        Assert.True(w.Position.Y < start.Y - 1f);

        f.Input.Press(KeyCode.Space);
        float y = w.Position.Y;
        float highest = y;
        for (int i = 0; i < 15; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, w.Position.Y);
        }

        // The slide alone only lowers the walker, so a rise of half a metre must come from the
        // jump.
        Assert.True(highest > y + 0.5f, $"rose {highest - y:0.00} m");
    }

    [Fact]
    public void Sliding_needs_less_than_half_the_walking_speed()
    {
        using var f = new WalkerFixture();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f));
        f.Run(0.5f);
        // Half of 6 m/s is 3: standing still is below it, walking is above it, and crouched
        // walking at about 2 m/s is below it again.
        Assert.True(w.Controller.CanSlide());
        f.Input.SetAxis("Vertical", 1f);
        f.Run(0.5f);
        Assert.False(w.Controller.CanSlide());
        f.Input.Press(KeyCode.LeftControl);
        f.Run(1f);
        Assert.True(w.Controller.CanSlide());
    }

    [Fact]
    public void A_held_jump_jumps_once_and_another_needs_the_key_released_on_the_ground()
    {
        using var f = new WalkerFixture();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f), setup: s =>
        {
            s.FootSteps.jumpSound = new Karo.Engine.Audio.AudioClip("jump", new float[480], 1, 48000);
            s.FootSteps.landSound = new Karo.Engine.Audio.AudioClip("land", new float[480], 1, 48000);
        });
        f.Run(0.5f);
        float ground = w.Position.Y;
        f.Input.Press(KeyCode.Space);
        int jumps = 0;
        bool up = false;
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            // A jump is counted when the walker rises through 0.3 m, so the frames it then spends
            // in the air do not count again.
            bool nowUp = w.Position.Y > ground + 0.3f;
            if (nowUp && !up)
            {
                jumps++;
            }

            up = nowUp;
        }

        // Up 8²/(2·20) = 1.6 m and back in 0.8 s, then held on the ground for 2.2 s.
        Assert.Equal(1, jumps);
        Assert.False(up);
        // Landing comes after the jump, so its clip is the one left on the source.
        Assert.Equal("land", w.Controller.JumpLandSource!.Clip!.Name);

        f.Input.Release(KeyCode.Space);
        // The key must be seen as released while the walker is grounded; only then does the next
        // press jump.
        f.Frames(2);
        f.Input.Press(KeyCode.Space);
        float highest = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, w.Position.Y - ground);
        }

        // The computed peak is 1.6 m; the range leaves room for movement in discrete steps.
        Assert.InRange(highest, 1.4f, 1.7f);
    }

    [Fact]
    public void With_touch_input_the_run_button_pushes_forward_but_not_while_crouched()
    {
        using var f = new WalkerFixture();
        // These controls have no canvas and get no touches. The test sets their fields directly,
        // so only the way the walker reads them is covered.
        var stick = new SceneObject("Stick").AddComponent<FP_Joystick>();
        var run = new SceneObject("Run").AddComponent<FP_Button>();
        var crouch = new SceneObject("Crouch").AddComponent<FP_Button>();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f), touch: true, setup: s =>
        {
            s.Input.mobileInputs.moveJoystick = stick;
            s.Input.mobileInputs.runButton = run;
            s.Input.mobileInputs.crouchButton = crouch;
        });
        f.Run(0.5f);
        run.isPressed = true;
        f.Run(0.5f);
        var start = w.Position;
        f.Run(1f);
        Assert.Equal(1, w.Controller.runState);
        // The joystick stays at zero, so the whole distance comes from the run button.
        Assert.InRange(w.Position.Z - start.Z, 10.5f, 11.3f);

        crouch.toggle = true;
        f.Run(1f);
        start = w.Position;
        f.Run(1f);
        Assert.Equal(0, w.Controller.runState);
        Assert.Equal(w.Controller.crouchSpeed, w.Controller.speed);
        // Crouching cancels the run and its forward push, and with the joystick at zero nothing
        // else moves the walker.
        Assert.InRange(w.Position.Z - start.Z, -0.05f, 0.05f);
    }

    [Fact]
    public void Touch_input_without_a_move_joystick_is_reported_once_and_the_walker_stands_still()
    {
        using var f = new WalkerFixture();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f), touch: true);
        f.Run(1f);
        // The missing joystick is met throughout a second of steps, yet it must not fill the log
        // with repeats.
        Assert.Single(f.Log.Messages(LogLevel.Error), m => m.Contains("FP_Input without a move joystick", StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, w.Input.MoveInput());
        Assert.InRange(WalkerFixture.Walker.Flat(w.Position, new Vector3(0.3f, 0f, 0.4f)), 0f, 0.01f);
    }

    [Fact]
    public void With_control_off_the_walker_moves_on_with_its_last_input_and_the_look_stops()
    {
        using var f = new WalkerFixture();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f));
        f.Run(0.5f);
        f.Input.SetAxis("Vertical", 1f);
        f.Run(0.5f);
        // Control goes off before the axis returns to zero, so the controller is left with the
        // forward input it read last and walks on at 6 m/s.
        w.Controller.canControl = false;
        f.Input.SetAxis("Vertical", 0f);
        f.Input.SetAxis("Mouse X", 1f);
        var heading = w.Object.Transform.Rotation;
        var start = w.Position;
        f.Run(1f);
        Assert.InRange(w.Position.Z - start.Z, 5.8f, 6.2f);
        Assert.Equal(heading, w.Object.Transform.Rotation);
    }

    [Fact]
    public void The_pitch_stays_within_its_limits_and_a_settled_mouse_turns_the_axis_value_times_the_sensitivity_per_frame()
    {
        using var f = new WalkerFixture();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f));
        f.Input.SetAxis("Mouse Y", 5f);
        f.Input.SetAxis("Mouse X", 0.5f);
        // Sixty frames drive the pitch into its limit and also let the smoothed horizontal mouse
        // movement settle, which the one-frame measurement below relies on.
        f.Frames(60);
        Assert.Equal(60f, w.Look.rotationY);
        // Looking up is positive in rotationY but a negative X angle on the head.
        Assert.Equal(-60f, Angle180(w.Look.PlayerHead!.LocalEulerAngles.X), 3);

        float before = w.Object.Transform.EulerAngles.Y;
        f.Frames(1);
        Assert.Equal(0.5f * w.Look.LookSensitivity, Angle180(w.Object.Transform.EulerAngles.Y - before), 2);

        f.Input.SetAxis("Mouse Y", -5f);
        f.Frames(60);
        Assert.Equal(-60f, w.Look.rotationY);
    }

    /// <summary>
    /// Wraps an angle into -180 up to, but not including, 180. For 300: 300 + 540 = 840, remainder
    /// 120, less 180 gives -60. The 540 keeps the sum positive for negative input, so a heading
    /// difference across 0 also works: -350 gives 10.
    /// </summary>
    private static float Angle180(float degrees) => (degrees % 360f + 540f) % 360f - 180f;
}
