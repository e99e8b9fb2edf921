/*
 * Checks the computed speed profile of a lap, and the circuit layouts it runs on, against values
 * known by other means. A circle has a closed formula for its speed; elsewhere the tests compare
 * two profiles over the same points, changing only the car, the driver's margins or the steering
 * limit. A profile gives a speed and a distance for each point and a time for the lap, and
 * DriverLimits turns it into the limits a driver is given.
 */
using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using static Karo.Content.Tracks.CircuitLayout.Segment;

namespace Karo.Tests.AI;

public sealed class LapSpeedProfileTests
{
    /// <summary>
    /// One point per degree on level ground. The first point is not repeated at the end, so the
    /// profile has to close the lap itself.
    /// </summary>
    private static Vector3[] Circle(float radius) =>
        Enumerable.Range(0, 360).Select(i => new Vector3(radius * MathF.Sin(i * MathF.PI / 180f), 0f, radius * MathF.Cos(i * MathF.PI / 180f))).ToArray();

    [Theory]
    [InlineData(30f)]
    [InlineData(80f)]
    public void Round_a_circle_the_car_runs_at_the_speed_its_side_grip_holds(float radius)
    {
        var car = CarTuningLoader.LoadCar("hatchback");
        var profile = LapSpeedProfile.Compute(car, Circle(radius));

        // μ·g·R, and a little more from the downforce.
        float grip = MathF.Sqrt(car.Friction.Sideways.ExtremumValue * 9.81f * radius);
        Assert.All(profile.Speeds, v => Assert.InRange(v, grip, grip * 1.05f));
        // The shortest lap allowed goes with the highest speed allowed, 5 % over grip; the longest
        // goes with grip alone, plus 1 % for rounding.
        Assert.InRange(profile.LapTime, 2f * MathF.PI * radius / (grip * 1.05f), 2f * MathF.PI * radius / grip * 1.01f);
    }

    [Fact]
    public void A_driver_who_leaves_grip_spare_is_slower_and_the_quicker_car_is_quicker()
    {
        var points = RaceCircuit.Layout.Samples.Select(s => s.Position).ToArray();
        var hatch = CarTuningLoader.LoadCar("hatchback");
        float full = LapSpeedProfile.Compute(hatch, points).LapTime;

        Assert.True(LapSpeedProfile.Compute(hatch, points, 0.9f, 0.5f).LapTime > full);
        Assert.True(LapSpeedProfile.Compute(CarTuningLoader.LoadCar("sports"), points).LapTime < full);
    }

    [Fact]
    public void A_driver_who_keeps_to_the_steering_a_car_has_at_speed_takes_fast_bends_slower_and_slow_ones_as_fast()
    {
        // The GT's steering closes to an eighth of its lock by 80 m/s, and its help counter-steers the slip of a fast bend.
        var points = RaceCircuit.Line.Points;
        var car = CarTuningLoader.LoadCar("sports");
        var free = LapSpeedProfile.Compute(car, points);
        var steered = LapSpeedProfile.Compute(car, points, steering: true);

        // Checked point by point, as the steering limit may only lower a speed. The 0.001 m/s
        // covers float rounding.
        Assert.All(Enumerable.Range(0, points.Count), i => Assert.True(steered.Speeds[i] <= free.Speeds[i] + 1e-3f));
        Assert.True(steered.LapTime > free.LapTime);

        // Near the kinks' middle (about 1.1 km in) the steering holds the car well under its grip; round the hairpin (about
        // 3.5 km) grip alone does.
        int kink = Nearest(steered.Distances, 1100f), hairpin = Nearest(steered.Distances, 3508f);
        Assert.True(steered.Speeds[kink] < 0.95f * free.Speeds[kink], $"kinks {steered.Speeds[kink]:0.0} against {free.Speeds[kink]:0.0} m/s");
        Assert.Equal(free.Speeds[hairpin], steered.Speeds[hairpin], 1);
    }

    /// <summary>
    /// Returns the index of the point closest to d, the earlier one on a tie. It doesn't wrap round
    /// the end of the lap, and an empty list throws.
    /// </summary>
    private static int Nearest(IReadOnlyList<float> distances, float d) =>
        Enumerable.Range(0, distances.Count).MinBy(i => MathF.Abs(distances[i] - d));

    [Fact]
    public void The_drivers_limits_ask_for_more_than_the_profile_where_it_accelerates_and_less_where_it_brakes()
    {
        // The bends add up to 90 + 90 + 180 = 360 degrees, and the two open straights get the
        // lengths that close the loop.
        var layout = CircuitLayout.Build([Straight(400f), Bend(90f, 40f), Open(), Bend(90f, 40f), Open(), Bend(180f, 60f)]);
        var points = layout.Samples.Select(s => s.Position).ToArray();
        var profile = LapSpeedProfile.Compute(CarTuningLoader.LoadCar("sedan"), points);
        var limits = profile.DriverLimits(new BaseAIConfig { MaxSpeed = 150f }, 150f);

        // The first point whose successor is more than 0.05 m/s slower, which passes over rounding
        // noise. The range stops one short so that i + 1 exists.
        int braking = Enumerable.Range(0, points.Length - 1).First(i => profile.Speeds[i + 1] < profile.Speeds[i] - 0.05f);
        Assert.True(limits[braking] < profile.Speeds[braking]);
        Assert.True(limits[5] > profile.Speeds[5]);
    }

    [Fact]
    public void A_layout_closes_on_itself_with_the_open_straights_solved()
    {
        var layout = RaceCircuit.Layout;
        var first = layout.Samples[0].Position;
        var last = layout.Samples[^1];

        // Carries the last sample on along its direction for the length still left, which must
        // arrive at the first sample.
        Assert.True(Vector3.Distance(last.Position + last.Direction * (layout.Length - last.Distance), first) < 0.5f);
        Assert.All(layout.Segments, s => Assert.True(s.Length >= 0f));
        Assert.InRange(layout.Length, 3000f, 5000f);
        // These bends turn only 180 degrees, so no length of the open straight can close the loop.
        Assert.Throws<ArgumentException>(() => CircuitLayout.Build([Straight(100f), Bend(90f, 20f), Open(), Bend(90f, 20f)]));
    }
}
