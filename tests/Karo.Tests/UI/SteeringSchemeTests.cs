/*
 * Checks how tilt and the on-screen wheel turn into steering, including the part that a slide of
 * the car adds. Tests pick scheme 1 for tilt or 2 for the wheel, set the device or finger, step
 * frames and read the scheme's own axis, and in some cases the car input behind it. Slide gives
 * the car a sideways velocity, and Around places a finger on a circle about the wheel's centre.
 */
using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Tests.UI;

public sealed class SteeringSchemeTests
{
    /// <summary>
    /// A tilt of 0.05 lies inside the dead zone, plus and minus 0.3 mirror each other at about
    /// 0.489, and 0.7 is cut off at 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.3f, 22f / 45f)]
    [InlineData(-0.3f, -22f / 45f)]
    [InlineData(0.7f, 1f)]
    public void Tilt_steers_beyond_a_dead_zone_and_reaches_full_lock_at_forty_five_degrees(float accelerationX, float steer)
    {
        using var f = new MobileRigFixture(storedScheme: 1);
        f.Device.Acceleration = new Vector3(accelerationX, 0f, -0.7f);
        f.Step(3);

        Assert.Equal(steer, f.Scheme<AccelerometerControls>().HorizontalAxis, 4);
        // The car input follows the scheme's axis over several frames, so it is compared only
        // after these.
        f.Step(8);
        Assert.Equal(steer, f.Input.Horizontal, 4);
    }

    [Theory]
    [InlineData(false, 30f / 90f)]
    [InlineData(true, 0f)]
    public void Level_tilt_steers_into_a_forward_slide_unless_the_handbrake_is_on(bool handBrake, float steer)
    {
        using var f = new MobileRigFixture(storedScheme: 1);
        // With no tilt at all the steering comes from the slide alone: 30 degrees over 90 is a
        // third of right lock. Pulling the handbrake drops that share to 0.
        Slide(f, 30f);
        if (handBrake)
        {
            f.Device.TouchDown(0, MobileRigFixture.At(f.Scheme<AccelerometerControls>().HandBrakeBtn!));
        }

        f.Step(3);
        Assert.Equal(handBrake, f.Input.HandBrake);

        Assert.Equal(steer, f.Scheme<AccelerometerControls>().HorizontalAxis, 3);
    }

    [Fact]
    public void A_clockwise_half_turn_of_the_wheel_steers_full_right_and_the_released_wheel_returns_at_360_degrees_a_second()
    {
        using var f = new MobileRigFixture(storedScheme: 2);
        var wheel = f.Scheme<SteerWheelControls>().SteerWheelUI!;
        var centre = ((Karo.Engine.UI.RectTransform)wheel.Transform).LocalPointToScreenPoint(((Karo.Engine.UI.RectTransform)wheel.Transform).Rect.Center, null);

        // Screen pixels grow downwards: the finger starts above the centre and goes round by the right to below it.
        f.Device.TouchDown(0, Around(centre, 0f));
        f.Step();
        // Twelve moves of 15 degrees add up to 180, with a frame after each so that the wheel sees
        // a series of small turns and not one ambiguous half turn.
        for (int i = 1; i <= 12; i++)
        {
            f.Device.TouchMove(0, Around(centre, i * 15f));
            f.Step();
        }

        Assert.Equal(-180f, wheel.CurrentSteerAngle, 2);
        Assert.Equal(1f, wheel.HorizontalControl, 3);

        // Further round is held at the stop.
        f.Device.TouchMove(0, Around(centre, 200f));
        f.Step();
        Assert.Equal(-180f, wheel.CurrentSteerAngle, 2);

        f.Device.TouchUp(0);
        f.Step();
        // Read after the release frame, which may already have turned the wheel back a little.
        // From here 15 frames are a quarter second, 360 / 4 = 90 degrees.
        float released = wheel.CurrentSteerAngle;
        f.Step(15);
        Assert.Equal(released + 90f, wheel.CurrentSteerAngle, 2);
        // At most 90 degrees remain, which take 15 frames. The exact 0 below shows that the wheel
        // stops at centre and does not swing past it.
        f.Step(30);
        Assert.Equal(0f, wheel.CurrentSteerAngle);
        Assert.Equal(0f, f.Input.Horizontal, 4);
    }

    [Fact]
    public void A_released_wheel_settles_into_a_thirty_degree_slide_at_sixty_degrees_with_no_steering_left()
    {
        using var f = new MobileRigFixture(storedScheme: 2);
        var wheel = f.Scheme<SteerWheelControls>().SteerWheelUI!;
        Slide(f, 30f);
        // Half a second at 360 degrees a second covers 180, well over the 60 needed. A positive
        // angle is counter-clockwise and alone would steer left; with the slide counted in, the
        // result is 0.
        f.Step(30);

        Assert.Equal(60f, wheel.CurrentSteerAngle, 2);
        Assert.Equal(0f, wheel.HorizontalControl, 4);
    }

    /// <summary>
    /// Y is up here, unlike in screen pixels, so (-1, 0) lies a quarter turn counter-clockwise. The
    /// exact opposite gives +180, not -180, and a zero vector gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void The_signed_angle_from_straight_up_is_positive_counter_clockwise_and_zero_without_a_direction(float toX, float toY, float expected) =>
        Assert.Equal(expected, SteerWheelUI.SignedAngle(new Vector2(0f, 1f), new Vector2(toX, toY)), 3);

    /// <summary>
    /// Zero degrees is straight above the centre, at (0, -150) in pixels, and 90 is to its right,
    /// at (150, 0).
    /// </summary>
    private static Vector2 Around(Vector2 centre, float clockwiseDegrees)
    {
        float a = clockwiseDegrees * Mathf.Deg2Rad;
        return centre + (150f * new Vector2(MathF.Sin(a), -MathF.Cos(a)));
    }

    // The floating car glides on, its velocity turned right of its heading.
    private static void Slide(MobileRigFixture f, float degrees)
    {
        f.Car.RB!.Velocity = Vector3.Transform(new Vector3(0f, 0f, 10f), Rotations.Euler(0f, degrees, 0f));
        f.Step(2);
        // Confirms the slide before the caller relies on it. The velocity is set in world axes, so
        // the angle holds only for a car heading along +Z.
        Assert.Equal(degrees, f.Car.VelocityAngle, 1);
    }
}
