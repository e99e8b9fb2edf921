/*
 * Checks what the motorbike adds to the car: lean, crash detection, walking backwards, steering
 * and pitching in the air, and moving the centre of mass. Two tests call static formulas directly;
 * the others open a world with TestCarBuilder, place a bike with TestBikeBuilder, change the
 * driver or the body's velocity, advance fixed steps and read the bike's state. An input has to be
 * set before the step that should see it. Short runs before a change let the bike settle, so that
 * its landing is not mistaken for the effect under test.
 */
using System.Numerics;
using Karo.Engine.Mathematics;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Vehicles.Bike;

public sealed class BikeTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(-30f, -30f)]
    [InlineData(80f, 80f)]
    public void Lean_is_the_angle_to_the_ground_normal_positive_to_the_left(float roll, float lean)
    {
        var rotation = Rotations.Euler(0f, 0f, roll);
        float measured = BikeController.LeanAngle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        Assert.Equal(lean, measured, 2);
        // With no ground normal the angle must come out as exactly 0; a NaN from normalising a
        // zero vector would fail here.
        Assert.Equal(0f, BikeController.LeanAngle(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ));
    }

    /// <summary>
    /// The values fit −lean / 90 × the largest shift, with the ratio limited to ±1: 45° gives −0.5
    /// × 0.1 = −0.05, while 135° would give −0.15 and stops at −0.1.
    /// </summary>
    [Theory]
    [InlineData(45f, -0.05f)]
    [InlineData(-45f, 0.05f)]
    [InlineData(0f, 0f)]
    [InlineData(135f, -0.1f)]
    public void The_wheels_shift_against_the_lean(float lean, float shift) =>
        Assert.Equal(shift, BikeController.WheelShift(lean, 0.1f), 5);

    [Theory]
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void A_sudden_change_of_velocity_is_a_crash_that_blocks_the_controls_until_reset(float kick, bool crash)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Horizontal = 1f, Acceleration = 1f };
        var bike = TestBikeBuilder.Build(Vector3.Zero, driver);
        int crashes = 0;
        bike.OnCrashAction += () => crashes++;
        rt.RunFor(0.5f);
        Assert.False(bike.InCrash);

        // The kick arrives between two steps, so the bike sees it as a jump in velocity within one
        // step. The cases of 9 and 11 m/s bracket the crash limit.
        bike.RB!.Velocity += bike.Transform.Right * kick;
        rt.RunFor(1f);

        Assert.Equal((crash, crash ? 1 : 0), (bike.InCrash, crashes));
        if (crash)
        {
            // The driver still holds steering and throttle, so the zeros come from the block and
            // not from released controls.
            Assert.Equal((0f, 0f, false), (bike.HorizontalControl, bike.CurrentAcceleration, bike.InHandBrake));
            Assert.Equal(bike.COM!.Transform.LocalPosition, bike.RB.CenterOfMass);
            bike.ResetVehicle();
            Assert.Equal((false, false, Vector3.Zero), (bike.InCrash, bike.BlockControl, bike.PrevVelocity));
            // No step runs after the reset, so the held steering has to be readable again at once.
            Assert.Equal(1f, bike.HorizontalControl);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Rolling_back_faster_than_5_ms_is_a_crash_on_the_ground_only(bool inAir, bool crash)
    {
        using var rt = TestCarBuilder.NewWorld();
        var bike = TestBikeBuilder.Build(new Vector3(0f, inAir ? 20f : 0f, 0f), new TestDriver(), floating: inAir);
        rt.RunFor(0.5f);

        // One metre per second per step: never a jolt, only the backward speed.
        for (int i = 1; i <= 7; i++)
        {
            var rb = bike.RB!;
            // Setting the velocity outright before each step keeps the jump at 1 m/s, far below
            // the 9 m/s that is tolerated above, while the backward speed climbs to 7 m/s.
            rb.Velocity = -bike.Transform.Forward * i;
            rt.StepFixed(1);
        }

        Assert.Equal(crash, bike.InCrash);
    }

    [Fact]
    public void In_reverse_the_bike_walks_back_to_3_ms_gaining_at_most_a_tenth_per_step()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var bike = TestBikeBuilder.Build(Vector3.Zero, driver);
        rt.RunFor(0.5f);
        driver.BrakeReverse = 1f;

        float previous = 0f, largestGain = 0f;
        for (int i = 0; i < 100; i++)
        {
            rt.StepFixed(1);
            // Forward speed is negated, so rolling backwards counts as positive and a gain is an
            // increase in reverse speed.
            float back = -Vector3.Dot(bike.RB!.Velocity, bike.Transform.Forward);
            largestGain = MathF.Max(largestGain, back - previous);
            previous = back;
        }

        Assert.Equal(-1, bike.CurrentGear);
        Assert.InRange(previous, 2.9f, 3.1f);
        // The lower bound proves that the bike was really pushed. At 0.1 m/s a step, 3 m/s takes
        // about 30 of the 100 steps, which leaves time to settle.
        Assert.InRange(largestGain, 0.05f, 0.11f);
    }

    [Fact]
    public void In_the_air_steering_yaws_the_bike_and_leans_it_into_the_steer()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var bike = TestBikeBuilder.Build(new Vector3(0f, 30f, 0f), driver, floating: true);
        rt.RunFor(0.2f);
        driver.Horizontal = 1f;
        rt.StepFixed(1);
        Assert.Equal(2f * 0.02f, bike.AdditionalYawAngular, 5);

        rt.StepFixed(9);
        // Ten steps adding 0.04 each give at most about 0.4, so 0.3 leaves room for losses.
        Assert.True(bike.RB!.AngularVelocity.Y > 0.3f, $"yaw rate {bike.RB.AngularVelocity.Y}");
        rt.RunFor(1.5f);

        // The growing yaw rate drags the roll a few degrees behind the target.
        Assert.InRange(bike.CurrentLean, -TestBikeBuilder.LeanTarget - 2f, -TestBikeBuilder.LeanTarget + 6f);
    }

    // The air rates are added every step: kept after the rider leaves, they would spin the riderless bike ever faster.
    [Fact]
    public void A_rider_leaving_in_the_air_leaves_no_yaw_or_pitch_behind()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Horizontal = 1f, Pitch = 1f };
        var bike = TestBikeBuilder.Build(new Vector3(0f, 30f, 0f), driver, floating: true);
        rt.RunFor(0.2f);
        Assert.Equal((0.04f, 0.04f), (bike.AdditionalYawAngular, bike.AdditionalPitchAngular));

        bike.CarControl = null;
        // One step lets the bike notice that the rider is gone and clear its rates; the spin
        // measured after it is the most that may remain.
        rt.StepFixed(1);
        var spin = bike.RB!.AngularVelocity;
        rt.RunFor(1f);

        Assert.Equal((0f, 0f), (bike.AdditionalYawAngular, bike.AdditionalPitchAngular));
        Assert.True(bike.RB.AngularVelocity.Y <= spin.Y + 1e-3f, $"yaw rate {spin.Y} -> {bike.RB.AngularVelocity.Y}");
    }

    [Fact]
    public void Leaning_forward_on_level_ground_moves_the_mass_to_the_front_marker()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Pitch = 1f };
        var bike = TestBikeBuilder.Build(Vector3.Zero, driver);
        rt.RunFor(0.5f);

        // The nose dips a few centimetres under the moved mass, which hands a few per cent back to the centre.
        Assert.InRange(bike.RB!.CenterOfMass.Z, 0.35f, 0.4f);
        Assert.Equal(bike.FrontComPosition!.Transform.LocalPosition.Y, bike.RB.CenterOfMass.Y, 4);

        driver.Pitch = 0f;
        // A single step without pitch is enough to bring the mass back exactly, so nothing may be
        // left over from the forward lean.
        rt.StepFixed(1);
        Assert.Equal(bike.COM!.Transform.LocalPosition, bike.RB.CenterOfMass);
    }

    [Fact]
    public void A_bike_with_a_dead_wheel_skips_its_own_work()
    {
        using var rt = TestCarBuilder.NewWorld();
        var bike = TestBikeBuilder.Build(Vector3.Zero, new TestDriver());
        rt.RunFor(0.2f);
        bike.FrontWheel.Health = 0f;
        // A sideways kick of 15 m/s is beyond the 11 that crashes a sound bike, so staying out of
        // the crash state shows that the check was skipped.
        bike.RB!.Velocity += bike.Transform.Right * 15f;
        rt.StepFixed(2);
        Assert.False(bike.InCrash);
    }
}
