using System.Numerics;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Telemetry;

public sealed class TelemetryProbeTests
{
    // A car cruising at 27 m/s: an hour in, and a game day in, each 0.02 s step still adds its 0.54 m to the distance.
    [Theory]
    [InlineData(3600f)]
    [InlineData(86400f)]
    public void The_distance_counts_every_step_however_long_the_drive(float seconds)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.FloatingBox(new Vector3(1.8f, 1.4f, 4.4f));
        car.RB!.Velocity = new Vector3(0f, 0f, 27f);
        rt.StepFixed(1);
        float speed = car.CurrentSpeed;
        Assert.Equal(27f, speed, 1);

        var probe = new TelemetryProbe(car);
        var values = new float[probe.Channels.Count];
        int at = probe.IndexOf(TelemetryQuantity.Distance);
        probe.Read(values, seconds, seconds, rt.Physics.Gravity);
        float before = values[at];
        const int Steps = 1000;
        for (int i = 0; i < Steps; i++)
        {
            probe.Read(values, seconds, 0.02f, rt.Physics.Gravity);
        }

        float driven = values[at] - before;
        Assert.InRange(driven, Steps * speed * 0.02f * 0.999f, Steps * speed * 0.02f * 1.001f);
    }
}
