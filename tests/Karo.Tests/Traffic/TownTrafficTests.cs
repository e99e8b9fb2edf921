/*
 * Checks how the city's traffic cars behave: laps on a free road, headlamps by starlight, queueing
 * behind an obstacle, and getting back to the lane after a crash. Tests of the traffic alone build
 * the scene directly and remove the game controller; those that need the player's car install the
 * game content, load the scene by name and reach the car through that controller. Time passes as a
 * test steps the runtime, so states are compared before and after a set stretch of simulated time.
 * Lateral measures drift off a lane, and PlaceOn turns a position into a distance along one.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Scenes;
using Karo.Content.Traffic;
using Karo.Engine;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Traffic;

public sealed class TownTrafficTests
{
    [Fact]
    public void The_traffic_drives_laps_of_its_block_in_its_lanes_at_town_speeds_and_leaves_the_start_and_the_car_park_alone()
    {
        using var rt = VehicleFixture.Create(out var log);
        rt.Scenes.LoadBuilt("City", new CityScene().Build);
        GameController.RemoveFromScene();
        var drivers = SceneObject.FindObjectsOfType<TownDriver>();
        Assert.Equal(2 * CityTraffic.CarsPerLane, drivers.Length);
        // Taken before the first step, because progress is a running total that does not wrap at
        // the end of a lap; laps driven are the difference from here.
        var start = drivers.Select(d => d.ProgressDistance).ToArray();
        var lanes = drivers.Select(d => d.AIPath!).Distinct().ToArray();
        Assert.Equal(2, lanes.Length);

        float widest = 0f, fastest = 0f, nearestStart = float.MaxValue, nearestCarPark = float.MaxValue;
        for (int step = 0; step < 6000; step++)
        {
            rt.StepFixed(1);
            foreach (var d in drivers)
            {
                var p = d.Transform.Position;
                widest = MathF.Max(widest, Lateral(d));
                fastest = MathF.Max(fastest, d.Car!.CurrentSpeed);
                // The avenue runs along x = 0, so the size of x alone is the distance from its
                // centre line.
                nearestStart = MathF.Min(nearestStart, MathF.Abs(p.X));
                nearestCarPark = MathF.Min(nearestCarPark, Vector3.Distance(p with { Y = 0f }, CityScene.TrailerSpot));
            }
        }

        // 120 s: more than two laps of loops of about 400 m each, never off the lane's half (3 m) and at most 40 km/h.
        for (int i = 0; i < drivers.Length; i++)
        {
            var d = drivers[i];
            Assert.True(d.ProgressDistance - start[i] > 2f * d.AIPath!.Length, $"{d.Name} drove {d.ProgressDistance - start[i]:0} m of a {d.AIPath.Length:0} m lane");
            // One tuple for three counters: a lap made with the help of reversing, a reset or a
            // recovery does not count as clean driving.
            Assert.Equal((0, 0, 0), (d.ReverseCount, d.ResetCount, d.Recoveries));
            // An up vector with Y above 0.95 leans less than about 18° from the vertical.
            Assert.True(d.Transform.Up.Y > 0.95f);
        }

        Assert.True(widest < 1.5f, $"a car was {widest:0.00} m off its lane");
        // The speed is in m/s and 3.6 turns it into km/h. The lower bound matters too: some car
        // must really reach about 10.6 m/s, so crawling traffic fails.
        Assert.InRange(fastest * 3.6f, 38f, 42f);
        Assert.True(nearestStart > 25f, $"a traffic car came within {nearestStart:0} m of the avenue");
        Assert.True(nearestCarPark > 25f, $"a traffic car came within {nearestCarPark:0} m of the trailer");
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_traffics_headlamps_come_on_when_the_stars_come_out_and_go_off_by_day()
    {
        using var rt = VehicleFixture.Create(out _);
        rt.Scenes.LoadBuilt("City", new CityScene().Build);
        GameController.RemoveFromScene();
        rt.StepFixed(2);
        var heads = SceneObject.FindObjectsOfType<TownDriver>().SelectMany(d => d.Car!.Lighting!.MainLights).ToList();
        // Grouping the lamps by their root object proves that each car contributes some; a car
        // without lamps would otherwise slip through the check below.
        Assert.Equal(2 * CityTraffic.CarsPerLane, heads.Select(l => l.Transform.Root).Distinct().Count());
        // The last case repeats the first so that going out is tested as a change from lit, not
        // just as the starting state.
        foreach (var (stars, lit) in new[] { (0f, false), (1f, true), (0f, false) })
        {
            rt.Rendering.Environment.Stars = stars;
            rt.StepFixed(1);
            Assert.All(heads, l => Assert.Equal(lit, l.LightIsOn));
        }
    }

    [Fact]
    public void Traffic_stops_behind_the_players_car_parked_in_its_lane_waits_and_drives_on_once_it_leaves()
    {
        using var rt = TestRuntime.Create(out var log);
        GameContent.Install(rt);
        rt.Scenes.Load("City");
        rt.StepFixed(1);
        var game = GameController.Instance!;
        var player = game.PlayerCar1!;
        Assert.DoesNotContain(game.AllCars, c => c.GetComponent<TownDriver>() is not null);

        // Across the clockwise lane of the side street, a little askew, before the traffic car nearest behind that spot.
        var at = new Vector3(CityTraffic.ClockwiseLane[0].At.X + 0.6f, 1.2f, -40f);
        var lane = SceneObject.FindObjectsOfType<AIPath>().Single(p => p.Name == CityTraffic.ClockwiseName);
        // The lane distance of the parking spot, on the same scale as a driver's progress once
        // that is reduced to one lap.
        float spot = PlaceOn(lane, at);
        // Picks the driver with the shortest way still to go to the spot. Adding two lengths keeps
        // the remainder positive when the car has already passed it: on a 400 m lane with the spot
        // at 50 m and a progress of 790 m, 50 - 390 + 800 = 460, which leaves 60 m to go.
        var follower = SceneObject.FindObjectsOfType<TownDriver>().Where(d => d.AIPath == lane)
            .MinBy(d => (spot - d.ProgressDistance % lane.Length + 2.0 * lane.Length) % lane.Length)!;
        player.ResetVehicle(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));

        rt.RunFor(30f);
        // Centre distance less half of both lengths, so roughly bumper to bumper; the player's car
        // stands askew, which is why the range below is generous.
        float gap = Vector3.Distance(follower.Transform.Position, player.Transform.Position) - (follower.Car!.Bounds.Size.Z + player.Bounds.Size.Z) * 0.5f;
        Assert.True(follower.Waiting, $"{follower.Name} at {follower.Transform.Position} is not waiting");
        Assert.True(follower.Car.CurrentSpeed < 0.2f);
        Assert.InRange(gap, 1f, 5f);
        Assert.Equal((0, 0), (follower.ReverseCount, follower.ResetCount));
        // The blocker is a collider, so it is traced to its rigid body to show that the wait is
        // for the player's car and not for other traffic.
        Assert.Same(player.RB, follower.Blocker!.AttachedRigidBody);

        // The player drives off (put back at the start): the queue moves on.
        double waitedAt = follower.ProgressDistance;
        player.ResetVehicle(new Vector3(-3.5f, 1.2f, -60f), Quaternion.Identity);
        rt.RunFor(12f);
        Assert.False(follower.Waiting);
        // 50 m in 12 s needs an average above 4 m/s, so merely creeping forward fails.
        Assert.True(follower.ProgressDistance - waitedAt > 50f, $"drove on {follower.ProgressDistance - waitedAt:0} m");
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_traffic_car_left_touching_what_it_waits_on_is_put_back_on_its_lane_where_it_is_free()
    {
        using var rt = TestRuntime.Create(out _);
        GameContent.Install(rt);
        rt.Scenes.Load("City");
        rt.RunFor(2f);
        var player = GameController.Instance!.PlayerCar1!;
        var d = SceneObject.FindObjectsOfType<TownDriver>()[0];
        var car = d.Car!;

        // The player's car nose to nose with it, across its lane, as after a crash.
        var ahead = car.Transform.Position + car.Transform.Forward * (car.Bounds.Size.Z * 0.5f + player.Bounds.Size.X * 0.5f + 0.1f);
        // The quarter turn brings the player's flank to the traffic car's nose, which is why half
        // its width, not its length, went into the distance above, plus a 0.1 m gap.
        player.ResetVehicle(ahead + new Vector3(0f, 0.7f, 0f), car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f));
        rt.RunFor(2f);
        Assert.True(d.Waiting);
        // Two seconds in, the car only waits. The recovery must come from the tangled time running
        // out, so it is checked again after that time plus a margin.
        Assert.Equal(0, d.Recoveries);

        rt.RunFor(TownDriver.TangledTime + 2f);
        Assert.Equal(1, d.Recoveries);
        // Being put back is not enough: the new place must be well clear of the obstacle, or the
        // car would be tangled again.
        Assert.True(Vector3.Distance(car.Transform.Position, player.Transform.Position) > 6f);
        Assert.True(Lateral(d) < 1.5f);
        rt.RunFor(5f);
        Assert.False(d.Waiting);
        Assert.True(car.CurrentSpeed > 3f);
    }

    /// <summary>
    /// The test branches on the first word, so the sideways case must keep starting with "knocked";
    /// other texts take the roof branch.
    /// </summary>
    public static TheoryData<string> Shoves => new() { "knocked sideways and spun", "rolled onto its roof with a wheel torn off" };

    [Theory]
    [MemberData(nameof(Shoves))]
    public void A_traffic_car_knocked_out_of_its_lane_gets_back_to_it_repaired_and_drives_on(string shove)
    {
        using var rt = VehicleFixture.Create(out _);
        rt.Scenes.LoadBuilt("City", new CityScene().Build);
        GameController.RemoveFromScene();
        rt.RunFor(4f);
        var d = SceneObject.FindObjectsOfType<TownDriver>()[0];
        var car = d.Car!;
        var rb = car.RB!;
        if (shove.StartsWith("knocked"))
        {
            // Added to the velocity the car has after 4 s of driving, so it slides off to the
            // right at 9 m/s while still rolling forward, with a spin of 4 rad/s about the
            // vertical.
            rb.Velocity += car.Transform.Right * 9f;
            rb.AngularVelocity = new Vector3(0f, 4f, 0f);
        }
        else
        {
            car.Wheels[0].Kill();
            car.ResetVehicle(car.Transform.Position + new Vector3(0f, 1.5f, 0f), car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        }

        double before = d.ProgressDistance;
        rt.RunFor(25f);
        Assert.True(car.Transform.Up.Y > 0.95f, "still upset");
        Assert.True(Lateral(d) < 1.5f, $"{Lateral(d):0.0} m off its lane");
        Assert.All(car.Wheels, w => Assert.False(w.IsDead, w.Name));
        Assert.True(d.ProgressDistance - before > 60f, $"drove on {d.ProgressDistance - before:0} m");
    }

    // Distance from the car to its lane, across the lane.
    private static float Lateral(TownDriver d)
    {
        // Takes the part of the offset along the lane away and measures what is left: 3 m sideways
        // and 4 m ahead gives 3 m. This needs a direction of length one after its height is
        // dropped, so it suits level lanes.
        var p = d.ProgressPoint;
        var off = (d.Transform.Position - p.Position) with { Y = 0f };
        var along = p.Direction with { Y = 0f };
        return (off - along * Vector3.Dot(off, along)).Length();
    }

    // The distance along the path of its point nearest a position, to the metre.
    private static float PlaceOn(AIPath path, Vector3 at)
    {
        // Tries the path metre by metre and keeps the first of equally near points. The position's
        // height is dropped but the path's is not, which is right for a path at ground height.
        float best = 0f;
        for (float d = 0f; d < path.Length; d += 1f)
        {
            if (Vector3.DistanceSquared(path.GetRoutePoint(d).Position, at with { Y = 0f }) < Vector3.DistanceSquared(path.GetRoutePoint(best).Position, at with { Y = 0f }))
            {
                best = d;
            }
        }

        return best;
    }
}
