using Karo.Game.Simulate;

namespace Karo.Game.Tests.Simulate;

/// <summary>Eight AI cars race for ten minutes of game time on the race circuit.</summary>
public sealed class RaceAcceptanceTests
{
    private static readonly Lazy<SimulateReport> Race = new(() => SimulateRunner.Run(8, 600, 1, TextWriter.Null));

    [Fact]
    public void Every_car_completes_three_laps_in_ten_minutes_without_standing_past_its_reset_rule()
    {
        var race = Race.Value;
        Assert.All(race.Entries, e => Assert.True(e.ThirdLapAt <= 600f, $"{e.Name}: {e.LapsCompleted} laps"));
        Assert.All(race.Entries, e => Assert.True(e.LongestStuck <= race.ResetLimit + 0.5f, $"{e.Name} stood {e.LongestStuck} s"));
    }

    [Fact]
    public void Lap_times_stay_close_to_the_cars_least_lap_times_and_to_one_another()
    {
        var race = Race.Value;
        Assert.True(race.SpreadPercent < 25.0, $"spread {race.SpreadPercent} %");
        var fastest = race.Entries.MinBy(e => e.BestLap)!;
        Assert.InRange(fastest.BestLap / fastest.MinimumLap, 1f, 1.15f);
        Assert.True(race.TotalOvertakes > 0);
    }
}
