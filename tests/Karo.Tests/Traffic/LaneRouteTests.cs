using System.Numerics;
using Karo.Content.Traffic;

namespace Karo.Tests.Traffic;

public sealed class LaneRouteTests
{
    // A 100 m square driven clockwise seen from above, one corner sharp, one wide.
    private static readonly LaneRoute.Corner[] Square =
    [
        new(new Vector3(0f, 0f, 0f), 10f),
        new(new Vector3(0f, 0f, 100f), 10f),
        new(new Vector3(100f, 0f, 100f), 40f),
        new(new Vector3(100f, 0f, 0f), 10f),
    ];

    [Fact]
    public void A_lane_is_sampled_evenly_on_its_rounded_corners_with_bend_limits_and_room_to_brake_for_them()
    {
        var samples = LaneRoute.Loop(Square, 3f, 12f, 2.5f, 2f);

        // The rounded square's length: four sides less twice each radius, plus the quarter circles.
        float length = 400f - 2f * (10f + 10f + 40f + 10f) + MathF.PI * 0.5f * (10f + 10f + 40f + 10f);
        Assert.InRange(samples.Count, (int)(length / 3f) - 1, (int)(length / 3f) + 1);
        for (int i = 0; i < samples.Count; i++)
        {
            float step = Vector3.Distance(samples[i].Position, samples[(i + 1) % samples.Count].Position);
            Assert.InRange(step, 0.5f, 3.01f);
        }

        // On the straights the cruise; in the sharp bends √(2.5 × 10) = 5 m/s, in the wide one 10 m/s; before a bend
        // no more than braking at 2 m/s² can take off by the next sample, all the way round.
        float Limit(Vector3 near) => samples.MinBy(s => Vector3.Distance(s.Position, near)).SpeedLimit;
        Assert.Equal(12f, Limit(new Vector3(0f, 0f, 50f)), 0.01f);
        Assert.Equal(5f, Limit(new Vector3(10f - 10f * MathF.Sqrt(0.5f), 0f, 10f - 10f * MathF.Sqrt(0.5f))), 0.01f);
        Assert.Equal(10f, Limit(new Vector3(60f + 40f * MathF.Sqrt(0.5f), 0f, 60f + 40f * MathF.Sqrt(0.5f))), 0.01f);
        Assert.InRange(Limit(new Vector3(0f, 0f, 85f)), 6f, 8f);
        for (int i = 0; i < samples.Count; i++)
        {
            var (here, next) = (samples[i], samples[(i + 1) % samples.Count]);
            float brake = here.SpeedLimit * here.SpeedLimit - next.SpeedLimit * next.SpeedLimit;
            Assert.True(brake <= 2f * 2f * Vector3.Distance(here.Position, next.Position) + 0.01f, $"{here} to {next}");
        }

        // Every sample lies on the rounded square: on a side or on its bend's circle.
        Assert.All(samples, s => Assert.True(OnRoundedSquare(s.Position), $"{s.Position} is off the lane"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(60)]
    public void A_lane_of_too_few_corners_or_with_a_bend_wider_than_its_sides_is_refused(int radius)
    {
        var corners = radius == 2 ? Square[..2] : [.. Square[..2], new(new Vector3(100f, 0f, 100f), radius), Square[3]];
        Assert.Throws<ArgumentException>(() => LaneRoute.Loop(corners, 3f, 12f, 2.5f, 2f));
    }

    private static bool OnRoundedSquare(Vector3 p)
    {
        const float e = 0.05f;
        bool side = (MathF.Abs(p.X) < e || MathF.Abs(p.X - 100f) < e) && p.Z > -e && p.Z < 100f + e
            || (MathF.Abs(p.Z) < e || MathF.Abs(p.Z - 100f) < e) && p.X > -e && p.X < 100f + e;
        bool bend = Near(p, new(10f, 0f, 10f), 10f) || Near(p, new(10f, 0f, 90f), 10f) || Near(p, new(60f, 0f, 60f), 40f) || Near(p, new(90f, 0f, 10f), 10f);
        return side || bend;

        static bool Near(Vector3 p, Vector3 centre, float r) => MathF.Abs(Vector3.Distance(p, centre) - r) < 0.05f;
    }
}
