/*
 * Races one-lap, two-car races on autopilot and checks the results screen, the log and the records
 * file. Each test starts from Run, which opens a runtime on the test's own temporary folder, and
 * then steps physics until the results show or 20000 steps have passed. The first test opens three
 * runtimes in turn on that folder, so the file one leaves behind is what the next one reads, and
 * each must be disposed before the next opens. The other two use a single race, one with records
 * submitted beforehand and one in a 5:4 window.
 */
using System.Text.Json;
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Race;
using Karo.Content.Records;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Tests.AI;

/// <summary>A whole race on the player's autopilot: the flag, the results, the records kept for the next run, a damaged records file.</summary>
[Collection(AIPathCollection.Name)]
public sealed class RaceResultsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives every test, and every parallel
    /// run, a folder of its own. Nothing is created on disk here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-race-results-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, as it would be if a test failed
        // before anything was written.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private string RecordsFile => Path.Combine(folder, RecordsStore.FileName);

    /// <summary>
    /// Starts a runtime on the shared folder and hands it over two frames into the scene; the
    /// caller disposes it. The race setup and the autopilot flag are set before the scene loads, so
    /// that the scene finds them.
    /// </summary>
    private Runtime Run(string scene, out CaptureLogSink log, ScriptedInputDevice? device = null)
    {
        var logger = new Logger();
        var rt = TestRuntime.Create(out log, device ?? new ScriptedInputDevice(), logger: logger, folders: AppFolders.Resolve(folder, logger));
        // One opponent makes a field of two, which is where the "/2" in the expected summary comes
        // from; the single lap gives the "1 lap" race record.
        new RaceSetup { Laps = 1, Opponents = 1, Grid = GridStart.Pole }.Save(rt.Settings);
        RaceSession.Of(rt).Autopilot = true;
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        rt.StepFrames(2, 0.02f);
        return rt;
    }

    /// <summary>
    /// Single throws when there is no such text or more than one, so reading the card also checks
    /// that exactly one exists.
    /// </summary>
    private static string CardLine(Runtime rt) => rt.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == "Best lap").Content;

    [Fact]
    public void A_race_to_the_flag_shows_the_results_keeps_its_records_for_the_next_run_and_a_damaged_records_file_is_refused_in_one_line()
    {
        // Assigned in the first run and compared in the second, so it has to outlive the first
        // runtime.
        double lap;
        string limit = RaceTiming.TimeText(CarFigures.LeastLap(CarTuningLoader.LoadCar(RaceSetup.DefaultCar)), 2);
        using (var rt = Run("Race", out var log))
        {
            var timing = rt.FindObjectOfType<RaceTiming>()!;
            var results = rt.FindObjectOfType<RaceResults>()!;
            // The folder starts empty, so there is no best lap to race against; the second run
            // expects this reference to be filled.
            Assert.Null(rt.FindObjectOfType<RaceHud>()!.Reference);
            // The cap turns a race that never ends into a failed assertion below instead of an
            // endless loop.
            for (int step = 0; step < 20000 && !results.IsShown; step++)
            {
                rt.StepFixed(1);
            }

            var player = timing.Player!;
            Assert.True(results.IsShown, "the race ends");
            Assert.True(player.HasFinished);
            // With no earlier records, the first finished lap and race are both the best.
            Assert.True(results.NewLapRecord && results.NewRaceRecord);
            // The place is the index in the classification plus one, so index 0 reads P1. Race
            // time and best lap carry three decimals, the limit only two.
            Assert.StartsWith($"P{timing.Classification().IndexOf(player) + 1}/2 over 1 lap, race time {RaceTiming.TimeText(player.TotalTime, 3)}, best lap {RaceTiming.TimeText(player.BestLap, 3)} (this car's limit {RaceTiming.TimeText(player.MinimumLap, 2)}); new lap record, new race record", results.Summary);
            Assert.Contains("Race result: " + results.Summary + ".", log.Messages(LogLevel.Info));
            Assert.All(new[] { "Restart", "Change car", "Main menu", "Race your ghost" }, name => Assert.Contains(rt.FindObjectsOfType<Button>(), b => b.SceneObject.Name == name && b.IsActiveAndEnabled));

            // One more button joins the row, which is laid out again without overlaps; the keyboard and the pad stay
            // on the button they were on.
            var events = rt.UI.EventSystem!;
            // The third of four buttons is selected, so losing the selection or falling back to
            // the first button would show.
            events.SetSelected(rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Main menu").SceneObject);
            results.AddButton("One more", () => { });
            rt.StepFrames(1, 0.02f);
            Assert.Equal("Main menu", events.CurrentSelected?.Name);
            Assert.True(events.CurrentSelected!.ActiveInHierarchy);
            // Sorted by horizontal position, so the names below check the order on screen and not
            // the order of creation.
            var row = rt.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled).Select(b => (RectTransform)b.Transform).OrderBy(r => r.AnchoredPosition.X).ToList();
            Assert.Equal(["Restart", "Change car", "Main menu", "Race your ghost", "One more"], row.Select(r => r.SceneObject.Name));
            // Each button is paired with its right-hand neighbour, four pairs for five buttons.
            Assert.All(row.Zip(row.Skip(1)), p => Assert.True(p.Second.AnchoredPosition.X - p.First.AnchoredPosition.X >= p.First.SizeDelta.X, "buttons overlap"));
            Assert.Contains(rt.FindObjectsOfType<Text>(), t => t.Content == "New record: " + RaceRecords.Line(new BestValue(player.BestLap, default), player.MinimumLap));

            // The file holds the best lap with the times through it (line to line) and the race time.
            using var file = JsonDocument.Parse(File.ReadAllText(RecordsFile));
            // The runtime is still open here, so the records must reach the disk when the race
            // ends, not at shutdown.
            var rows = file.RootElement.GetProperty("records").EnumerateArray().ToList();
            Assert.Equal(["", "1 lap"], rows.Select(r => r.GetProperty("detail").GetString()).Order());
            var best = rows.Single(r => r.GetProperty("detail").GetString() == "").GetProperty("best").GetProperty("lap");
            lap = best.GetProperty("value").GetDouble();
            Assert.Equal(player.BestLap, lap, 0.001);
            var trace = best.GetProperty("trace").EnumerateArray().Select(t => t.GetDouble()).ToArray();
            // One time at the line plus one for each whole spacing: a 1000 m lap at 10 m spacing
            // would hold 101.
            Assert.Equal((int)(timing.LapLength / RaceRecords.TraceSpacing) + 1, trace.Length);
            Assert.InRange(trace[0], -0.05, 0.05);
            // The count rounds down, so the last mark lies at or just before the line and its time
            // falls a little short of the lap.
            Assert.InRange(trace[^1], lap - 0.5, lap);
            // Equal to its own sorted copy, so the times never run backwards.
            Assert.Equal(trace.Order(), trace);
        }

        // The next run shows the best lap beside the car's limit and races against its trace.
        using (var rt = Run(FrontendScreens.RaceSetup, out var log))
        {
            Assert.Equal($"best {RaceTiming.TimeText(lap, 2)} — this car's limit {limit}", CardLine(rt));
            rt.Scenes.Load("Race");
            rt.StepFrames(2, 0.02f);
            // The reference has as many times as the saved trace, this time counted from the
            // circuit's own length.
            Assert.Equal((int)(RaceCircuit.Layout.Length / RaceRecords.TraceSpacing) + 1, rt.FindObjectOfType<RaceHud>()!.Reference!.Count);
            Assert.Empty(log.Messages(LogLevel.Warning));
        }

        // A damaged file: one line, kept aside, and the game goes on without the records.
        File.WriteAllText(RecordsFile, "{\"version\":1,\"records\":[{\"mode\":");
        using (var rt = Run(FrontendScreens.RaceSetup, out var log))
        {
            // Requires exactly one file set aside and returns its path, which the warning must
            // quote.
            string aside = Assert.Single(Directory.GetFiles(folder, "records.json.corrupt-*"));
            var warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.Equal($"Records file '{RecordsFile}' is damaged (the file ends at line 1 before its JSON is complete (cut off?)); kept it as '{aside}', and the records start afresh.", warning);
            // The limit is computed from the car, not from the records, so it survives their loss.
            Assert.Equal($"No best lap yet — this car's limit {limit}", CardLine(rt));
            Assert.NotNull(rt.FindObjectOfType<RaceSetupPage>());
        }
    }
    [Fact]
    public void A_lap_that_beats_the_kept_best_says_what_it_beat_and_one_that_does_not_is_no_record()
    {
        using var rt = Run("Race", out _);
        var tuning = CarTuningLoader.LoadCar(RaceSetup.DefaultCar);
        var records = GameRecords.Of(rt);
        // A 300 s lap is there to be beaten and a 1 s race cannot be. The keys must name the same
        // car, tuning and lap count as the race, or its times would be compared with nothing.
        records.Submit(RaceRecords.LapKey(RaceSetup.DefaultCar, tuning), RaceRecords.LapValue, 300.0, RecordOrder.LowerIsBetter);
        records.Submit(RaceRecords.RaceKey(RaceSetup.DefaultCar, tuning, 1), RaceRecords.RaceValue, 1.0, RecordOrder.LowerIsBetter);
        var results = rt.FindObjectOfType<RaceResults>()!;
        for (int step = 0; step < 20000 && !results.IsShown; step++)
        {
            rt.StepFixed(1);
        }

        Assert.True(results.NewLapRecord);
        Assert.False(results.NewRaceRecord);
        string Line(string name) => rt.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == name).Content;
        Assert.StartsWith("New record: best ", Line("Lap record"));
        Assert.EndsWith(" (was 5:00.00)", Line("Lap record"));
        // The kept 1 s is shown, not the slower time just driven.
        Assert.Equal("Best race over 1 lap: 0:01.00", Line("Race record"));
    }

    // The results' box is nearly as wide as the layout: a squarer window keeps it and its buttons on screen.
    [Fact]
    public void The_results_stay_on_screen_in_a_squarer_window()
    {
        using var rt = Run("Race", out _, new ScriptedInputDevice { ScreenSize = new System.Numerics.Vector2(1280, 1024) });
        var results = rt.FindObjectOfType<RaceResults>()!;
        for (int step = 0; step < 20000 && !results.IsShown; step++)
        {
            rt.StepFixed(1);
        }

        rt.StepFrames(2, 0.02f);
        // GetWorldCorners fills the caller's four-element span; corners 0 and 2 are opposite, so
        // they give the lowest and highest X and Y. The check allows half a pixel for rounding.
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        var box = rt.FindObjectsOfType<Image>().Single(i => i.SceneObject.Name == "Box");
        ((RectTransform)box.Transform).GetWorldCorners(c);
        Assert.True(c[0].X >= -0.5f && c[2].X <= 1280.5f && c[0].Y >= -0.5f && c[2].Y <= 1024.5f, $"the results from ({c[0].X:0},{c[0].Y:0}) to ({c[2].X:0},{c[2].Y:0})");
    }
}
