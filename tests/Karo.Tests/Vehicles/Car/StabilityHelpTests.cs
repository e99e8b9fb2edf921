using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Tests.Vehicles.Car;

/// <summary>
/// The yaw helps and the steering rates, measured on a car whose tyres have no grip (so only the helps turn it)
/// or that floats (so nothing but the steering step moves its wheels).
/// </summary>
public sealed class StabilityHelpTests
{
    // Yaw help factors with a slope, so an argument of the wrong sign reads a different value:
    // drift resistance r(x) = 2 + 2x, hand brake and spin help h(x) = 2 + x.
    private static readonly Curve Resistance = Curve.Linear(-1f, 0f, 1f, 4f);
    private static readonly Curve HandBrakeHelp = Curve.Linear(-1f, 1f, 1f, 3f);

    [Theory]
    [InlineData(60f, 20f, 1f, false, 0.02f)] // full speed factor, full angle factor: 0.02 × r(-0.5)
    [InlineData(30f, 20f, 1f, false, 0.01f)] // half the angle factor
    [InlineData(60f, 10f, 1f, false, 0.01f)] // half the speed factor
    [InlineData(-60f, 20f, -1f, false, -0.06f)] // a drift to the left reads r(+0.5)
    [InlineData(60f, 20f, -1f, false, 0f)] // steering into the turn: no resistance
    [InlineData(60f, 20f, 0f, false, 0f)] // no steering: no help
    [InlineData(60f, 20f, -1f, true, -0.03f)] // hand-brake turn-in: 0.02 × h(-0.5), in the steering direction
    [InlineData(60f, 20f, 1f, true, 0.05f)] // resistance and turn-in add up
    public void Drift_resistance_and_hand_brake_turn_in_add_to_the_yaw_rate(
        float velocityAngle, float speed, float steer, bool handBrake, float expectedAdd)
    {
        using var rt = GriplessWorld();
        var driver = new TestDriver { Horizontal = steer, HandBrake = handBrake };
        var car = RestingCar(rt, driver);
        car.CurrentGear = 1;

        float yaw = YawAfterOneStep(rt, car, velocityAngle, speed, 0.5f);

        Assert.Equal(0.5f + expectedAdd, yaw, 0.002f);
    }

    [Theory]
    [InlineData(0.3f, 1f, 1f, 1f, 0.53f)] // + 0.02 × h(0.3) × 5
    [InlineData(-0.3f, 1f, 1f, 1f, -0.07f)] // the factor reads the size of the yaw rate
    [InlineData(0.3f, -1f, 1f, 1f, 0.07f)]
    [InlineData(0.3f, 1f, 1f, 0f, 0.3f)] // throttle alone
    [InlineData(0.3f, 1f, 0f, 1f, 0.3f)] // brake alone
    public void Both_pedals_at_a_standstill_spin_the_car_on_the_spot(float yaw0, float steer, float throttle, float brake, float expected)
    {
        using var rt = GriplessWorld();
        var driver = new TestDriver { Horizontal = steer };
        var car = RestingCar(rt, driver);
        driver.Acceleration = throttle;
        driver.BrakeReverse = brake;

        Assert.Equal(expected, YawAfterOneStep(rt, car, 0f, 0f, yaw0), 0.002f);
    }

    [Fact]
    public void While_drifting_the_steering_turns_away_from_the_travel_direction_slower_than_back_towards_it()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(new Vector3(0f, 50f, 0f), driver, c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            c.Steer.HelpDriftIntensity = 0f; // no counter-steer: the driver alone sets the wanted angle
            c.GetComponent<RigidBody>()!.UseGravity = false;
        });
        car.CurrentGear = 1;
        var slide = new Vector3(MathF.Sin(MathF.PI / 6f), 0f, MathF.Cos(MathF.PI / 6f)) * 10f;
        var deltas = new List<float>();

        void Slide(float steer, int steps)
        {
            driver.Horizontal = steer;
            for (int i = 0; i < steps; i++)
            {
                float before = car.CurrentSteerAngle;
                car.RB!.Velocity = slide;
                car.RB.AngularVelocity = Vector3.Zero;
                rt.StepFixed(1);
                deltas.Add(car.CurrentSteerAngle - before);
            }
        }

        Slide(0f, 20); // the travel direction settles at 30 degrees to the right
        Assert.Equal(0f, car.CurrentSteerAngle, 3);
        deltas.Clear();

        // Left, away from the travel direction: 40 degrees per second; then right, towards it: 100.
        Slide(-1f, 5);
        Slide(1f, 5);

        Assert.All(deltas[..5], d => Assert.Equal(-0.8f, d, 3));
        Assert.All(deltas[6..], d => Assert.Equal(2f, d, 3));
    }

    // Asphalt without grip: the tyres carry the car but push it nowhere.
    private static Runtime GriplessWorld()
    {
        var rt = TestRuntime.Create();
        TestRuntime.Add<GroundDetection>("GroundDetection", g => g.Configs.Add(new GroundConfig { GroundType = GroundType.Asphalt, WheelStiffness = 0f }));
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        return rt;
    }

    private static CarController RestingCar(Runtime rt, TestDriver driver)
    {
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            c.Steer.DriftResistanceCurve = Resistance;
            c.Steer.HandBrakeAngularHelpCurve = HandBrakeHelp;
        });
        var held = (driver.Acceleration, driver.BrakeReverse, driver.Horizontal, driver.HandBrake);
        (driver.Acceleration, driver.BrakeReverse, driver.Horizontal, driver.HandBrake) = (0f, 0f, 0f, false);
        rt.RunFor(1f);
        Assert.True(car.SteeringWheels.All(w => w.IsGrounded));
        (driver.Acceleration, driver.BrakeReverse, driver.Horizontal, driver.HandBrake) = held;
        return car;
    }

    // One step sliding at velocityAngle degrees (positive: to the right of the heading) with a yaw rate of yaw0.
    private static float YawAfterOneStep(Runtime rt, CarController car, float velocityAngle, float speed, float yaw0)
    {
        var heading = Rotations.Euler(0f, velocityAngle, 0f);
        car.RB!.Velocity = Vector3.Transform(car.Transform.Forward, heading) * speed;
        car.RB.AngularVelocity = new Vector3(0f, yaw0, 0f);
        rt.StepFixed(1);
        if (speed > 0f)
        {
            Assert.Equal(velocityAngle, car.VelocityAngle, 0.1f);
        }

        return car.RB.AngularVelocity.Y;
    }
}
