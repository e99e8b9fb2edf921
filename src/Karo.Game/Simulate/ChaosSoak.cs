using System.Diagnostics;
using Karo.Content.Tracks;

namespace Karo.Game.Simulate;

/// <summary>
/// What the chaos soak watches while it runs: errors logged, any car state or control that is not a finite number,
/// and the managed heap (after a full collection) and the working set at the start, after the first minute of game
/// time and at the end.
/// </summary>
internal sealed class ChaosSoak
{
    /// <summary>How much the heap may grow from the first minute to the end, as a share.</summary>
    public const double HeapGrowthAllowed = 0.05;

    private readonly ChaosDirector director;
    private readonly RaceTiming timing;
    private readonly CountingLogSink log;
    private readonly double heapStart;
    private readonly double workingSetStart;
    private double? heapSettled;
    private long nonFiniteSteps;
    private string? firstNonFinite;

    public ChaosSoak(ChaosDirector director, RaceTiming timing, CountingLogSink log)
    {
        this.director = director;
        this.timing = timing;
        this.log = log;
        heapStart = HeapMB();
        workingSetStart = WorkingSetMB();
    }

    /// <summary>Checks the cars after a frame, <paramref name="gameSeconds"/> into the run.</summary>
    public void AfterFrame(double gameSeconds, double settledSeconds)
    {
        foreach (var e in timing.Entries)
        {
            if (e.Driver.Car is not { RB: { } rb })
            {
                continue;
            }

            var d = e.Driver;
            var p = rb.Position;
            var v = rb.Velocity;
            var w = rb.AngularVelocity;
            var q = rb.Rotation;
            float sum = p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z + q.X + q.Y + q.Z + q.W + d.Acceleration + d.BrakeReverse + d.Horizontal;
            if (!float.IsFinite(sum))
            {
                nonFiniteSteps++;
                firstNonFinite ??= FormattableString.Invariant($"{e.Name} at {gameSeconds:0.00} s");
            }
        }

        if (heapSettled is null && gameSeconds >= settledSeconds)
        {
            heapSettled = HeapMB();
        }
    }

    public ChaosResult Finish() => new()
    {
        Rams = director.Rams,
        Resets = director.Resets,
        Repairs = director.Repairs,
        WheelsTorn = director.WheelsTorn,
        PanelsLoosened = director.PanelsLoosened,
        TimeScaleChanges = director.TimeScaleChanges,
        ResetsPerCar = [.. director.ResetsPerCar],
        Errors = log.Errors,
        Warnings = log.Warnings,
        FirstErrors = [.. log.FirstErrors],
        NonFiniteSteps = nonFiniteSteps,
        FirstNonFinite = firstNonFinite,
        HeapStartMB = heapStart,
        HeapSettledMB = heapSettled,
        HeapEndMB = HeapMB(),
        WorkingSetStartMB = workingSetStart,
        WorkingSetEndMB = WorkingSetMB(),
    };

    // What the run keeps alive, not what it has yet to collect.
    private static double HeapMB()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }

    private static double WorkingSetMB()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The chaos soak's figures.</summary>
    internal sealed record ChaosResult
    {
        public int Rams { get; init; }

        public int Resets { get; init; }

        public int Repairs { get; init; }

        public int WheelsTorn { get; init; }

        public int PanelsLoosened { get; init; }

        public int TimeScaleChanges { get; init; }

        /// <summary>Resets the soak made, per entry of the race (the drivers' own are on the entries).</summary>
        public required int[] ResetsPerCar { get; init; }

        public int Errors { get; init; }

        public int Warnings { get; init; }

        public required string[] FirstErrors { get; init; }

        /// <summary>Car checks that found a state or a control that is not a finite number.</summary>
        public long NonFiniteSteps { get; init; }

        public string? FirstNonFinite { get; init; }

        public double HeapStartMB { get; init; }

        /// <summary>The heap after the first minute of game time; none in a shorter run.</summary>
        public double? HeapSettledMB { get; init; }

        public double HeapEndMB { get; init; }

        public double WorkingSetStartMB { get; init; }

        public double WorkingSetEndMB { get; init; }

        /// <summary>(end − first minute) / first minute; none in a run shorter than a minute.</summary>
        public double? HeapGrowth => HeapSettledMB is { } settled && settled > 0 ? (HeapEndMB - settled) / settled : null;
    }
}
