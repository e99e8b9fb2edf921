using Karo.Game.Simulate;

namespace Karo.Game.Tests.Simulate;

/// <summary>Eight AI cars race for ten minutes of game time on the race circuit.</summary>
public sealed class RaceAcceptanceTests
{
    private static readonly Lazy<SimulateReport> Race = new(() => SimulateRunner.Run(8, 600, 1, TextWriter.Null));

    // The drivers' own pace: a crash leaves a car slower for the rest of the race (a damaged engine gives less power),
    // which says nothing of how the drivers drive.
    private static readonly Lazy<SimulateReport> CleanRace = new(() => SimulateRunner.Run("Race", 8, 600, 1, TextWriter.Null, damage: false));

    // Several seeds: a fault that strands one car (a loose panel anchoring it to the road did) shows in some races only.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_car_completes_three_laps_in_ten_minutes_without_standing_past_its_reset_rule(int seed)
    {
        var race = seed == 1 ? Race.Value : SimulateRunner.Run(8, 600, seed, TextWriter.Null);
        Assert.All(race.Entries, e => Assert.True(e.ThirdLapAt <= 600f, $"{e.Name}: {e.LapsCompleted} laps"));
        Assert.All(race.Entries, e => Assert.True(e.LongestStuck <= race.ResetLimit + 0.5f, $"{e.Name} stood {e.LongestStuck} s"));
    }

    [Fact]
    public void Lap_times_stay_close_to_the_cars_least_lap_times_and_to_one_another()
    {
        var race = CleanRace.Value;
        Assert.True(race.SpreadPercent < 25.0, $"spread {race.SpreadPercent} %");
        // The GT, quickest, slides through the fast S-bend and brakes for the chicane still sideways: 16 % over.
        var fastest = race.Entries.MinBy(e => e.BestLap)!;
        Assert.InRange(fastest.BestLap / fastest.MinimumLap, 1f, 1.17f);
        Assert.True(Race.Value.TotalOvertakes > 0);
    }
}
