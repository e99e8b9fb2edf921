/*
 * Checks the car's braking, steering and drift aids against exact angles and torques. The
 * threshold and drift-limit formulas are called as static methods; the remaining tests build a car
 * in a stepped world, change the TestDriver or the body's velocity and read the controller after a
 * known number of steps. Steering moves by at most 100 degrees per second, which is 2 degrees per
 * 0.02 s step, up to 25 degrees, and the step counts are chosen from that. Tests that need a fixed
 * direction of travel float the car without gravity and rewrite its velocity before each step.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Tests.Vehicles.Car;

public sealed class BrakeSteerTests
{
    /// <summary>
    /// A straight line through both rows is 2.8 − 1.2 × strength, so stronger anti-lock steps in at
    /// less slip.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.6f)]
    [InlineData(0.5f, 2.2f)]
    public void The_anti_lock_threshold_falls_with_its_strength(float abs, float threshold)
    {
        Assert.Equal(threshold, CarController.AbsSlipThreshold(abs), 4);
    }

    [Fact]
    public void Anti_lock_releases_locking_wheels_under_full_braking()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c =>
        {
            c.Steer.ABS = 1f;
            // A manual gearbox keeps the pedals from swapping, so the brake pedal goes on braking
            // as the car slows down.
            c.Gearbox.AutomaticGearBox = false;
        });
        rt.RunFor(0.5f);
        car.RB!.Velocity = car.Transform.Forward * 25f;
        driver.BrakeReverse = 1f;
        bool active = false;
        for (int i = 0; i < 100; i++)
        {
            rt.StepFixed(1);
            if (car.ABSIsActive)
            {
                active = true;
                // Release is complete, not partial: while anti-lock is active, at least one wheel
                // has no brake torque.
                Assert.Contains(car.Wheels, w => w.CurrentBrakeTorque == 0f);
            }
        }

        Assert.True(active);
    }

    [Fact]
    public void The_hand_brake_overrides_the_foot_brake_and_holds_only_its_wheels_fully()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { BrakeReverse = 0.5f, HandBrake = true };
        var car = TestCarBuilder.Build(Vector3.Zero, driver);
        rt.StepFixed(2);

        Assert.True(car.InHandBrake);
        // The half-pressed foot brake alone would put half torque on the wheels. With the hand
        // brake on, its wheels get full torque and the others none.
        Assert.All(car.Wheels, w => Assert.Equal(w.HandBrakeWheel ? w.MaxBrakeTorque : 0f, w.CurrentBrakeTorque));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(4f, true)]
    [InlineData(8f, false)]
    public void Throttle_and_brake_together_below_5_ms_spin_the_driven_wheels_free(float speed, bool brakeStand)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Gearbox.AutomaticGearBox = false);
        rt.RunFor(0.5f);
        // The manual gearbox starts in neutral, so first gear has to be engaged by hand before the
        // throttle can drive the wheels.
        car.NextGear();
        car.RB!.Velocity = car.Transform.Forward * speed;
        driver.Acceleration = 1f;
        driver.BrakeReverse = 0.8f;
        // A single step keeps the car close to the speed just set, and so on the intended side of
        // the 5 m/s limit.
        rt.StepFixed(1);

        foreach (var w in car.Wheels)
        {
            // In a brake stand only the driven wheels are released; the others keep 0.8 of their
            // torque and hold the car.
            float expected = brakeStand && w.DriveWheel ? 0f : 0.8f * w.MaxBrakeTorque;
            Assert.Equal(expected, w.CurrentBrakeTorque, 3);
        }
    }

    [Fact]
    public void Full_steering_at_standstill_follows_the_rate_limit_to_the_largest_angle()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver);
        rt.RunFor(0.5f);
        driver.Horizontal = 1f;
        rt.StepFixed(12);

        // 100 degrees per second at 0.02 s a step.
        Assert.Equal(24f, car.CurrentSteerAngle, 3);
        // Another full 2 degrees would make 26, so this step must stop at the limit of 25.
        rt.StepFixed(1);
        Assert.Equal(25f, car.CurrentSteerAngle, 3);
        Assert.All(car.SteeringWheels, w => Assert.Equal(25f, w.WheelCollider!.SteerAngle, 3));
        Assert.Equal(0f, car.Wheels[2].WheelCollider!.SteerAngle);
        Assert.Equal(1f, car.WheelMaxSteerAngle);
    }

    /// <summary>
    /// Only the first row is both fast enough and moving forwards: half of 25 gives 12.5. Headings
    /// of 100 and 150 degrees point behind the car, and 0.5 m/s is too slow, so these keep the full
    /// 25.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 12.5f, 0.5f)]
    [InlineData(0.5f, 0f, 25f, 0f)]
    [InlineData(10f, 150f, 25f, 0f)]
    [InlineData(10f, 100f, 25f, 0f)]
    public void Below_1_ms_or_moving_backwards_the_range_is_not_limited_and_no_yaw_compensation_is_added(
        float speed, float heading, float fullSteer, float compensation)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(new Vector3(0f, 50f, 0f), driver, c =>
        {
            // The gearbox stays in neutral, where the drift help adds no angle of its own.
            c.Gearbox.AutomaticGearBox = false;
            c.Steer.SteerLimitCurve = Karo.Engine.Mathematics.Curve.Constant(0f, 100f, 0.5f);
            c.GetComponent<RigidBody>()!.UseGravity = false;
        });

        // The travel direction turns by 1.8 degrees a step: 0.5 degrees of compensation with a 25 degree range.
        void Drive(float degrees, int steps, float turnPerStep)
        {
            // Velocity is rewritten and spin cleared before each step, so the heading changes by
            // exactly the given turn while the car itself does not rotate.
            for (int i = 0; i < steps; i++, degrees += turnPerStep)
            {
                float rad = degrees * MathF.PI / 180f;
                car.RB!.Velocity = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * speed;
                car.RB.AngularVelocity = Vector3.Zero;
                rt.StepFixed(1);
            }
        }

        Drive(heading, 10, 1.8f);
        Assert.Equal(compensation, car.CurrentSteerAngle, 2);

        driver.Horizontal = 1f;
        // Picks up the heading where the first drive ended, 10 × 1.8 = 18 degrees on, and holds
        // it, so compensation fades out. At 2 degrees a step, 40 steps are ample to reach full
        // lock.
        Drive(heading + 18f, 40, 0f);
        Assert.Equal(fullSteer, car.CurrentSteerAngle, 2);
    }

    [Theory]
    [InlineData(1, 24f)]
    [InlineData(0, 0f)]
    [InlineData(-1, 0f)]
    public void Sliding_at_30_degrees_the_drift_help_steers_into_the_slide_only_in_a_forward_gear(int gear, float expected)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(new Vector3(0f, 50f, 0f), driver, c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            c.GetComponent<RigidBody>()!.UseGravity = false;
        });
        // Set directly, because this gearbox is manual and will not choose the gear itself.
        car.CurrentGear = gear;
        // The velocity is (5, 0, 8.66), 30 degrees to the right of a car facing +Z.
        var slide = new Vector3(MathF.Sin(MathF.PI / 6f), 0f, MathF.Cos(MathF.PI / 6f)) * 10f;
        var angles = new List<float>();
        // Reaching 24 degrees at 2 a step takes 12 steps, so 20 leave time to settle.
        for (int i = 0; i < 20; i++)
        {
            car.RB!.Velocity = slide;
            car.RB.AngularVelocity = Vector3.Zero;
            rt.StepFixed(1);
            angles.Add(car.CurrentSteerAngle);
        }

        Assert.Equal(30f, car.VelocityAngle, 1);
        Assert.Equal(expected, car.CurrentSteerAngle, 2);
        if (expected > 0f)
        {
            // Rate-limited: 2 degrees a step.
            Assert.Equal(2f, angles[1] - angles[0], 2);
        }
    }

    /// <summary>
    /// Damping grows from half the limit to the limit, here from 20 to 40 degrees. At 30 it is half
    /// strength and takes 0.1, at 40 it takes 0.2, and 60 takes no more than that. A yaw of the
    /// other sign reduces the drift and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(10f, -1f, -1f)]
    [InlineData(20f, -1f, -1f)]
    [InlineData(30f, -1f, -0.9f)]
    [InlineData(40f, -1f, -0.8f)]
    [InlineData(60f, -1f, -0.8f)]
    [InlineData(40f, 1f, 1f)]
    public void The_drift_angle_limit_pulls_a_growing_drift_back_beyond_half_the_limit(float driftAngle, float yaw, float expected)
    {
        // All wheels grounded, 0.02 s: at the limit the yaw rate loses 10 × 0.02 of itself.
        Assert.Equal(expected, CarController.LimitDriftYaw(yaw, driftAngle, 40f, 1f, 0.02f), 4);
        // A limit of 0 switches the damping off.
        Assert.Equal(yaw, CarController.LimitDriftYaw(yaw, driftAngle, 0f, 1f, 0.02f));
    }

    [Fact]
    public void The_steering_wheel_model_turns_with_the_steer_angle_keeping_its_tilt()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c =>
        {
            var wheel = c.SceneObject.CreateChild("SteerWheel");
            wheel.Transform.LocalRotation = Karo.Engine.Mathematics.Rotations.Euler(20f, 0f, 0f);
            c.SteerWheel = wheel;
            c.SteerWheelMaxAngle = 450f;
        });
        // The model's tilt is read once while the car starts up, so the builder callback has to
        // place the wheel before that.
        Assert.Equal(20f, car.SteerWheelStartXAngle, 3);
        driver.Horizontal = 1f;
        rt.RunFor(1f);

        // The tilt comes first and the turn is about the tilted axis; the other order would make
        // the wheel wobble.
        var expected = Karo.Engine.Mathematics.Rotations.AngleAxis(20f, Vector3.UnitX) * Karo.Engine.Mathematics.Rotations.AngleAxis(450f, -Vector3.UnitZ);
        // A quaternion and its negative are the same rotation, and a turn beyond 360 degrees can
        // come out as either, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, car.SteerWheel!.Transform.LocalRotation)) > 0.9999f);
    }
}
