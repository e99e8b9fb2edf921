using System.Numerics;
using Karo.Content;
using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Tests.Vehicles;
using Karo.Engine;

namespace Karo.Tests.AI;

[Collection(AIPathCollection.Name)]
public sealed class RaceSceneTests
{
    [Fact]
    public void The_race_puts_its_cars_behind_a_free_pole_on_paths_with_limits_inside_their_bounds()
    {
        using var rt = TestRuntime.Create();
        GameContent.Install(rt);
        rt.Scenes.Load("Race");
        rt.StepFixed(1);

        var drivers = rt.FindObjectsOfType<RaceAIControl>();
        Assert.Equal(RaceScene.DefaultCars, drivers.Length);
        Assert.Equal(RaceScene.CarNames.Length, AIPath.AIPaths.Count(p => IsAlive(p)));
        var line = RaceCircuit.Line;
        foreach (var path in AIPath.AIPaths.Where(p => IsAlive(p)))
        {
            Assert.InRange(path.Length, 3900f, 4100f);
            Assert.All(path.Waypoints, w => Assert.InRange(w.SpeedLimit, 5f, path.MaxSpeedLimit));

            // The waypoints lie on the racing line, with the room it leaves to the margin either side to overtake in,
            // and each carries the speed its car's profile has there.
            for (int w = 0; w < path.Waypoints.Count; w++)
            {
                var waypoint = path.Waypoints[w];
                int sample = w * RaceScene.WaypointEvery;
                Assert.Equal(line.Points[sample], waypoint.position, new Vector3Comparer(1e-3f));
                Assert.Equal(2f * line.Bound, waypoint.OvertakeZoneLeft + waypoint.OvertakeZoneRight, 3);
                Assert.Equal(line.Bound + line.Offsets[sample], waypoint.OvertakeZoneLeft, 3);
                Assert.InRange(waypoint.RacingSpeed, 5f, 80f);
            }
        }

        // The least lap each car is timed against is the one along the racing line.
        var timing = rt.FindObjectsOfType<RaceTiming>().Single();
        Assert.All(timing.Entries, e => Assert.Equal(LapSpeedProfile.Compute(CarTuningLoader.LoadCar(e.CarFile), line.Points).LapTime, e.MinimumLap, 3));

        var respawn = rt.FindObjectsOfType<Transform>().Single(t => t.SceneObject.CompareTag("Respawn"));
        Assert.All(drivers, d => Assert.True(Vector3.Distance(d.Transform.Position, respawn.Position) > 5f));
        Assert.All(drivers, d => Assert.True(d.ProgressDistance < RaceCircuit.StartLine, "every car starts behind the line"));

        // The player's own car takes the pole.
        var player = GameController.Instance!.PlayerCar1!;
        Assert.Null(player.GetComponent<RaceAIControl>());
        Assert.True(Vector3.Distance(player.Transform.Position, respawn.Position) < 2f);
    }

    private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);
}
