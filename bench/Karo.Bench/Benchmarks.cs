/*
 * Picks a benchmark by the first command-line argument, ignoring case, and returns that
 * benchmark's own result. The arguments after the name go to the chosen entry of the table, while
 * "all" runs the whole table with default arguments. A refused argument surfaces as a
 * BenchArgumentException, which ends the run with one error line and 2.
 */
namespace Karo.Bench;

/// <summary>The benchmarks by name. Each prints its figures on standard output.</summary>
internal static class Benchmarks
{
    /// <summary>
    /// An entry here is enough to join "all" and the list in the unknown-name error. The key "all"
    /// would be unreachable, as Run tests that word first.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> All = new(StringComparer.OrdinalIgnoreCase)
    {
        ["scene"] = SceneBenchmark.Run,
        ["audio"] = AudioBenchmark.Run,
        ["physics"] = PhysicsBenchmark.Run,
        ["ui"] = UiBenchmark.Run,
        ["render"] = RenderBenchmark.Run,
        ["vehicle"] = VehicleBenchmark.Run,
        ["parked"] = ParkedBenchmark.Run,
        ["micro"] = MicroBenchmarks.Run,
        ["drive"] = DriveBenchmark.Run,
        ["poses"] = PoseWriteBenchmark.Run,
        ["snapshot"] = SnapshotBenchmark.Run,
        ["blend"] = FrameBlendBenchmark.Run,
        ["effects"] = EffectsBenchmark.Run,
        ["race"] = RaceBenchmark.Run,
        ["damage"] = DamageBenchmark.Run,
        ["player"] = PlayerDriveBenchmark.Run,
        ["window"] = WindowFrameBenchmark.Run,
        ["net"] = NetBenchmark.Run,
    };

    /// <summary>
    /// Sorted, so "all" begins with audio although scene heads the table.
    /// </summary>
    public static IEnumerable<string> Names => All.Keys.Order();

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            return 2;
        }

        try
        {
            if (string.Equals(args[0], "all", StringComparison.OrdinalIgnoreCase))
            {
                // Nothing has been read, so any extra word is refused before the first benchmark
                // starts: "all 600" gives "all: takes no arguments, not '600'."
                new BenchArguments("all", args[1..]).NoMore();
                foreach (var name in Names)
                {
                    All[name]([]);
                }

                return 0;
            }

            if (!All.TryGetValue(args[0], out var run))
            {
                Console.Error.WriteLine($"error: unknown benchmark '{args[0]}' (benchmarks: {string.Join(", ", Names)}, all).");
                return 2;
            }

            // Dropping the name makes positions count from zero: "drive 300 7" reads 300 steps at
            // index 0 and seed 7 at index 1.
            return run(args[1..]);
        }
        catch (BenchArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
    }
}
