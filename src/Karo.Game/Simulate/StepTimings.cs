using System.Diagnostics;

namespace Karo.Game.Simulate;

/// <summary>
/// The lengths of the simulated steps in a fixed amount of memory, however long the run: a histogram whose bins
/// are 1 % wide, so a percentile read back is within 1 % of the exact one.
/// </summary>
internal sealed class StepTimings
{
    // Bin i holds the lengths from Smallest × Growth^i up to the next bin: 0.01 µs to past 100 s.
    private const double Smallest = 0.01;
    private const double Growth = 1.01;
    private static readonly double LogGrowth = Math.Log(Growth);

    private readonly long[] bins = new long[2400];

    public long Count { get; private set; }

    /// <summary>Adds one step's length, in <see cref="Stopwatch"/> ticks.</summary>
    public void Add(long ticks)
    {
        double micro = ticks * (1e6 / Stopwatch.Frequency);
        int bin = micro <= Smallest ? 0 : Math.Min((int)(Math.Log(micro / Smallest) / LogGrowth), bins.Length - 1);
        bins[bin]++;
        Count++;
    }

    /// <summary>The step length, µs, that <paramref name="share"/> (0..1) of the steps do not exceed; 0 with none.</summary>
    public double Percentile(double share)
    {
        if (Count == 0)
        {
            return 0.0;
        }

        long rank = Math.Min((long)(share * Count), Count - 1);
        long seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen > rank)
            {
                // The bin's middle, on the log scale.
                return Smallest * Math.Pow(Growth, i + 0.5);
            }
        }

        return Smallest * Math.Pow(Growth, bins.Length);
    }
}
