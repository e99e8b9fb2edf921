/*
 * Loads the whole town scene, lets it settle for three seconds and checks its vehicles, its
 * respawn points, the parked trailer and the error log.
 */
using Karo.Content.Scenes;
using Karo.Content.Traffic;
using Karo.Engine;

namespace Karo.Tests.Vehicles.Trailer;

public sealed class CitySceneTests
{
    [Fact]
    public void The_town_holds_every_vehicle_at_a_spawn_point_and_the_parked_trailer_waits_braked_on_its_leg()
    {
        using var rt = VehicleFixture.Create(out var log);
        rt.Scenes.LoadBuilt("City", new CityScene().Build);
        GameController.RemoveFromScene();
        rt.RunFor(3f);

        // The town's own vehicles; the traffic drives its own block.
        var vehicles = SceneObject.FindObjectsOfType<VehicleController>().Where(v => v.GetComponent<TownDriver>() is null).ToArray();
        Assert.Equal(6, vehicles.Length);
        Assert.Single(vehicles.OfType<BikeController>());
        var trailer = Assert.Single(vehicles.OfType<TrailerController>());
        Assert.Equal(5, SceneObject.FindAllWithTag(GameController.RespawnTag).Length);
        Assert.All(trailer.Wheels, w => Assert.Equal(w.MaxBrakeTorque, w.CurrentBrakeTorque));
        Assert.True(trailer.CurrentSpeed < 0.05f, $"the parked trailer moves at {trailer.CurrentSpeed} m/s");
        // Up.Y is the cosine of the tilt, so 0.95 allows a lean of about 18 degrees.
        Assert.True(vehicles.All(v => v.Transform.Up.Y > 0.95f), "a vehicle fell over while the town settled");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
