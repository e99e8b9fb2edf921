using System.Diagnostics;
using Karo.Content;
using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Game.Simulate;

/// <summary>Builds the race headless, steps it one fixed step at a time on this thread and measures each step.</summary>
internal static class SimulateRunner
{
    // Seconds of wall time between two progress lines.
    private const double ProgressEvery = 5.0;

    // The chaos soak weighs the heap against what it held after this much game time, once every cache has filled.
    private const double SettledSeconds = 60.0;

    /// <summary>The race with <paramref name="cars"/> AI cars.</summary>
    public static SimulateReport Run(int cars, int seconds, int seed, TextWriter progress) => Run("Race", cars, seconds, seed, progress);

    /// <summary>A scene of the runner's list; <paramref name="cars"/> counts only in the race, the others bring their own.</summary>
    /// <param name="damage">False switches every car's damage off, to measure what the damage costs.</param>
    /// <param name="chaos">Drive the race through the chaos soak's events (<see cref="ChaosDirector"/>) and check it stays sound.</param>
    /// <param name="plots">Watches the race's laps for plots.</param>
    /// <param name="replay">Records the run's replay, or holds the run to the one it plays.</param>
    public static SimulateReport Run(string scene, int cars, int seconds, int seed, TextWriter progress, bool damage = true, bool chaos = false, Plots.LapPlots? plots = null, SimulateReplay? replay = null)
    {
        var startUp = Stopwatch.StartNew();

        // A bad data file says so in the game's own line; the report goes to standard output alone.
        var logger = new Logger();
        logger.AddSink(new WriterLogSink(TextWriter.Null, progress));
        var counted = new CountingLogSink();
        logger.AddSink(counted);
        using var runtime = new Runtime(new RuntimeOptions { Logger = logger, Seed = seed });
        runtime.Rendering.SkipDrawing = true;
        GameContent.Install(runtime);
        replay?.BeforeScene(runtime);
        RaceTiming? timing = null;
        if (scene == "Race")
        {
            runtime.Scenes.LoadBuilt(scene, s => timing = RaceScene.Build(s, cars));
        }
        else
        {
            runtime.Scenes.Load(scene);
        }

        if (Missing(runtime, scene, cars, timing) is { } missing)
        {
            throw new InvalidDataException(missing);
        }

        replay?.Begin(runtime, scene, cars, seconds, damage, chaos);
        if (timing is not null)
        {
            plots?.Watch(timing);
        }

        if (!damage)
        {
            // Before the first step: a controller that never starts never dents, loosens or finalizes anything.
            foreach (var controller in runtime.FindObjectsOfType<VehicleDamageController>())
            {
                controller.Enabled = false;
            }
        }

        // The first step runs every start hook (the drivers search their path), so it belongs to the start-up.
        runtime.StepFixed(1);
        replay?.AtStep(runtime, 0);
        IRunFigures[] figures = [.. runtime.FindObjectsOfType<DriftMeter>(), .. runtime.FindObjectsOfType<PursuitMeter>()];
        var bodies = timing is not null
            ? timing.Entries.Select(e => e.Driver.Car?.RB).OfType<RigidBody>().ToArray()
            : runtime.FindObjectsOfType<CarController>().Select(c => c.RB).OfType<RigidBody>().ToArray();

        startUp.Stop();
        float dt = runtime.Time.FixedDeltaTime;
        long steps = (long)Math.Round(seconds / (double)dt);
        long first = runtime.Time.FixedStepCount;
        var timings = new StepTimings();
        var director = chaos ? new ChaosDirector(timing!, seed) : null;
        var soak = chaos ? new ChaosSoak(director!, timing!, counted) : null;
        long allocatedBefore = 0;

        // Allocations are counted over the second half: in the first, caches fill as the cars meet each piece of
        // track and each other for the first time, which a long run does once.
        long warmUp = steps / 2;
        bool warm = false;
        var wall = Stopwatch.StartNew();
        double nextProgress = ProgressEvery;
        long done = 0;
        while (done < steps)
        {
            if (!warm && done >= warmUp)
            {
                warm = true;
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            }

            double gameSeconds = (done + 1) * (double)dt;
            director?.Step(runtime, gameSeconds);
            long t0 = Stopwatch.GetTimestamp();

            // The soak steps frames, so a changed time scale runs several fixed steps in one frame or none.
            if (chaos)
            {
                runtime.StepFrames(1, dt);
            }
            else
            {
                runtime.StepFixed(1);
            }

            long ticks = Stopwatch.GetTimestamp() - t0;
            long now = runtime.Time.FixedStepCount - first;
            for (long k = done; k < now; k++)
            {
                timings.Add(ticks / (now - done));
            }

            done = now;
            replay?.AtStep(runtime, done);
            soak?.AfterFrame(done * (double)dt, SettledSeconds);
            if (wall.Elapsed.TotalSeconds >= nextProgress)
            {
                nextProgress += ProgressEvery;
                progress.WriteLine(FormattableString.Invariant($"simulate: {done * dt:0} of {seconds} s game time after {wall.Elapsed.TotalSeconds:0.0} s"));
            }
        }

        wall.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var hash = new StateHash();
        foreach (var rb in bodies)
        {
            hash.Add(rb);
        }

        replay?.Finish(done, hash.ToString());
        return new SimulateReport
        {
            Scene = scene,
            Damage = damage,
            Cars = timing?.Entries.Count ?? bodies.Length,
            Seed = seed,
            GameSeconds = (done + 1) * (double)dt,
            WallSeconds = wall.Elapsed.TotalSeconds,
            StartUpSeconds = startUp.Elapsed.TotalSeconds,
            MedianMicroseconds = timings.Percentile(0.5),
            P99Microseconds = timings.Percentile(0.99),
            BytesPerStep = (double)allocated / Math.Max(steps - warmUp, 1),
            PeakWorkingSetMB = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0),
            Checksum = hash.ToString(),
            LapLength = timing?.LapLength ?? 0f,
            TotalOvertakes = timing?.TotalOvertakes ?? 0,
            Entries = timing?.Entries ?? [],
            Order = timing?.RunningOrder.ToArray() ?? [],
            CentreLineMinimum = timing is null ? new Dictionary<string, float>() : CentreLineMinima(timing, logger),
            ResetLimit = timing is null ? 0f : ResetLimit(timing),
            Figures = figures,
            Chaos = soak?.Finish(),
        };
    }

    // Why the built scene is not the run asked for (a car of the grid, the drift car, the target or a pursuer left
    // out for a bad data file), or null when it is.
    private static string? Missing(Runtime runtime, string scene, int cars, RaceTiming? timing)
    {
        const string Why = "could not be loaded (see above)";
        switch (scene)
        {
            case "Race":
                int left = cars - (timing?.Entries.Count ?? 0);
                return left == 0 ? null : $"the race asked for {cars} AI cars and {left} of them cannot be built: their car or driver files {Why}.";
            case "Drift":
                return runtime.FindObjectsOfType<DriftMeter>().Any(m => m.Driver is not null) ? null : $"the Drift scene cannot build its drift car: its car or driver file {Why}.";
            case "Pursuit":
                var meter = runtime.FindObjectsOfType<PursuitMeter>().FirstOrDefault();
                int pursuers = PursuitScene.PursuerStarts.Length;
                return meter is { Target: not null } && meter.Pursuers.Count == pursuers
                    ? null
                    : $"the Pursuit scene cannot build its target and its {pursuers} pursuers: their car or driver files {Why}.";
            default:
                return null;
        }
    }

    // Each car file's least lap along the centre line, to set beside the racing line's.
    private static Dictionary<string, float> CentreLineMinima(RaceTiming timing, Logger logger)
    {
        var centre = RaceCircuit.Layout.Samples.Select(s => s.Position).ToArray();
        var minima = new Dictionary<string, float>();
        foreach (string file in timing.Entries.Select(e => e.CarFile).Distinct())
        {
            if (CarFiles.TryLoad(file, logger) is { IsDrivable: true } tuning)
            {
                minima[file] = LapSpeedProfile.Compute(tuning, centre).LapTime;
            }
        }

        return minima;
    }

    // The longest a driver's rule lets its car stand: waiting, backing up (moving), waiting again, then a reset.
    private static float ResetLimit(RaceTiming timing)
    {
        var config = timing.Entries[0].Driver.AIConfigAsset?.AIConfig ?? new BaseAIConfig();
        return 2f * config.ReverseWaitTime + config.ReverseTime;
    }
}
