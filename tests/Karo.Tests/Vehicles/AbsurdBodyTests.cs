using System.Numerics;

namespace Karo.Tests.Vehicles;

public sealed class AbsurdBodyTests
{
    [Theory]
    [InlineData(0.001f)] // flung off by its own suspension until the air drag overflows
    [InlineData(1e30f)]
    public void A_car_given_an_absurd_mass_by_code_runs_on_with_at_most_one_log_line(float mass)
    {
        using var rt = VehicleFixture.Create(out var log);
        var car = VehicleFixture.RestingSedan(out _);
        car.RB!.Mass = mass;
        // The absurd body is under test: crushed into the ground it would loosen panels, each a body of its own
        // that the 1e30 kg car then crushes too.
        car.GetComponent<VehicleDamageController>()!.Enabled = false;
        rt.StepFixed(600);

        Assert.True(log.Lines.Count <= 1, string.Join(" | ", log.Lines.Select(l => l.Message)));
        var p = car.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"car at {p}");
        Assert.True(float.IsFinite(car.CurrentSpeed), $"speed {car.CurrentSpeed}");
    }
}
