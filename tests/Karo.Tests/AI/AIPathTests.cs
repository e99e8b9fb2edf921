/*
 * Pins down how AIPath turns a distance along its waypoints into a position, direction, side
 * widths and speeds. Open paths clamp distances outside their ends, while looped ones wrap them.
 * Each test creates a world first and disposes it at the end, then builds a small path whose
 * waypoints lie 10 m apart, so expected values can be worked out by hand.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Tests.Vehicles;

namespace Karo.Tests.AI;

[Collection(AIPathCollection.Name)]
public sealed class AIPathTests
{
    /// <summary>
    /// The values fit a Catmull-Rom curve with the end waypoint repeated as its own neighbour.
    /// Halfway along the first stretch, x is (-0 + 9·0 + 9·10 - 20) / 16 = 4.375, not the 5 of a
    /// straight blend. Distances 25 and -3 stop at the ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 4.375f)]
    [InlineData(10f, 10f)]
    [InlineData(15f, 15.625f)]
    [InlineData(25f, 20f)]
    [InlineData(-3f, 0f)]
    public void An_open_path_runs_through_its_end_points_with_them_doubled(float dist, float x)
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Path(false, 20f, Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(20f, 0f, 0f));

        Assert.Equal(20f, path.Length, 4);
        var at = path.GetRoutePosition(dist, out _, out _, out _);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(0f, at.Z, 3);
    }

    [Fact]
    public void The_end_of_an_open_path_is_its_last_waypoint_with_no_direction()
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Path(false, 20f, Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(20f, 0f, 0f));

        var end = path.GetRoutePoint(path.Length);
        Assert.Equal(new Vector3(20f, 0f, 0f), end.Position);
        // Code that steers by the direction must cope with a zero vector here, which cannot be
        // normalised.
        Assert.Equal(Vector3.Zero, end.Direction);
        Assert.Equal(Vector3.UnitX, path.GetRoutePoint(5f).Direction, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// The square has four 10 m sides, so a lap is 40: 45 and 85 both come back to 5, -5 becomes
    /// 35, and 40 is the start again.
    /// </summary>
    [Theory]
    [InlineData(45f, 5f)]
    [InlineData(-5f, 35f)]
    [InlineData(85f, 5f)]
    [InlineData(40f, 0f)]
    public void A_looped_path_wraps_both_ways(float dist, float same)
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Path(true, 20f, Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f));

        Assert.Equal(40f, path.Length, 4);
        Assert.Equal(path.GetRoutePosition(same, out _, out _, out _), path.GetRoutePosition(dist, out _, out _, out _), new Vector3Comparer(1e-3f));
    }

    // A driver's progress grows by a lap's length every lap: a day of laps is millions of metres.
    [Theory]
    [InlineData(1_000)]
    [InlineData(100_000)]
    [InlineData(10_000_000)]
    public void A_point_laps_later_is_the_same_point_with_its_direction(int laps)
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Path(true, 20f, Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f));

        var first = path.GetRoutePoint(13.3);
        // Ten million laps is 400,000,013.3 m, where neighbouring floats are 32 m apart. The
        // distance must therefore stay a double until whole laps are taken off.
        var later = path.GetRoutePoint(laps * 40.0 + 13.3);
        Assert.Equal(first.Position, later.Position, new Vector3Comparer(0.01f));
        Assert.Equal(first.Direction, later.Direction, new Vector3Comparer(0.01f));
        Assert.Equal(1f, later.Direction.Length(), 3);
    }

    /// <summary>
    /// Limits are clamped to 0 to 150 at the waypoints, so 200 reads as 150 and -5 as 0. Between
    /// them the blend is linear: 20 and 40 give 30 halfway.
    /// </summary>
    [Theory]
    [InlineData(20f, 40f, 5f, 30f)]
    [InlineData(200f, 100f, 0f, 150f)]
    [InlineData(-5f, 40f, 0f, 0f)]
    [InlineData(-5f, 40f, 10f, 40f)]
    public void Speed_limits_are_clamped_and_blended_between_waypoints(float first, float second, float dist, float expected)
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Path(false, [(Vector3.Zero, 2f, 6f, first), (new Vector3(10f, 0f, 0f), 4f, 2f, second)]);

        path.GetRoutePosition(dist, out float left, out float right, out float limit);
        Assert.Equal(expected, limit, 3);
        // Widths blend the same way over the 10 m: left grows from 2 to 4 while right shrinks from
        // 6 to 2.
        Assert.Equal(2f + 2f * dist / 10f, left, 3);
        Assert.Equal(6f - 4f * dist / 10f, right, 3);
    }

    /// <summary>
    /// A zero at either end switches the racing speed off for the stretch: 20 and 0 give 0 at 2.5
    /// m, where a plain blend would give 15.
    /// </summary>
    [Theory]
    [InlineData(20f, 40f, 2.5f, 25f)]
    [InlineData(20f, 40f, 10f, 40f)]
    [InlineData(20f, 0f, 2.5f, 0f)]
    [InlineData(0f, 0f, 5f, 0f)]
    public void Racing_speeds_blend_between_waypoints_and_a_stretch_without_one_has_none(float first, float second, float dist, float expected)
    {
        using var rt = AIFixture.World(out _);
        var root = new SceneObject("Path");
        // Kept inactive until the waypoints are in, so the path's start-up hooks see the full
        // list.
        root.SetActive(false);
        var path = root.AddComponent<AIPath>();
        path.LoopedPath = false;
        foreach (var (at, speed) in new[] { (Vector3.Zero, first), (new Vector3(10f, 0f, 0f), second) })
        {
            var w = root.CreateChild("Waypoint");
            w.Transform.Position = at;
            path.Waypoints.Add(new AIPath.WaypointData(w.Transform, 1f, 1f, 30f, speed));
        }

        root.SetActive(true);
        Assert.Equal(expected, path.GetRacingSpeed(dist), 3);
    }

    [Fact]
    public void The_first_path_stays_the_default_when_another_is_created()
    {
        using var rt = AIFixture.World(out _);
        var first = AIFixture.Straight();
        var second = AIFixture.Straight();

        // This holds only if no path from an earlier test is left in the shared list.
        Assert.Same(first, AIPath.FirstPath);
        Assert.Contains(second, AIPath.AIPaths);
    }

    [Fact]
    public void A_path_of_one_waypoint_cannot_be_queried()
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Path(true, 20f, Vector3.Zero);

        // IsReady is the check to make before a query, because a path too short to have a stretch
        // throws.
        Assert.False(path.IsReady);
        Assert.Throws<InvalidOperationException>(() => path.GetRoutePoint(0f));
    }
}
