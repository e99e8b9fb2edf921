/*
 * Exercises the car's engine: starting and stopping, the rev limiter and backfires, load, pedals,
 * traction and speed limits, boost, turbo, engine damage, blocked controls and reset. Apart from
 * the two static torque factors, a test opens a world, builds a car whose setup callback adjusts
 * its configuration, then alternates between changing the TestDriver and advancing fixed steps of
 * 0.02 s. Events are counted by handlers subscribed after the build, so whatever the build itself
 * raises is not seen. Cars that must not be disturbed by the ground float at 50 m without gravity.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Tests.Vehicles.Car;

public sealed class EngineTests
{
    [Fact]
    public void Without_a_driver_the_engine_never_starts_and_every_control_reads_zero()
    {
        using var rt = TestCarBuilder.NewWorld();
        // The automatic start is switched off; otherwise the engine could run without any driver
        // and the test would say nothing about the throttle.
        var car = TestCarBuilder.Build(Vector3.Zero, setup: c => c.StartEngineInAwake = false);
        int starts = 0;
        car.OnStartEngineAction += _ => starts++;
        rt.RunFor(2f);

        Assert.False(car.EngineIsOn);
        Assert.Equal(0, starts);
        Assert.Equal(0f, car.EngineRPM);
        Assert.Equal(0f, car.CurrentAcceleration);
        Assert.Equal(0f, car.CurrentBrake);
        Assert.Equal(0f, car.HorizontalControl);
        Assert.False(car.InHandBrake);
    }

    [Fact]
    public void Throttle_above_half_starts_the_engine_with_revs_rising_as_the_square_of_time()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.StartEngineInAwake = false);
        var delays = new List<float>();
        car.OnStartEngineAction += delays.Add;
        rt.StepFixed(5);
        // Exactly half throttle must not start the engine: the limit is exclusive, and 0.6 below
        // is the first value past it.
        driver.Acceleration = 0.5f;
        rt.StepFixed(5);
        Assert.Empty(delays);

        driver.Acceleration = 0.6f;
        rt.StepFixed(1);
        // The event carries the length of the start in seconds, which a listener can use to time
        // its sound or effect.
        Assert.Equal([0.5f], delays);
        rt.StepFixed(12);

        // Counted in fixed steps from the one the throttle went down in, whatever the frames: 13 steps of 0.02 s
        // into the start, 700 × (0.26 / 0.5)².
        Assert.Equal(700f * 0.52f * 0.52f, car.EngineRPM, 1f);
        Assert.False(car.EngineIsOn);
        // These 12 steps complete 25, or 0.5 s, so the start ends at idle. Halfway through, at 13
        // steps, the revs were only about 189.
        rt.StepFixed(12);
        Assert.True(car.EngineIsOn);
        Assert.Equal(700f, car.EngineRPM, 0.01f);
        Assert.Equal([0.5f], delays);
    }

    // The start runs on the fixed steps: a slow frame rate (five steps a frame) spins the engine up as a fast one does.
    [Fact]
    public void The_engine_starts_the_same_at_any_frame_rate()
    {
        float RpmAfterStart(float frame)
        {
            using var rt = TestCarBuilder.NewWorld();
            var driver = new TestDriver();
            var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.StartEngineInAwake = false);
            rt.StepFixed(5);
            driver.Acceleration = 0.6f;
            // Both frame lengths add up to 15 fixed steps: 15 frames of one step or 3 frames of
            // five. The small margin keeps rounding in t from adding another frame. At 0.3 s the
            // 0.5 s start is still under way, so a difference in timing would show in the revs.
            for (float t = 0f; t < 0.3f - 1e-4f; t += frame)
            {
                rt.Frame(frame);
            }

            return car.EngineRPM;
        }

        Assert.Equal(RpmAfterStart(0.02f), RpmAfterStart(0.1f));
    }

    [Fact]
    public void Stop_engine_drops_the_revs_and_the_next_push_on_the_throttle_starts_again()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        // With no start delay the engine is running as soon as a start succeeds, so one step is
        // enough to see the restart below.
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.StartEngineDellay = 0f);
        int stops = 0;
        car.OnStopEngineAction += () => stops++;
        rt.StepFixed(2);
        car.StopEngine();
        // Stopping acts within the call: the revs are already zero and the event has been raised
        // before another step runs.
        Assert.Equal((false, 0f, 1), (car.EngineIsOn, car.EngineRPM, stops));

        driver.Acceleration = 1f;
        rt.StepFixed(1);
        Assert.True(car.EngineIsOn);
    }

    [Fact]
    public void Free_revving_in_neutral_hits_the_limiter_and_backfires_at_each_cut_with_its_probability()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f };
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c =>
        {
            // A manual box stays in neutral, so no wheel load holds the revs back and the throttle
            // alone drives the engine into the limiter.
            c.Gearbox.AutomaticGearBox = false;
            c.Engine.ProbabilityBackfire = 1f;
        });
        int backfires = 0, cuts = 0;
        car.BackFireAction += () => backfires++;
        float peak = 0f, lowestInCut = float.MaxValue;
        bool wasInCut = false;
        for (int i = 0; i < 250; i++)
        {
            rt.StepFixed(1);
            Assert.Equal(0, car.CurrentGear);
            peak = MathF.Max(peak, car.EngineRPM);
            if (car.InCutOff)
            {
                // Only the step that enters a cut is counted, since one cut spans several steps.
                // With a backfire probability of 1, the two counts must then match exactly.
                cuts += wasInCut ? 0 : 1;
                lowestInCut = MathF.Min(lowestInCut, car.EngineRPM);
                // A step whose timer still stands at the full CutOffTime is exempt, because the
                // cut has only just begun and the load may still be that of the pull before it.
                Assert.True(car.EngineLoad == 0f || car.CutOffTimer == car.Engine.CutOffTime, "no pull during a cut");
            }

            wasInCut = car.InCutOff;
        }

        Assert.InRange(peak, 6800f, 7000f);
        Assert.InRange(lowestInCut, 6400f, 6800f);
        Assert.True(cuts >= 3, $"{cuts} cuts");
        Assert.Equal(cuts, backfires);

        car.Engine.ProbabilityBackfire = 0f;
        // The throttle is still held, so the engine keeps running into the limiter; only the
        // probability has changed.
        backfires = 0;
        rt.StepFixed(100);
        Assert.Equal(0, backfires);
    }

    [Fact]
    public void Backfires_come_with_the_configured_probability()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = TestCarBuilder.Build(Vector3.Zero, setup: c => c.Random = new RandomSource(7));
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        for (int i = 0; i < 2000; i++)
        {
            car.TryBackFire(0.2f);
        }

        // 2000 tries at 0.2 give 400 on average with a standard deviation of about 18, so a band
        // of ±60 is more than three deviations wide. The fixed number given to RandomSource keeps
        // the run repeatable.
        Assert.InRange(backfires, 340, 460);
    }

    [Fact]
    public void Engine_load_is_full_well_below_the_target_and_zero_at_steady_revs()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Gearbox.AutomaticGearBox = false);
        // One second in neutral without throttle lets the revs reach their target, where there is
        // nothing left to pull against.
        rt.StepFixed(50);
        Assert.Equal(0f, car.EngineLoad, 0.01f);

        driver.Acceleration = 1f;
        rt.StepFixed(1);
        Assert.Equal(1f, car.EngineLoad);
    }

    /// <summary>
    /// The swap needs both an automatic box and gear −1: pedals of 0.2 and 0.7 then read as
    /// acceleration 0.7 and brake 0.2. In the other three rows one condition is missing and the
    /// pedals pass straight through.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 0.2f, 0.7f, 0.7f, 0.2f)]
    [InlineData(true, 0, 0.2f, 0.7f, 0.2f, 0.7f)]
    [InlineData(true, 1, 0.2f, 0.7f, 0.2f, 0.7f)]
    [InlineData(false, -1, 0.2f, 0.7f, 0.2f, 0.7f)]
    public void In_reverse_an_automatic_gearbox_swaps_the_pedals(bool automatic, int gear, float throttle, float brake, float expectedAcceleration, float expectedBrake)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(new Vector3(0f, 50f, 0f), driver, c =>
        {
            c.Gearbox.AutomaticGearBox = automatic;
            c.GetComponent<Karo.Engine.Physics.RigidBody>()!.UseGravity = false;
        });
        rt.StepFixed(1);
        car.CurrentGear = gear;
        driver.Acceleration = throttle;
        driver.BrakeReverse = brake;
        // A shift is made to look as if it were still running, for 1 s against a step of 0.02 s.
        // Without it the automatic box could pick another gear from the pedals before the result
        // is read.
        car.ChangeGearTimer = 1f;
        rt.StepFixed(1);

        Assert.Equal(expectedAcceleration, car.CurrentAcceleration);
        Assert.Equal(expectedBrake, car.CurrentBrake);
    }

    [Fact]
    public void With_an_automatic_gearbox_in_reverse_the_brake_pedal_drives_backwards()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver);
        rt.RunFor(1f);
        // Half pedal: full reverse torque would only spin the wheels.
        driver.BrakeReverse = 0.5f;
        rt.RunFor(3f);

        Assert.Equal(-1, car.CurrentGear);
        // CurrentSpeed is positive in reverse too, so the direction has to be checked separately.
        Assert.True(car.VehicleDirection == -1 && car.CurrentSpeed > 3f, $"speed {car.CurrentSpeed}, angle {car.VelocityAngle}");

        // The throttle pedal brakes the reversing car.
        driver.BrakeReverse = 0f;
        driver.Acceleration = 1f;
        // Five steps are too few to stop the car, so the box has no reason yet to leave reverse
        // and the throttle still acts as a brake.
        rt.StepFixed(5);
        Assert.Equal(-1, car.CurrentGear);
        Assert.Equal((0f, 1f), (car.CurrentAcceleration, car.CurrentBrake));
        Assert.All(car.Wheels, w => Assert.Equal(w.MaxBrakeTorque, w.CurrentBrakeTorque));
    }

    /// <summary>
    /// The rows fit a linear fall from 1 to 0 across 0.5 of slip, starting at 1.5 − 0.5 × tcs. A
    /// setting of 1 starts cutting at slip 1, so 1.25 leaves half; a setting of 0.5 starts at 1.25,
    /// so 1.5 leaves half.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 1.25f, 0.5f)]
    [InlineData(1f, 1.5f, 0f)]
    [InlineData(0.5f, 1.25f, 1f)]
    [InlineData(0.5f, 1.5f, 0.5f)]
    [InlineData(0.5f, 1.75f, 0f)]
    public void Traction_control_cuts_torque_between_its_slip_thresholds(float tcs, float slip, float expected)
    {
        Assert.Equal(expected, CarController.TractionFactor(tcs, slip), 4);
    }

    /// <summary>
    /// A limit of 0 means no limit at all. For a limit of 50 the taper runs from 25 to 50, so 37.5
    /// gives (50 − 37.5) / 25 = 0.5, and beyond the limit the factor stays at 0 instead of turning
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 80f, 1f)]
    [InlineData(50f, 10f, 1f)]
    [InlineData(50f, 25f, 1f)]
    [InlineData(50f, 37.5f, 0.5f)]
    [InlineData(50f, 50f, 0f)]
    [InlineData(50f, 60f, 0f)]
    public void The_speed_limit_tapers_torque_from_half_the_limit(float limit, float speed, float expected)
    {
        Assert.Equal(expected, CarController.SpeedLimitFactor(speed, limit), 4);
    }

    [Fact]
    public void Boost_lasts_its_amount_of_held_seconds_for_the_life_of_the_car_and_doubles_torque()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(new Vector3(0f, 50f, 0f), driver, c =>
        {
            c.Engine.EnableBoost = true;
            c.GetComponent<Karo.Engine.Physics.RigidBody>()!.UseGravity = false;
        });
        rt.StepFixed(1);
        float plain = car.CurrentMotorTorque;
        int boosted = 0;
        driver.Boost = true;
        for (int i = 0; i < 60; i++)
        {
            rt.StepFixed(1);
            boosted += car.InBoost ? 1 : 0;
        }

        Assert.Equal(2f * plain, car.CurrentMotorTorque, 3);
        driver.Boost = false;
        // The pause shows that boost is spent only while held and does not refill: 60 steps used
        // 1.2 s, so about 40 of the next 100 steps can still be boosted.
        rt.StepFixed(20);
        Assert.False(car.InBoost);
        driver.Boost = true;
        for (int i = 0; i < 100; i++)
        {
            rt.StepFixed(1);
            boosted += car.InBoost ? 1 : 0;
        }

        // 2 s at 0.02 s per step, give or take one step of float rounding.
        Assert.InRange(boosted, 99, 101);
        Assert.False(car.InBoost);
        Assert.Equal(0f, car.BoostAmount);
    }

    [Fact]
    public void An_engine_part_at_30_percent_scales_the_throttle_and_the_chance_of_a_start()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f };
        var part = TestRuntime.Add<DamageableObject>("EnginePart");
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c =>
        {
            c.EngineDamageableObject = part;
            c.StartEngineDellay = 0f;
            c.Random = new RandomSource(3);
        });
        // 70 points of damage leave the part at 30 percent, and the same share then scales the
        // full throttle to 0.3.
        part.SetDamage(70f);
        rt.StepFixed(1);
        Assert.Equal(0.3f, car.CurrentAcceleration, 4);

        int started = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Stopping first makes every pass a fresh attempt, and the zero delay lets its outcome
            // be read straight after StartEngine. A chance of 0.3 over 1000 tries gives about 300.
            car.StopEngine();
            car.StartEngine();
            started += car.EngineIsOn ? 1 : 0;
        }

        Assert.InRange(started, 250, 350);
    }

    [Fact]
    public void Turbo_spools_up_under_throttle_and_adds_its_torque_share()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f };
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c =>
        {
            c.Engine.EnableTurbo = true;
            c.Gearbox.AutomaticGearBox = false;
        });
        rt.RunFor(2f);
        Assert.InRange(car.CurrentTurbo, 0.5f, 1f);
        // The turbo adds up to 0.2 of the torque in proportion to its spool: at 0.5 the factor is
        // 1.1, at full spool 1.2.
        Assert.Equal(1f + car.CurrentTurbo * 0.2f, car.CurrentMotorTorque, 3);

        driver.Acceleration = 0f;
        rt.RunFor(1f);
        Assert.True(car.CurrentTurbo < 0.01f);
    }

    [Fact]
    public void Blocked_controls_read_as_released_though_the_driver_holds_everything()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f, BrakeReverse = 1f, Horizontal = 1f, HandBrake = true, Boost = true };
        var car = TestCarBuilder.Build<BlockableCar>(Vector3.Zero, driver, c => c.Engine.EnableBoost = true);
        car.Block(true);
        rt.StepFixed(20);

        Assert.Equal((0f, 0f, 0f, 0f), (car.CurrentAcceleration, car.CurrentBrake, car.HorizontalControl, car.CurrentSteerAngle));
        Assert.False(car.InHandBrake);
        Assert.False(car.InBoost);
        // The full 2 s of boost are still there after 20 steps with the button held, so a blocked
        // car must not spend any.
        Assert.Equal(2f, car.BoostAmount);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.CurrentBrakeTorque));

        car.Block(false);
        // The driver never let go, so one step after unblocking the held inputs have to take
        // effect again.
        rt.StepFixed(1);
        Assert.True(car.InHandBrake && car.InBoost);
        Assert.Equal(1f, car.HorizontalControl);
    }

    [Fact]
    public void Reset_puts_the_engine_at_idle_in_neutral()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f };
        var car = TestCarBuilder.Build(Vector3.Zero, driver);
        rt.RunFor(3f);
        Assert.True(car.CurrentGear > 0);
        var gears = new List<int>();
        // Subscribing after the drive keeps its up-shifts out of the list; only the change made by
        // the reset is recorded.
        car.OnChangeGearAction += gears.Add;
        car.ResetVehicle();
        // No step follows the reset, so revs and gear must be set by the call itself.
        Assert.Equal((700f, 0), (car.EngineRPM, car.CurrentGear));
        Assert.Equal([0], gears);
    }
}
