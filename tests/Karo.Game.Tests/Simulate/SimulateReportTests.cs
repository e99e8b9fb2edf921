/*
 * Checks what SimulateReport prints as a panel and as JSON, without simulating any driving. Report
 * fills in a report with fixed figures, and Race builds its entries by moving two drivers'
 * progress by hand under a real RaceTiming. Panel and Json then render the same report in both
 * forms, so that the tests can hold one against the other. The chaos cases build their own report,
 * as they also need a ChaosResult and check the exit code Write returns.
 */
using System.Text.Json;
using Karo.Content.AI;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Game.Simulate;

namespace Karo.Game.Tests.Simulate;

public sealed class SimulateReportTests
{
    /// <summary>
    /// Parsing with this option throws when an object names a property twice, so each report read
    /// through Json is also checked for repeated keys.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private static SimulateReport Report(string scene, int cars, double seconds, IReadOnlyList<RaceEntry> entries, IReadOnlyList<IRunFigures>? figures = null) => new()
    {
        Scene = scene,
        Cars = cars,
        Figures = figures ?? [],
        Seed = 1,
        GameSeconds = seconds,
        WallSeconds = 1,
        StartUpSeconds = 1,
        MedianMicroseconds = 100,
        P99Microseconds = 200,
        BytesPerStep = 0,
        PeakWorkingSetMB = 100,
        Checksum = "0",
        LapLength = 1000f,
        TotalOvertakes = 0,
        Entries = entries,
        Order = [.. Enumerable.Range(0, entries.Count)],
        ResetLimit = 6f,
    };

    // Two cars timed at 25 m/s (40 s laps); "stopped" stands still from 200 s on.
    private static List<RaceEntry> Race(double seconds)
    {
        using var rt = TestRuntime.Create();
        var timing = TestRuntime.Add<RaceTiming>("Race timing", t => (t.LapLength, t.StartLineDistance) = (1000f, 0f));
        foreach (string name in new[] { "steady", "stopped" })
        {
            var obj = new SceneObject(name);
            var driver = obj.AddComponent<RaceAIControl>();
            // The driver is disabled and its ProgressDistance is set by the loop below instead.
            driver.Enabled = false;
            timing.Entries.Add(new RaceEntry(name, "hatchback", driver, 36f) { DriverFile = "race-calm" });
        }

        rt.StepFixed(1);
        // A step is 0.02 s and adds 0.5 m, which is 25 m/s. The extra 0.5 m puts a car just past
        // the line on a whole lap: at step 2000, 40 s, it stands at 1000.5 m of a 1000 m lap.
        for (long step = 1; step * 0.02 < seconds; step++)
        {
            timing.Entries[0].Driver.ProgressDistance = 0.5 + 0.5 * step;
            // Capped at 10,000 steps, which is 200 s and 5000.5 m: the car has just finished its
            // fifth lap when it stops.
            timing.Entries[1].Driver.ProgressDistance = 0.5 + 0.5 * Math.Min(step, 10_000);
            rt.StepFixed(1);
        }

        return timing.Entries;
    }

    private static string Panel(SimulateReport report)
    {
        var text = new StringWriter();
        report.WritePanel(text);
        return text.ToString();
    }

    private static JsonElement Json(SimulateReport report)
    {
        var text = new StringWriter();
        report.WriteJson(text);
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(text.ToString(), Strict).RootElement.Clone();
    }

    [Fact]
    public void The_race_summary_names_every_car_that_stopped_lapping_and_judges_nothing_the_run_was_too_short_for()
    {
        var report = Report("Race", 2, 700, Race(700));
        string panel = Panel(report);
        Assert.Contains("3 laps within 600 s: every car", panel);
        // The steady car's last lap ends at 680 s, inside the last 70 s of 700. The other's ended
        // at 200 s, though with its third lap at 120 s it still counts among those with three
        // laps.
        Assert.Contains("lapping to the end (a lap in the last 70 s): 1 of 2 cars; not stopped (last lap at 200 s, 0 resets)", panel);
        var json = Json(report);
        Assert.True(json.GetProperty("threeLapsWithin600s").GetBoolean());
        Assert.False(json.GetProperty("lappingToTheEnd").GetBoolean());
        Assert.Equal(2, json.GetProperty("carCount").GetInt32());
        Assert.Equal(2, json.GetProperty("cars").GetArrayLength());
        Assert.Equal("hatchback", json.GetProperty("cars")[0].GetProperty("carFile").GetString());
        Assert.Equal("race-calm", json.GetProperty("cars")[0].GetProperty("driverFile").GetString());

        // Take(1) keeps the steady car alone. It finishes laps at 40 s and 80 s, so it has one in
        // the last 54 s but the run is too short to judge three laps within 600 s.
        var short_ = Report("Race", 1, 100, Race(100).Take(1).ToList());
        panel = Panel(short_);
        Assert.Contains("Race: 1 AI car,", panel);
        Assert.Contains("3 laps within 600 s: not judged, the run was 100 s", panel);
        Assert.Contains("lapping to the end (a lap in the last 54 s): every car", panel);
        // Not judged is written as null, which a reader can tell from false, a rule that was
        // missed.
        Assert.Equal(JsonValueKind.Null, Json(short_).GetProperty("threeLapsWithin600s").ValueKind);
    }

    [Fact]
    public void A_pursuit_or_drift_report_says_what_its_scene_measured_and_nothing_of_a_race()
    {
        // The meters are fresh and have measured nothing, so this also covers writing figures for
        // a run without results.
        foreach (var (scene, figures, key) in new (string, IRunFigures, string)[] { ("Pursuit", new PursuitMeter(), "pursuit"), ("Drift", new DriftMeter(), "drift") })
        {
            var report = Report(scene, 3, 60, [], [figures]);
            var json = Json(report);
            Assert.Equal(3, json.GetProperty("carCount").GetInt32());
            Assert.Equal(JsonValueKind.Object, json.GetProperty(key).ValueKind);
            foreach (string race in new[] { "cars", "threeLapsWithin600s", "lappingToTheEnd", "lapLengthMetres", "overtakes", "resetAfterSeconds" })
            {
                // The race's keys must be absent altogether; a null value would fail here too.
                Assert.False(json.TryGetProperty(race, out _), $"{scene} has '{race}'");
            }

            string panel = Panel(report);
            Assert.StartsWith($"{scene}: 3 cars, seed 1, 60 s game time", panel);
            Assert.DoesNotContain("laps within", panel);
        }
    }

    [Theory]
    [InlineData(0, 0, 100.0, 104.0, 0, null)]
    [InlineData(2, 0, 100.0, 100.0, 1, "2 errors logged, the first: boom")]
    [InlineData(0, 7, 100.0, 100.0, 1, "7 car checks found a state or control that is not a number")]
    [InlineData(0, 0, 100.0, 106.0, 1, "the heap grew 6.0 % after the first minute, more than 5 %")]
    public void A_chaos_soak_that_finds_a_fault_names_it_and_exits_with_1(int errors, long nonFinite, double settled, double end, int code, string? fault)
    {
        var report = new SimulateReport
        {
            Scene = "Race", Cars = 2, Figures = [], Seed = 1, GameSeconds = 700, WallSeconds = 1, StartUpSeconds = 1, MedianMicroseconds = 1,
            P99Microseconds = 1, BytesPerStep = 0, PeakWorkingSetMB = 1, Checksum = "0", LapLength = 1000f, TotalOvertakes = 0,
            Entries = Race(700).Take(1).ToList(), Order = [0], ResetLimit = 6f,
            Chaos = new ChaosSoak.ChaosResult
            {
                ResetsPerCar = [0], Errors = errors, FirstErrors = errors > 0 ? ["boom"] : [], NonFiniteSteps = nonFinite, FirstNonFinite = "steady at 3.00 s",
                HeapStartMB = 90, HeapSettledMB = settled, HeapEndMB = end,
            },
        };

        var text = new StringWriter();
        // Write returns the process exit code; false selects the panel, whose text is searched
        // next.
        Assert.Equal(code, report.Write(false, text));
        Assert.Contains(fault is null ? "chaos soak: passed" : "chaos soak: FAILED: " + fault, text.ToString());
        Assert.Equal(code == 0, Json(report).GetProperty("chaos").GetProperty("passed").GetBoolean());
    }
}
