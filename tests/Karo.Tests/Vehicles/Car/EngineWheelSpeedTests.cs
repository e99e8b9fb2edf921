using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Tests.Vehicles.Car;

/// <summary>The engine follows the mean speed of the drive wheels that still work.</summary>
public sealed class EngineWheelSpeedTests
{
    private const float FirstGear = 3.5f * 3.7f;
    private const float TopGear = 0.8f * 3.7f;

    [Fact]
    public void A_dead_drive_wheel_is_left_out_of_the_wheel_speed_the_engine_follows()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Gearbox.AutomaticGearBox = false);
        rt.RunFor(0.5f);
        var dead = car.Wheels[2];
        var alive = car.Wheels[3];
        dead.SetDamage(1000f);
        Assert.False(dead.Enabled);

        car.CurrentGear = 1;
        driver.Acceleration = 1f;
        var samples = new List<(float Target, float Alive, float Dead)>();
        for (int i = 0; i < 150; i++)
        {
            float rpm = alive.RPM;
            float deadRpm = dead.RPM;
            rt.StepFixed(1);
            samples.Add((car.TargetRPM, rpm, deadRpm));
        }

        // Once the live wheel turns, and while the engine is between idle and its top, the engine's target is
        // that wheel's speed in first gear (standing, it revs freely).
        var between = samples.Where(s => s.Alive > 1f && s.Target > car.MinRPM + 50f && s.Target < car.MaxRPM - 50f).ToList();
        Assert.True(between.Count >= 5, $"{between.Count} steps between idle and top");
        foreach (var (target, rpm, deadRpm) in between)
        {
            Assert.Equal(rpm * FirstGear, target, target * 0.001f);
            Assert.True(MathF.Abs(deadRpm - rpm) > 0.2f * rpm, $"the dead wheel turns at {deadRpm}, the live one at {rpm}");
        }
    }

    [Fact]
    public void With_every_drive_wheel_dead_the_engine_follows_idle_speed_through_the_gear()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = FloatingCar(new TestDriver());
        foreach (var wheel in car.DriveWheels)
        {
            wheel.SetDamage(1000f);
        }

        car.CurrentGear = 5;
        rt.StepFixed(2);

        Assert.Equal(car.MinRPM * TopGear, car.TargetRPM, 0.5f);
    }

    // In the air, so the drive wheels spin with the engine and nothing else.
    private static CarController FloatingCar(TestDriver driver)
    {
        var car = TestCarBuilder.Build(new Vector3(0f, 50f, 0f), driver, c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            c.GetComponent<RigidBody>()!.UseGravity = false;
        });
        return car;
    }
}
