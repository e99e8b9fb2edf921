using System.Diagnostics;
using Karo.Content;
using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Game.Simulate;

/// <summary>Builds the race headless, steps it one fixed step at a time on this thread and measures each step.</summary>
internal static class SimulateRunner
{

    // Seconds of wall time between two progress lines.
    private const double ProgressEvery = 5.0;

    /// <summary>The race with <paramref name="cars"/> AI cars.</summary>
    public static SimulateReport Run(int cars, int seconds, int seed, TextWriter progress) => Run("Race", cars, seconds, seed, progress);

    /// <summary>A scene of the runner's list; <paramref name="cars"/> counts only in the race, the others bring their own.</summary>
    /// <param name="damage">False switches every car's damage off, to measure what the damage costs.</param>
    /// <param name="plots">Watches the race's laps for plots.</param>
    public static SimulateReport Run(string scene, int cars, int seconds, int seed, TextWriter progress, bool damage = true, Plots.LapPlots? plots = null)
    {
        var startUp = Stopwatch.StartNew();
        var logger = new Logger();
        using var runtime = new Runtime(new RuntimeOptions { Logger = logger, Seed = seed });
        runtime.Rendering.SkipDrawing = true;
        GameContent.Install(runtime);
        RaceTiming? timing = null;
        if (scene == "Race")
        {
            runtime.Scenes.LoadBuilt(scene, s => timing = RaceScene.Build(s, cars));
            if (timing is null || timing.Entries.Count == 0)
            {
                throw new InvalidDataException("the race has no AI car: the car or driver files could not be loaded (see the log).");
            }

            plots?.Watch(timing);
        }
        else
        {
            runtime.Scenes.Load(scene);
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
        IRunFigures[] figures = [.. runtime.FindObjectsOfType<DriftMeter>(), .. runtime.FindObjectsOfType<PursuitMeter>()];
        var bodies = timing is not null
            ? timing.Entries.Select(e => e.Driver.Car?.RB).OfType<RigidBody>().ToArray()
            : runtime.FindObjectsOfType<CarController>().Select(c => c.RB).OfType<RigidBody>().ToArray();
        if (bodies.Length == 0)
        {
            throw new InvalidDataException($"the scene {scene} has no car: the car or driver files could not be loaded (see the log).");
        }

        startUp.Stop();
        float dt = runtime.Time.FixedDeltaTime;
        int steps = (int)MathF.Round(seconds / dt);
        var ticks = new long[steps];
        long allocatedBefore = 0;

        // Allocations are counted over the second half: in the first, caches fill as the cars meet each piece of
        // track and each other for the first time, which a long run does once.
        int warmUp = steps / 2;
        var wall = Stopwatch.StartNew();
        double nextProgress = ProgressEvery;
        for (int i = 0; i < steps; i++)
        {
            if (i == warmUp)
            {
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            }

            long t0 = Stopwatch.GetTimestamp();
            runtime.StepFixed(1);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            if (wall.Elapsed.TotalSeconds >= nextProgress)
            {
                nextProgress += ProgressEvery;
                progress.WriteLine(FormattableString.Invariant($"simulate: {(i + 1) * dt:0} of {seconds} s game time after {wall.Elapsed.TotalSeconds:0.0} s"));
            }
        }

        wall.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(ticks);
        double toMicro = 1e6 / Stopwatch.Frequency;
        var hash = new StateHash();
        foreach (var rb in bodies)
        {
            hash.Add(rb);
        }

        return new SimulateReport
        {
            Scene = scene,
            Damage = damage,
            Cars = timing?.Entries.Count ?? bodies.Length,
            Seed = seed,
            GameSeconds = (steps + 1) * dt,
            WallSeconds = wall.Elapsed.TotalSeconds,
            StartUpSeconds = startUp.Elapsed.TotalSeconds,
            MedianMicroseconds = ticks[steps / 2] * toMicro,
            P99Microseconds = ticks[Math.Min(steps - 1, (int)(steps * 0.99))] * toMicro,
            BytesPerStep = (double)allocated / Math.Max(steps - warmUp, 1),
            PeakWorkingSetMB = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0),
            Checksum = hash.ToString(),
            LapLength = timing?.LapLength ?? 0f,
            TotalOvertakes = timing?.TotalOvertakes ?? 0,
            Entries = timing?.Entries ?? [],
            Order = timing?.RunningOrder.ToArray() ?? [],
            ResetLimit = timing is null ? 0f : ResetLimit(timing),
            Figures = figures,
        };
    }

    // The longest a driver's rule lets its car stand: waiting, backing up (moving), waiting again, then a reset.
    private static float ResetLimit(RaceTiming timing)
    {
        var config = timing.Entries[0].Driver.AIConfigAsset?.AIConfig ?? new BaseAIConfig();
        return 2f * config.ReverseWaitTime + config.ReverseTime;
    }
}
