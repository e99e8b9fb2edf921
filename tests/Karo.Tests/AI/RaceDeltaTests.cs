using Karo.Content.Race;

namespace Karo.Tests.AI;

public sealed class RaceDeltaTests
{
    // A best lap through 0, 10, 20 and 30 m at 0, 1, 3 and 4 s.
    private static readonly double[] Best = [0.0, 1.0, 3.0, 4.0];

    [Theory]
    // Level with the best lap at a mark, and between two marks (15 m was passed at 2 s).
    [InlineData(10.0, 1.0, 0.0)]
    [InlineData(15.0, 2.5, 0.5)]
    [InlineData(15.0, 1.5, -0.5)]
    // The line and the last mark of the trace.
    [InlineData(0.0, 0.2, 0.2)]
    [InlineData(30.0, 3.9, -0.1)]
    // Off its ends there is nothing to compare with.
    [InlineData(30.5, 4.0, double.NaN)]
    [InlineData(-1.0, 0.0, double.NaN)]
    public void The_delta_is_read_against_the_best_laps_time_at_the_same_point_of_the_lap(double into, double lapTime, double expected)
    {
        Assert.Equal(expected, RaceHud.DeltaAt(Best, into, lapTime), 6);
    }

    [Fact]
    public void A_trace_of_one_time_gives_no_delta() => Assert.True(double.IsNaN(RaceHud.DeltaAt([0.0], 0.0, 1.0)));
}
