using System.Diagnostics;
using Karo.Content;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Replay;

namespace Karo.Bench;

/// <summary>
/// What a snapshot of the whole simulation costs in an 8-car race with the cars touching: microseconds per capture
/// and per restore, and bytes allocated per capture after the first, beside the cost of one fixed step.
/// </summary>
internal static class SnapshotBenchmark
{
    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("snapshot", args);
        int rounds = arguments.Whole(0, "rounds", 2000, max: 10_000_000);
        arguments.NoMore();
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger(), Seed = 1 });
        rt.Rendering.SkipDrawing = true;
        GameContent.Install(rt);
        rt.Scenes.LoadBuilt("Race", s => RaceScene.Build(s, 8));
        rt.StepFixed(400);

        var snapshot = rt.CaptureSimulation();
        var step = Stopwatch.StartNew();
        rt.StepFixed(200);
        double stepUs = step.Elapsed.TotalMilliseconds * 1e3 / 200;
        rt.RestoreSimulation(snapshot);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var capture = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            rt.CaptureSimulation(snapshot);
        }

        capture.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var restore = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            rt.RestoreSimulation(snapshot);
        }

        restore.Stop();
        Console.WriteLine($"snapshot: 8-car race, {snapshot.Bodies} bodies, {snapshot.Contacts} contacts, {snapshot.Objects} objects, {rounds} rounds");
        Console.WriteLine(FormattableString.Invariant(
            $"  capture {capture.Elapsed.TotalMilliseconds * 1e3 / rounds:F0} us, restore {restore.Elapsed.TotalMilliseconds * 1e3 / rounds:F0} us, {bytes / (double)rounds:F0} bytes allocated per capture; one fixed step {stepUs:F0} us"));
        return 0;
    }
}
