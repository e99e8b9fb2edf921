/*
 * Runs the Drift and Pursuit scenes in the test's own process through SimulateRunner, given a car
 * count, seconds of game time and a seed. The tests then judge the report by its checksum, or by
 * the one meter the scene leaves in its Figures.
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
    public void Each_seed_drifts_its_own_way_and_a_seed_repeats_its_drift()
    {
        var runs = new SimulateReport[3];
        int[] seeds = [1, 1, 2];
        // Runs 0 and 1 share seed 1 and run 2 has seed 2. They run at once, so state leaking
        // between simulations could also break the equality.
        Parallel.For(0, runs.Length, i => runs[i] = SimulateRunner.Run("Drift", 1, 10, seeds[i], TextWriter.Null));

        Assert.Equal(runs[0].Checksum, runs[1].Checksum);
        Assert.NotEqual(runs[0].Checksum, runs[2].Checksum);
    }

    [Fact]
    public void A_pursuer_catches_a_target_driving_away_at_60_kmh_and_the_pursuit_starts_again()
    {
        var run = SimulateRunner.Run("Pursuit", 1, 60, 1, TextWriter.Null);
        var meter = Assert.IsType<PursuitMeter>(Assert.Single(run.Figures));

        // Assert.All passes on an empty list, so the count is checked first.
        Assert.True(meter.Results.Count >= 3, $"{meter.Results.Count} rounds");
        Assert.All(meter.Results, r => Assert.True(r.Outcome == PursuitOutcome.Caught && r.Seconds < 20f, $"round {r.Round}: {r.Outcome} at {r.Seconds} s"));
        Assert.InRange(meter.LowestHeight, 0f, 1f);
    }
}
