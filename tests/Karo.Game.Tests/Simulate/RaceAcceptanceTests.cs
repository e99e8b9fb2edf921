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

        // On the racing line the GT's least lap is some 30 % under the hatch's: the field can be no narrower than its
        // cars, and the drivers keep it within a few points of that.
        var minima = race.Entries.Select(e => e.MinimumLap).ToArray();
        double carsApart = (minima.Max() - minima.Min()) / minima.Min() * 100.0;
        Assert.True(race.SpreadPercent < carsApart + 3.0, $"spread {race.SpreadPercent} % with the cars {carsApart} % apart");

        // Every driver within 15 % of its car's least lap, none stuck behind slower cars for the race; the quickest,
        // the GT, within 9 % (the turbo it does not count on and its steering at speed take most of it).
        Assert.All(race.Entries, e => Assert.InRange(e.BestLap / e.MinimumLap, 1f, 1.15f));
        var fastest = race.Entries.MinBy(e => e.BestLap)!;
        Assert.InRange(fastest.BestLap / fastest.MinimumLap, 1f, 1.09f);
        Assert.True(Race.Value.TotalOvertakes > 0);
    }
}
