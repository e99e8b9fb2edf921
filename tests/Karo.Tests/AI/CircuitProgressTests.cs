using System.Numerics;
using Karo.Content.Tracks;

namespace Karo.Tests.AI;

public sealed class CircuitProgressTests
{
    private static readonly CircuitLayout Layout = RaceCircuit.Layout;

    // A point on the centre line at a distance (any lap), 3 m to the right of it, as a car off the middle would be.
    private static Vector3 At(double distance)
    {
        double d = distance - Layout.Length * Math.Floor(distance / Layout.Length);
        var s = Layout.Samples[Math.Min((int)(d / 2.0), Layout.Samples.Count - 1)];
        float rest = (float)d - s.Distance;
        return s.Position + s.Direction * rest + TrackBuilder.Right(s.Direction) * 3f;
    }

    [Fact]
    public void It_follows_a_car_forward_over_the_line_backward_over_it_again_and_finds_it_when_it_is_put_elsewhere()
    {
        var progress = new CircuitProgress(Layout);
        progress.Reset(At(RaceCircuit.StartLine - 30.0), RaceCircuit.StartLine);
        Assert.Equal(RaceCircuit.StartLine - 30.0, progress.Distance, 1.0);

        // Forward one and a half laps at 1.6 m a step (80 m/s at 0.02 s), then back 0.7 of a lap over the origin.
        double driven = RaceCircuit.StartLine - 30.0;
        for (; driven < 1.5 * Layout.Length; driven += 1.6)
        {
            progress.Update(At(driven));
            Assert.Equal(driven, progress.Distance, 1.0);
        }

        for (double back = driven; back > 0.8 * Layout.Length; back -= 1.6)
        {
            progress.Update(At(back));
            Assert.Equal(back, progress.Distance, 1.0);
        }

        // Put down far along: found there, on the lap nearest where it was (over the origin from 0.8 of a lap to 1.1).
        Assert.Equal(0.8 * Layout.Length, progress.Distance, 2.0);
        progress.Update(At(0.1 * Layout.Length));
        Assert.Equal(1.1 * Layout.Length, progress.Distance, 2.0);
        progress.Update(At(0.75 * Layout.Length));
        Assert.Equal(0.75 * Layout.Length, progress.Distance, 2.0);
        Assert.True(Vector3.Dot(progress.Direction, Layout.Samples[(int)(0.75 * Layout.Length / 2.0)].Direction) > 0.99f);
    }

    [Fact]
    public void A_car_on_the_grid_behind_the_circuits_origin_is_placed_behind_the_line_not_a_lap_ahead()
    {
        var progress = new CircuitProgress(Layout);
        progress.Reset(At(Layout.Length - 40.0), RaceCircuit.StartLine);
        Assert.Equal(-40.0, progress.Distance, 1.0);
    }
}
