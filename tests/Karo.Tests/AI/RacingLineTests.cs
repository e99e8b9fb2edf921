using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Tracks;

namespace Karo.Tests.AI;

public sealed class RacingLineTests
{
    [Fact]
    public void The_circuits_line_keeps_within_the_tarmac_less_its_margin_and_bends_less_than_the_centre_line()
    {
        var layout = RaceCircuit.Layout;
        var line = RaceCircuit.Line;
        float half = RaceCircuit.Width * 0.5f;
        Assert.Equal(half - RaceCircuit.LineMargin, line.Bound, 4);
        Assert.Equal(layout.Samples.Count, line.Points.Count);

        // Measured from the centre line itself, not from the offsets the line was found by: each point against the
        // nearest stretch of centre line.
        var centre = layout.Samples.Select(s => s.Position).ToArray();
        Assert.All(line.Points, p => Assert.True(DistanceToLoop(centre, p) <= line.Bound + 0.05f, $"{p} is {DistanceToLoop(centre, p):0.00} m off the centre line"));

        // It uses the room: the bends' apexes and exits reach the margin.
        Assert.True(line.Offsets.Max() > line.Bound - 0.05f && line.Offsets.Min() < -line.Bound + 0.05f);
        float centreCost = RacingLine.CurvatureCost(centre);
        float lineCost = RacingLine.CurvatureCost(line.Points);
        Assert.True(lineCost < 0.7f * centreCost, $"line {lineCost:0.000} against centre {centreCost:0.000} (1/m)");
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(60f, -1f)]
    public void Round_a_ring_the_line_runs_along_its_outer_margin(float radius, float turn)
    {
        // A ring driven clockwise (turn 1) or anticlockwise: the widest circle bends least, and it lies on the outside.
        const int n = 400;
        var samples = Enumerable.Range(0, n).Select(i =>
        {
            float a = i * 2f * MathF.PI / n;
            var at = new Vector3(turn * radius * (1f - MathF.Cos(a)), 0f, radius * MathF.Sin(a));
            var direction = new Vector3(turn * MathF.Sin(a), 0f, MathF.Cos(a));
            return new CircuitLayout.Sample(at, direction, turn / radius, 0, i * 2f * MathF.PI * radius / n);
        }).ToArray();

        var line = RacingLine.Compute(samples, 6f, 1.5f);

        // Right of a clockwise ring is its inside.
        Assert.All(line.Offsets, o => Assert.Equal(-turn * 4.5f, o, 2));
    }

    [Fact]
    public void A_margin_that_leaves_no_room_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => RacingLine.Compute(RaceCircuit.Layout, 6f, 6f));
        Assert.Contains("leaves no room on a track 12 m wide", e.Message);
    }

    // Distance from p to the closed polyline through points, on the level.
    private static float DistanceToLoop(Vector3[] points, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }

        return best;
    }
}
