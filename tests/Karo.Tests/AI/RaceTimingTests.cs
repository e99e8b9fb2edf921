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

    // A race of 2 laps of 1000 m, the line 100 m along the path, every car on the grid 5 m behind it.
    private static (Runtime Rt, RaceTiming Timing, RaceEntry[] Cars) TwoLaps(params string[] names)
    {
        var rt = TestRuntime.Create();
        rt.Time.FixedDeltaTime = 0.1f;
        var timing = TestRuntime.Add<RaceTiming>("Race timing", t => (t.LapLength, t.StartLineDistance, t.Laps) = (1000f, 100f, 2));
        var cars = names.Select(n => Entry(timing, n)).ToArray();
        foreach (var car in cars)
        {
            car.Driver.ProgressDistance = 95.0;
        }

        return (rt, timing, cars);
    }

    [Fact]
    public void The_leader_ends_the_race_on_its_last_lap_the_rest_at_the_line_after_it_and_a_car_still_out_when_time_runs_out_is_unfinished()
    {
        var (rt, timing, cars) = TwoLaps("fast", "second", "lapped", "stopped");
        using var _ = rt;
        var (fast, second, lapped, stopped) = (cars[0], cars[1], cars[2], cars[3]);
        double[] speeds = [25.0, 24.0, 12.5, 25.0];
        var flags = new List<string>();
        timing.EntryFinished += e => flags.Add(e.Name);
        rt.StepFixed(1);
        for (long step = 1; !timing.IsOver && step < 5000; step++)
        {
            for (int i = 0; i < cars.Length; i++)
            {
                // The last car stops for good 1504 m into the race, between two marks.
                cars[i].Driver.ProgressDistance = Math.Min(95.0 + speeds[i] * 0.1 * step, i == 3 ? 1604.0 : double.MaxValue);
            }

            rt.StepFixed(1);
        }

        // 2005 m at 25 m/s (the clock ran a step before the cars); laps line to line, 40 s each.
        Assert.Equal(80.3, fast.FinishedAt, 0.11);
        Assert.Equal(fast.FinishedAt, timing.LeaderFinishedAt);
        Assert.All(fast.LapTimes, t => Assert.Equal(40f, t, 0.11f));
        Assert.Equal(["fast", "lapped", "second"], flags);
        Assert.Equal(1, lapped.LapsCompleted);
        Assert.Equal(80.5, lapped.FinishedAt, 0.11);
        Assert.Equal(2005.0 / 24.0 + 0.1, second.FinishedAt, 0.11);
        Assert.False(stopped.HasFinished);
        Assert.Equal(fast.FinishedAt + RaceTiming.FinishTimeLimit, timing.RaceTime, 0.11);

        // Live, the car that stopped 1504 m in runs ahead of the lapped one that finished at 1000 m; in the result
        // the finished car comes first at equal laps, and a penalty counts in the race time.
        Assert.Equal(["fast", "second", "stopped", "lapped"], timing.RunningOrder.Select(i => timing.Entries[i].Name));
        Assert.Equal(["fast", "second", "lapped", "stopped"], timing.Classification().Select(e => e.Name));
        fast.AddPenalty(5f);
        Assert.Equal(["second", "fast", "lapped", "stopped"], timing.Classification().Select(e => e.Name));
        Assert.Equal(85.3, fast.TotalTime, 0.11);

        // The gaps come from when each car passed each mark: the second car reached 1500 m 2.5 s after the first.
        Assert.Equal(60.3, fast.PassTime(1500.0), 0.02);
        Assert.Equal(1505.0 / 24.0 - 1505.0 / 25.0, second.PassTime(1500.0) - fast.PassTime(1500.0), 0.02);
        Assert.True(double.IsNaN(stopped.PassTime(1700.0)));

        // Between its last mark and where it stands a car is timed too, so one a few metres ahead has a gap.
        double stood = stopped.RaceDistance;
        Assert.InRange(stood % RaceTiming.MarkSpacing, 1.0, RaceTiming.MarkSpacing - 1.0);
        double lastMark = stood - stood % RaceTiming.MarkSpacing;
        Assert.InRange(stopped.PassTime(stood - 1.0), stopped.PassTime(lastMark) + 1e-3, stopped.PassTime(stood) - 1e-3);
        Assert.Equal(stood / 25.0, stopped.PassTime(stood) - fast.PassTime(0.0), 0.05);
        Assert.True(double.IsNaN(stopped.PassTime(stood + 1.0)));
    }

    // A long grid reaches back past the path's origin, where a driver's progress starts near the end of the loop.
    [Fact]
    public void A_car_that_starts_behind_the_paths_origin_is_behind_the_line_and_its_first_lap_is_a_whole_one()
    {
        using var rt = TestRuntime.Create();
        rt.Time.FixedDeltaTime = 0.1f;
        var timing = TestRuntime.Add<RaceTiming>("Race timing", t => (t.LapLength, t.StartLineDistance) = (1000f, 100f));
        var back = Entry(timing, "back");
        back.Driver.ProgressDistance = 980.0;
        rt.StepFixed(1);
        Assert.Equal(-120.0, back.RaceDistance, 0.01);
        for (long step = 1; back.LapsCompleted < 2; step++)
        {
            back.Driver.ProgressDistance = 980.0 + 2.0 * step;
            rt.StepFixed(1);
        }

        Assert.All(back.LapTimes, t => Assert.Equal(50f, t, 0.11f));
        Assert.Equal(0, back.Overtakes);
    }
}
