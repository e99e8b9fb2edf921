/*
 * Runs the Drift and Pursuit scenes with seed 1 through SimulateRunner and judges each by the
 * single meter the run leaves in Figures.
 */
using Karo.Content.AI;
using Karo.Game.Simulate;

namespace Karo.Game.Tests.Simulate;

public sealed class DriftAndPursuitTests
{
    [Fact]
    public void The_drift_car_laps_its_course_sliding_well_past_its_heading()
    {
        var run = SimulateRunner.Run("Drift", 1, 90, 1, TextWriter.Null);
        var meter = Assert.IsType<DriftMeter>(Assert.Single(run.Figures));

        Assert.True(meter.Laps >= 2, $"{meter.Laps} laps");
        Assert.InRange(meter.LargestAngle, 20f, 90f);
        Assert.Equal(0, meter.Driver!.ResetCount);
    }

    [Fact]
    public void A_pursuer_catches_a_target_driving_away_at_60_kmh()
    {
        var run = SimulateRunner.Run("Pursuit", 1, 30, 1, TextWriter.Null);
        var meter = Assert.IsType<PursuitMeter>(Assert.Single(run.Figures));

        Assert.All(meter.Pursuers, p => Assert.True(p.InPursuit));
        // One catch time under 20 s is enough here, while the line above wants every listed
        // pursuer in pursuit.
        Assert.Contains(meter.CaughtAt, t => t < 20f);
    }
}
