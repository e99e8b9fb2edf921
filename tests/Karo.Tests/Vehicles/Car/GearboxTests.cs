/*
 * Covers the gearbox: the ratio table, manual and automatic shifting, the torque a gear hands to
 * the wheels, and boxes lacking reverse or forward gears. Two tests call static functions; the
 * others build a car in a test world, hold pedals through a TestDriver or call NextGear and
 * PrevGear, then advance fixed steps of 0.02 s. Gears are numbered −1 for reverse, 0 for neutral
 * and 1 upwards for the forward gears. A shift takes time and a further request is refused while
 * it runs, so the tests wait between shifts.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Tests.Vehicles.Car;

public sealed class GearboxTests
{
    [Fact]
    public void Gear_ratios_hold_reverse_neutral_and_the_forward_gears_times_the_final_drive()
    {
        var ratios = CarController.BuildGearRatios(new CarController.GearboxConfig
        {
            GearsRatio = [3.5f, 2.1f, 1.4f, 1.0f],
            MainRatio = 3.7f,
            ReversGearRatio = 3.2f,
        });

        // Gear g sits at index g + 1, since reverse comes first. Reverse is negative, −3.2 × 3.7 =
        // −11.84, and first is 3.5 × 3.7 = 12.95; rounding removes float noise. A config without
        // values still yields the reverse and neutral entries.
        Assert.Equal([-11.84f, 0f, 12.95f, 7.77f, 5.18f, 3.7f], ratios.Select(r => MathF.Round(r, 4)));
        Assert.Equal([-0f, 0f], CarController.BuildGearRatios(new CarController.GearboxConfig()));
    }

    [Fact]
    public void Shifting_stops_at_the_top_gear_and_at_reverse_and_waits_for_the_running_shift()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = TestCarBuilder.Build(Vector3.Zero, setup: c => c.Gearbox.AutomaticGearBox = false);
        var gears = new List<int>();
        car.OnChangeGearAction += gears.Add;

        car.NextGear();
        car.NextGear();
        // The second request came while the first shift was running, so it is dropped and not
        // queued.
        Assert.Equal((1, true), (car.CurrentGear, car.InChangeGear));
        for (int i = 0; i < 6; i++)
        {
            // 20 steps are 0.4 s, longer than the 0.2 s shift, so the next request is accepted. Of
            // the six, four climb from 2 to 5 and the last two meet the top gear.
            rt.StepFixed(20);
            car.NextGear();
        }

        Assert.Equal(5, car.CurrentGear);
        rt.StepFixed(20);
        car.PrevGear();
        Assert.Equal(0.2f, car.ChangeGearTimer);
        for (int i = 0; i < 6; i++)
        {
            rt.StepFixed(20);
            car.PrevGear();
        }

        Assert.Equal(-1, car.CurrentGear);
        // Requests refused at either end raise no event, so each gear reached appears once in the
        // order it was taken.
        Assert.Equal([1, 2, 3, 4, 5, 4, 3, 2, 1, 0, -1], gears);

        // A gear the box does not have is limited to its range, and the next step runs on it.
        car.CurrentGear = 9;
        Assert.Equal(5, car.CurrentGear);
        car.CurrentGear = -4;
        Assert.Equal(-1, car.CurrentGear);
        // The ratio is looked up by gear, so a step on an out-of-range value could fail; running
        // on shows that the limited gear is usable.
        rt.StepFixed(2);
    }

    [Fact]
    public void A_manual_gearbox_stays_in_neutral_where_the_throttle_revs_but_does_not_drive()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Gearbox.AutomaticGearBox = false);
        rt.RunFor(1f);
        driver.Acceleration = 1f;
        rt.RunFor(2f);

        Assert.Equal(0, car.CurrentGear);
        Assert.True(car.EngineRPM > 6000f);
        // The revs alone prove nothing about drive; zero motor torque at the wheels shows that
        // neutral really separates them from the engine.
        Assert.All(car.DriveWheels, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
        Assert.True(car.CurrentSpeed < 0.05f);
    }

    [Theory]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, 1f, -1)]
    [InlineData(0f, 0f, 0)]
    public void An_automatic_gearbox_at_rest_picks_first_or_reverse_in_the_same_step(float throttle, float brake, int expected)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver);
        rt.RunFor(1f);
        var gears = new List<int>();
        car.OnChangeGearAction += gears.Add;
        driver.Acceleration = throttle;
        driver.BrakeReverse = brake;
        rt.StepFixed(1);

        Assert.Equal(expected, car.CurrentGear);
        // Picking a gear at rest takes no shift time, unlike NextGear, so the car can pull away
        // without waiting.
        Assert.False(car.InChangeGear);
        Assert.Equal(expected == 0 ? [] : [expected], gears);
    }

    /// <summary>
    /// The limit is target plus tolerance, here 1400. At 1540 the excess is 140 / 1400 = 0.1, so
    /// the torque becomes −0.1 × 100 = −10. Exactly at 1400 it is zero, and below it, or turning
    /// the other way, the wheel gets the full torque times the efficiency. Negative values mirror
    /// this for reverse, and a zero target with zero tolerance sets no limit.
    /// </summary>
    [Theory]
    // The driveline's losses take their share of the drive, not of the brake on an overrunning wheel.
    [InlineData(100f, 1000f, 400f, 1540f, 1f, -10f)]
    [InlineData(100f, 1000f, 400f, 1400f, 1f, -0f)]
    [InlineData(100f, 1000f, 400f, 1399f, 1f, 100f)]
    [InlineData(100f, 1000f, 400f, -3000f, 1f, 100f)]
    [InlineData(-100f, -1000f, 400f, -1540f, 1f, 10f)]
    [InlineData(100f, 0f, 0f, 5000f, 1f, 100f)]
    [InlineData(100f, 1000f, 400f, 1540f, 0.8f, -10f)]
    [InlineData(-100f, -1000f, 400f, -1540f, 0.8f, 10f)]
    [InlineData(100f, 1000f, 400f, 1399f, 0.8f, 80f)]
    [InlineData(-100f, -1000f, 400f, -1000f, 0.8f, -80f)]
    public void A_wheel_faster_than_the_engine_allows_is_braked_in_proportion_to_the_excess(
        float baseTorque, float target, float tolerance, float wheelRpm, float efficiency, float expected)
    {
        Assert.Equal(expected, CarController.OverspeedTorque(baseTorque, target, tolerance, wheelRpm, efficiency), 3);
    }

    [Theory]
    // Pulling away in first, the wheels get the efficiency's share; dropped into first at 85 km/h, the wheels
    // outrun the engine and are braked as hard as by a loss-free driveline.
    [InlineData(false, 0.8f)]
    [InlineData(true, 1f)]
    public void Driveline_losses_lower_the_drive_at_the_wheels_but_not_the_braking_of_a_wheel_outrunning_the_engine(bool overrun, float share)
    {
        var (lossFree, lossy) = (FirstWheelTorqueAfterShift(1f, overrun), FirstWheelTorqueAfterShift(0.8f, overrun));

        Assert.True(overrun ? lossFree.Torque < -50f : lossFree.Torque > 50f, $"torque {lossFree.Torque:F1} N·m");
        // The loss-free run is the yardstick: pulling away, the lossy torque is 0.8 of it, while
        // in overrun both must be equal.
        Assert.Equal(lossFree.Torque * share, lossy.Torque, 1);
        if (overrun)
        {
            // And the car slows alike: engine braking keeps its strength.
            Assert.True(lossFree.SpeedLost > 1f, $"lost {lossFree.SpeedLost:F2} km/h");
            Assert.Equal(lossFree.SpeedLost, lossy.SpeedLost, 1);
        }
    }

    // Throttle held on a manual box; the efficiency is set as the last shift begins, so both runs are the same
    // car up to the first step that hands torque to the wheels after it.
    private static (float Torque, float SpeedLost) FirstWheelTorqueAfterShift(float efficiency, bool overrun)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Gearbox.AutomaticGearBox = false);
        rt.RunFor(0.5f);
        driver.Acceleration = 1f;
        if (overrun)
        {
            car.NextGear();
            // The step limit ends the loop if the car never reaches 85 km/h; the gear check below
            // then exposes a run that went differently.
            for (int i = 0; i < 1500 && car.CurrentSpeed * 3.6f < 85f; i++)
            {
                rt.StepFixed(1);
                if (car.EngineRPM > 6000f)
                {
                    // This may be called on several steps in a row while the revs are still high;
                    // requests during a running shift are ignored, so no gear is skipped.
                    car.NextGear();
                }
            }

            Assert.Equal(3, car.CurrentGear);
            car.PrevGear();
            // 0.3 s outlasts the shift from third to second, otherwise the next PrevGear would be
            // refused and the car would stay in second.
            rt.RunFor(0.3f);
        }

        car.Gearbox.DrivelineEfficiency = efficiency;
        if (overrun)
        {
            car.PrevGear();
        }
        else
        {
            car.NextGear();
        }

        Assert.Equal(1, car.CurrentGear);
        var wheel = car.DriveWheels[0].WheelCollider!;
        int steps = 0;
        // Stepping before looking avoids reading the torque left over from the old gear. The
        // wheels get none while the shift runs, so the loop waits for the first value that is not
        // zero, for 50 steps at most.
        do
        {
            rt.StepFixed(1);
        }
        while (wheel.MotorTorque == 0f && ++steps < 50);

        float torque = wheel.MotorTorque, speed = car.CurrentSpeed;
        rt.RunFor(0.5f);
        // Speed is in m/s, and 3.6 turns the loss into km/h. When pulling away the car gains
        // speed, so the value is negative and the caller ignores it.
        return (torque, (speed - car.CurrentSpeed) * 3.6f);
    }

    [Fact]
    public void A_car_without_reverse_put_into_reverse_gets_no_drive_and_idles()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            c.Gearbox.HasRGear = false;
        });
        rt.RunFor(0.5f);
        car.PrevGear();
        driver.Acceleration = 1f;
        rt.RunFor(1f);

        // The lever still goes to −1 although the box has no reverse; what is missing is the
        // drive, and the engine target stays at idle despite full throttle.
        Assert.Equal(-1, car.CurrentGear);
        Assert.Equal(700f, car.TargetRPM);
        Assert.All(car.DriveWheels, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
        Assert.True(car.CurrentSpeed < 0.05f);
    }

    [Fact]
    public void A_gearbox_without_forward_gears_has_only_reverse_and_neutral()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Gearbox.GearsRatio = []);
        rt.RunFor(0.5f);

        // The automatic box would pick first gear here; it has none, so it stays in neutral without drive.
        driver.Acceleration = 1f;
        rt.RunFor(1f);
        Assert.Equal(0, car.CurrentGear);
        Assert.All(car.DriveWheels, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
        car.NextGear();
        // With no forward gears the range ends at neutral, so both NextGear and a direct
        // assignment of 3 leave the gear at 0.
        car.CurrentGear = 3;
        Assert.Equal(0, car.CurrentGear);

        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        rt.RunFor(1f);
        Assert.Equal(-1, car.CurrentGear);
        // The lack of forward gears must not disable reverse: the brake pedal still selects it and
        // moves the car.
        Assert.True(car.CurrentSpeed > 0.5f, $"speed {car.CurrentSpeed}");
    }

    [Fact]
    public void Automatic_shifts_up_under_full_throttle_and_down_when_braking()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver);
        rt.RunFor(0.5f);
        var gears = new List<int>();
        car.OnChangeGearAction += gears.Add;
        var shiftRpm = new List<float>();
        car.OnChangeGearAction += _ => shiftRpm.Add(car.EngineRPM);
        driver.Acceleration = 1f;
        rt.RunFor(20f);
        int top = car.CurrentGear;
        Assert.True(top >= 3, $"gears {string.Join(",", gears)}");
        Assert.Equal(Enumerable.Range(1, top), gears);
        // The first change is skipped because first gear is picked at rest with low revs. The
        // later ones are read inside the event, at the moment of the shift.
        Assert.All(shiftRpm.Skip(1), r => Assert.True(r > 6500f));

        gears.Clear();
        driver.Acceleration = 0f;
        driver.BrakeReverse = 0.6f;
        for (int i = 0; i < 1000 && car.CurrentSpeed > 0.5f; i++)
        {
            rt.StepFixed(1);
        }

        Assert.True(gears.Count >= top - 1, $"gears {string.Join(",", gears)}");
        // Only the first top − 1 changes are compared: from fourth these are 3, 2, 1. With the
        // brake still held near standstill the automatic box may go on to other gears, which is
        // not tested here.
        Assert.Equal(Enumerable.Range(1, top - 1).Reverse(), gears.Take(top - 1));
    }

    [Fact]
    public void No_up_shift_while_a_drive_wheel_spins()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        // The huge torque makes the wheels spin up at once, so the revs reach shifting level while
        // the tyres have lost their grip.
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Engine.MaxMotorTorque = 20000f);
        rt.RunFor(0.5f);
        driver.Acceleration = 1f;
        float peak = 0f, slip = 0f;
        for (int i = 0; i < 25; i++)
        {
            rt.StepFixed(1);
            peak = MathF.Max(peak, car.EngineRPM);
            slip = MathF.Max(slip, car.DriveWheels.Max(w => w.ForwardSlipNormalized));
        }

        // This confirms the setup first: revs above 6500 would allow an up-shift on a gripping
        // car, so staying in first can only be credited to the spin.
        Assert.True(peak > 6500f && slip > 0.9f, $"peak {peak}, slip {slip}");
        Assert.Equal(1, car.CurrentGear);
    }

    [Fact]
    public void No_up_shift_while_the_drive_wheels_are_in_the_air()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f };
        // Without gravity the car hangs at 50 m and its wheels stay clear of the ground for the
        // whole 3 s, so high revs are not a sign of road speed.
        var car = TestCarBuilder.Build(new Vector3(0f, 50f, 0f), driver, c => c.GetComponent<RigidBody>()!.UseGravity = false);
        rt.RunFor(3f);

        Assert.Equal(1, car.CurrentGear);
        Assert.True(car.EngineRPM > 6500f);
    }
}
