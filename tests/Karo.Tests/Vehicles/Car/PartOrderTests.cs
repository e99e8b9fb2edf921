using System.Numerics;
using Karo.Engine;

namespace Karo.Tests.Vehicles.Car;

/// <summary>A car's parts run in a fixed order in every fixed step, not in the order they were made.</summary>
public sealed class PartOrderTests
{
    // Launch with full throttle (traction control and the automatic gearbox read the wheels' slip), steer, then brake hard (anti-lock).
    private static (Vector3 Position, float Speed, float EngineRpm, int Gear) Drive(bool reversed)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        var driver = new TestDriver();
        car.CarControl = driver;
        if (reversed)
        {
            // Re-enabling puts a behaviour at the end of its turn: the car's parts now run last-made first.
            var parts = car.GetComponentsInChildren<Behaviour>();
            for (int i = parts.Length - 1; i >= 0; i--)
            {
                parts[i].Enabled = false;
                parts[i].Enabled = true;
            }
        }

        rt.RunFor(1f);
        driver.Acceleration = 1f;
        rt.RunFor(5f);
        driver.Horizontal = 0.3f;
        rt.RunFor(1f);
        driver.Horizontal = 0f;
        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        rt.RunFor(1.5f);
        return (car.RB!.Position, car.CurrentSpeed, car.EngineRPM, car.CurrentGear);
    }

    // The wheels of one kind still run in the order they were made, so the sums of their forces (and the anti-roll
    // bar reading its partner) differ in the last digits: a few centimetres after 8.5 s. With the car running before
    // its wheels, traction control reads a step-old slip and the launch comes out measurably different
    // (0.18 m/s, 47 rpm and 19 cm here).
    [Fact]
    public void A_car_assembled_in_reverse_order_drives_the_same()
    {
        var forward = Drive(reversed: false);
        var reversed = Drive(reversed: true);
        Assert.True(forward.Position.Z > 30f, $"the car only reached {forward.Position}");
        Assert.Equal(forward.Gear, reversed.Gear);
        Assert.Equal(forward.Speed, reversed.Speed, 0.01f);
        Assert.Equal(forward.EngineRpm, reversed.EngineRpm, 1f);
        Assert.True(Vector3.Distance(forward.Position, reversed.Position) < 0.05f, $"{forward.Position} vs {reversed.Position}");
    }
}
