/*
 * Runs checkpoint races on stepped runtimes and checks gate order, timing, records, the start
 * panel and the restart key. Two tests load the game's own city scenes; the others use Course,
 * which builds three gates on a straight line, so expected times follow from distance over speed.
 * In those, Drive sets the car's place and speed and the test then steps the runtime, since the
 * run's state, next gate and split are read after steps. RunUntilFinished does the stepping for
 * the city course and collects the gates passed. The record test also writes to a temporary
 * folder, which Dispose removes.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Records;
using Karo.Content.Runs;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Tests.Player;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Runs;

public sealed class CheckpointRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own folder and no
    /// record carries over. The path is just a name until something writes there, hence the
    /// existence check in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_scripted_driver_runs_the_City_course_gate_by_gate_and_its_times_are_kept_as_the_cars_record()
    {
        using var rt = TestRuntime.Create(out var log, folders: AppFolders.Resolve(folder, new Logger()));
        GameContent.Install(rt);
        rt.Scenes.Load("CityRun");
        var run = SceneObject.FindObjectOfType<CheckpointRun>()!;
        var passed = new List<int>();
        double first = RunUntilFinished(rt, run, passed, 1);

        // Every gate once, in order, then the start is open again; about 640 m at up to 60 km/h, the traffic met on the way.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 0], passed);
        Assert.Equal(CheckpointRunState.Finished, run.State);
        Assert.InRange(first, 38.0, 120.0);
        var outcome = run.Outcome!.Value;
        Assert.True(outcome.IsNew);
        Assert.Null(outcome.Previous);
        // The same key serves the first run, the reopened store and the second run. It takes in
        // the mode, the place, the car's name and its loaded data, so it has to be built from the
        // car that drives in the scene.
        var key = GameRecords.Key(CheckpointRun.Mode, CityCheckpointCourse.Place, "sedan", CarFiles.TryLoad("sedan")!);
        var kept = GameRecords.Of(rt).Best(key, CheckpointRun.RecordName)!;
        Assert.Equal(first, kept.Value);
        var splits = kept.Trace!;
        // The eight gates, 0 to 7, give six splits: gate 0 starts the clock and gate 7 gives the
        // finish time itself, which leaves gates 1 to 6.
        Assert.Equal(6, splits.Count);
        Assert.True(splits.Zip(splits.Skip(1)).All(p => p.First < p.Second) && splits[^1] < first, string.Join(", ", splits));

        // Another game started on the same folder finds it.
        Assert.True(File.Exists(Path.Combine(folder, RecordsStore.FileName)));
        // A new store has nothing in memory from the run, so this value comes from the disk, and
        // the exact comparison needs the double to survive writing and reading unchanged.
        Assert.Equal(first, new RecordsStore(folder).Best(key, CheckpointRun.RecordName)!.Value);

        // The driver goes round again: the next run keeps the better of the two, and says how it compares.
        double second = RunUntilFinished(rt, run, passed, 2);
        var again = run.Outcome!.Value;
        // Either run may be the quicker, so the expectations follow from the two times. An equal
        // time is not new: the comparison is strict.
        Assert.Equal(second < first, again.IsNew);
        Assert.Equal(Math.Min(first, second), GameRecords.Of(rt).Best(key, CheckpointRun.RecordName)!.Value);
        if (again.IsNew)
        {
            Assert.Equal(first, again.Previous!.Value);
        }

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_panel_says_where_to_start_scales_with_the_window_and_goes_under_the_pause_menu()
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.Load("City");
        rt.StepFrames(10, 0.02f);

        // Gives the title's font size in the latest draw list, or 0 when it is not drawn. It also
        // checks that the title appears at most once and comes with its prompt.
        float Title()
        {
            var list = rt.UI.GetDrawList();
            var title = list.Commands.Where(c => c.Kind == UiDrawKind.Text && list.GetText(c).SequenceEqual("Checkpoint run")).ToArray();
            Assert.True(title.Length <= 1);
            Assert.True(title.Length == 0 || list.Commands.Any(c => c.Kind == UiDrawKind.Text && list.GetText(c).SequenceEqual("Drive through the green gate on the avenue to start")));
            return title.Length == 0 ? 0f : title[0].FontSize;
        }

        keys.ScreenSize = new Vector2(1920f, 1080f);
        rt.StepFrames(1, 0.02f);
        float full = Title();
        keys.ScreenSize = new Vector2(960f, 540f);
        rt.StepFrames(1, 0.02f);
        Assert.Equal(full * 0.5f, Title(), 0.01f);
        // Without this a title missing at both sizes would pass the check above, as half of 0 is
        // 0.
        Assert.True(full > 20f);

        keys.Press(KeyCode.Escape);
        rt.StepFrames(1, 0.02f);
        keys.Release(KeyCode.Escape);
        rt.StepFrames(1, 0.02f);
        Assert.True(rt.Application.IsPaused);
        Assert.Equal(0f, Title());
    }

    // Three gates 20 m apart along +Z, 5 m either side of the middle; the player's car floats through them.
    [Theory]
    [InlineData("straight through", 10f, 0f, true)]
    [InlineData("round the middle gate", 10f, 8f, false)]
    public void Gates_count_only_in_order_and_inside_their_width_and_the_time_is_placed_within_its_step(string how, float speed, float aside, bool finishes)
    {
        using var rt = Course(out var run, out var car);
        Drive(rt, car, new Vector3(0f, 0f, -5f), speed);
        // The car needs about 225 steps for the 45 m from z -5 to 40, so 500 steps take it well
        // past the finish even when the middle gate is missed.
        for (int step = 0; step < 500 && run.State != CheckpointRunState.Finished; step++)
        {
            var p = car.Transform.Position;
            // Between z 17 and 23 the car is moved to the given offset, otherwise it is kept on
            // the middle line. An offset of 8 m is outside the gate's 5 m, so the run must still
            // wait for gate 1 after the car has crossed the finish.
            car.Transform.Position = p with { X = MathF.Abs(p.Z - 20f) < 3f ? aside : 0f };
            rt.StepFixed(1);
        }

        Assert.Equal(finishes, run.State == CheckpointRunState.Finished);
        if (finishes)
        {
            // 40 m at 10 m/s from the start line to the finish, to the millisecond at a 20 ms step.
            Assert.Equal(4.0, run.Elapsed, 0.002);
        }
        else
        {
            Assert.True(run.State == CheckpointRunState.Running && run.NextGate == 1, $"{how}: at gate {run.NextGate}, {run.State}");
        }
    }

    [Fact]
    public void Backwards_through_a_gate_or_put_across_it_counts_for_nothing_and_the_restart_key_waits_out_the_pause()
    {
        var keys = new ScriptedInputDevice();
        using var rt = Course(out var run, out var car, keys);

        // Put down beyond the start, then driven back through it the wrong way.
        Drive(rt, car, new Vector3(0f, 1f, 12f), 0f);
        rt.StepFixed(2);
        // Two seconds at 10 m/s take the car from z 12 to about -8, over the start line at 0
        // against the gate's direction.
        Drive(rt, car, new Vector3(0f, 1f, 12f), -10f);
        rt.RunFor(2f);
        Assert.Equal(CheckpointRunState.Ready, run.State);

        // Set across the start line from behind it in one step.
        Drive(rt, car, new Vector3(0f, 1f, -12f), 0f);
        rt.StepFixed(2);
        // This move goes the right way and within the gate's width, so the jump of 18 m is what
        // must keep it from counting.
        Drive(rt, car, new Vector3(0f, 1f, 6f), 0f);
        rt.StepFixed(2);
        Assert.Equal(CheckpointRunState.Ready, run.State);

        // The restart key puts the car before the start, facing through it, still; paused, it waits.
        Drive(rt, car, new Vector3(7f, 1f, 30f), 3f);
        rt.Application.IsPaused = true;
        Tap(rt, keys, CheckpointRun.RestartKey);
        Assert.True(car.Transform.Position.Z > 30f);
        rt.Application.IsPaused = false;
        rt.StepFixed(2);
        Assert.True(car.Transform.Position.Z > 30f, "the key pressed in the pause fired after it");
        Tap(rt, keys, CheckpointRun.RestartKey);
        Assert.Equal(-CheckpointRun.RestartRoom, car.Transform.Position.Z, 0.5f);
        Assert.Equal(0f, car.Transform.Position.X, 0.01f);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.True(car.RB!.Velocity.Length() < 0.01f);
        Assert.Equal(CheckpointRunState.Ready, run.State);
    }

    /// <summary>
    /// The start and finish are 40 m apart with the middle gate at 20 m. At 10, 8 and 12.5 m/s the
    /// middle comes after 2, 2.5 and 1.6 s; against the 2 s of the first run, which stays the
    /// record through the second, that gives +0.5 and -0.4.
    /// </summary>
    [Fact]
    public void A_run_keeps_only_a_better_time_and_tells_the_time_against_the_record_at_each_gate()
    {
        using var rt = Course(out var run, out var car);
        var times = new List<(double Time, bool IsNew, double? AtMiddle)>();
        foreach (float speed in new[] { 10f, 8f, 12.5f })
        {
            Drive(rt, car, new Vector3(0f, 1f, -5f), speed);
            double? atMiddle = null;
            int finishes = run.Finishes;
            for (int step = 0; step < 1000 && run.Finishes == finishes; step++)
            {
                rt.StepFixed(1);
                // Keeps the first reading after the middle gate, when the next gate is 2. NaN
                // stands for a gate passed with no record to compare with, while null means not
                // there yet, so the assignment tries again on the next step.
                atMiddle ??= run.NextGate == 2 ? run.SplitDelta ?? double.NaN : null;
            }

            times.Add((run.Elapsed, run.Outcome!.Value.IsNew, atMiddle));
            Drive(rt, car, new Vector3(0f, 1f, -30f), 0f);
            rt.StepFixed(2);
        }

        // 4 s, then 5 s (kept out, 0.5 s behind at the middle gate), then 3.2 s (0.4 s ahead there).
        Assert.Equal([true, false, true], times.Select(t => t.IsNew));
        Assert.Equal([4.0, 5.0, 3.2], times.Select(t => Math.Round(t.Time, 2)));
        Assert.True(double.IsNaN(times[0].AtMiddle!.Value));
        Assert.Equal(0.5, times[1].AtMiddle!.Value, 0.01);
        Assert.Equal(-0.4, times[2].AtMiddle!.Value, 0.01);
        Assert.Equal(3.2, run.Record!.Value, 0.01);
    }

    private Runtime Course(out CheckpointRun run, out CarController car, IInputDevice? input = null)
    {
        var rt = PlayerFixture.Create(out _, new List<string>(), input: input);
        rt.Scenes.LoadBuilt("Course", _ => { });
        car = PlayerFixture.Car("Runner", new Vector3(0f, 1f, -5f));
        new SceneObject("GameController").AddComponent<GameController>();
        var obj = new SceneObject("Run");
        // The object stays inactive until its place, gates and car are set, so the run does not
        // become active half set up. The step at the end then runs it once before the test begins.
        obj.SetActive(false);
        run = obj.AddComponent<CheckpointRun>();
        run.Place = "Course";
        foreach (float z in new[] { 0f, 20f, 40f })
        {
            run.Gates.Add(new CheckpointGate(new Vector3(0f, 0f, z), Vector3.UnitZ, 5f));
        }

        run.Register(car, "sedan", VehicleFixture.Sedan);
        obj.SetActive(true);
        rt.StepFixed(1);
        return rt;
    }

    /// <summary>
    /// Sets the transform and the body alike so that the two agree on where the car is. The car
    /// faces +Z whatever the sign of the speed; a negative speed moves it backwards.
    /// </summary>
    private static void Drive(Runtime rt, CarController car, Vector3 from, float speed)
    {
        car.Transform.Position = from;
        car.Transform.Rotation = Quaternion.Identity;
        car.RB!.Position = from;
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        car.RB.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// The key is down for one step and up for the next, so a second tap is a new press.
    /// </summary>
    private static void Tap(Runtime rt, ScriptedInputDevice keys, KeyCode key)
    {
        keys.Press(key);
        rt.StepFixed(1);
        keys.Release(key);
        rt.StepFixed(1);
    }

    /// <summary>
    /// The finishes argument is the run's total count, not how many more to wait for: the second
    /// call passes 2. The limit of 10,000 steps is 200 s at 50 steps a second, and running out of
    /// it fails the assertion. Gates are noted when the next gate changes between steps.
    /// </summary>
    private static double RunUntilFinished(Runtime rt, CheckpointRun run, List<int> passed, int finishes)
    {
        int gate = run.NextGate;
        for (int step = 0; step < 200 * 50 && run.Finishes < finishes; step++)
        {
            rt.StepFixed(1);
            if (run.NextGate != gate)
            {
                gate = run.NextGate;
                passed.Add(gate);
            }
        }

        Assert.Equal(finishes, run.Finishes);
        return run.Elapsed;
    }
}
