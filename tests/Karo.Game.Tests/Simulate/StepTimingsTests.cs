using System.Diagnostics;
using Karo.Game.Simulate;

namespace Karo.Game.Tests.Simulate;

public sealed class StepTimingsTests
{
    // A day of steps is 4.3 million lengths; kept in a fixed histogram, they read back within its 1 % bins.
    [Theory]
    [InlineData(0.5, 500.0)]
    [InlineData(0.99, 990.0)]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 1000.0)]
    public void Percentiles_of_a_million_steps_read_back_within_one_percent(double share, double micro)
    {
        var timings = new StepTimings();
        for (int i = 0; i < 1_000_000; i++)
        {
            double us = 1.0 + (i % 1000);
            timings.Add((long)Math.Round(us * Stopwatch.Frequency / 1e6));
        }

        Assert.Equal(1_000_000, timings.Count);
        Assert.InRange(timings.Percentile(share), micro * 0.99, micro * 1.01);
        Assert.Equal(0.0, new StepTimings().Percentile(0.5));
    }
}
