using Karo.Content.Tracks;
using Karo.Engine;

namespace Karo.Tests.AI;

[Collection(AIPathCollection.Name)]
public sealed class RaceTimingTests
{
    /// <summary>A timed car whose progress the test moves: its driver stands switched off.</summary>
    private static RaceEntry Entry(RaceTiming timing, string name)
    {
        var obj = new SceneObject(name);
        var driver = obj.AddComponent<RaceAIControl>();
        driver.Enabled = false;
        var entry = new RaceEntry(name, name, driver, 30f);
        timing.Entries.Add(entry);
        return entry;
    }

    // Far into a day's run the game clock, a float, takes a 0.1 s step as 0.1016 s; the race counts steps.
    [Fact]
    public void Laps_thousands_of_kilometres_and_a_day_into_a_run_are_counted_at_the_line_and_timed_as_the_first()
    {
        using var rt = TestRuntime.Create();
        rt.Time.FixedDeltaTime = 0.1f;
        // The line 100,000 laps along the drivers' progress; 25 and 20 m/s, so 40 s and 50 s a lap.
        const double Offset = 100_000_000.0;
        var timing = TestRuntime.Add<RaceTiming>("Race timing", t => (t.LapLength, t.StartLineDistance) = (1000f, (float)Offset));
        var fast = Entry(timing, "fast");
        var slow = Entry(timing, "slow");
        long step = 0;
        rt.StepFixed(1);
        while (timing.RaceTime < 70_000.0)
        {
            step++;
            fast.Driver.ProgressDistance = Offset + 0.5 + 2.5 * step;
            slow.Driver.ProgressDistance = Offset + 0.5 + 2.0 * step;
            rt.StepFixed(1);
        }

        Assert.Equal(70_000 / 40 - 1, fast.LapsCompleted);
        Assert.All(fast.LapTimes, t => Assert.Equal(40f, t, 0.11f));
        Assert.All(slow.LapTimes, t => Assert.Equal(50f, t, 0.11f));
        Assert.Equal(fast, timing.Entries[timing.RunningOrder[0]]);
    }
}
