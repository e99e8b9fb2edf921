/*
 * Runs complete driving scenes without a window, from ground and vehicles up to the game
 * controller, and reads the outcome through GameController.Instance. Each test creates its own
 * runtime, loads a scene, lets simulated time pass so that start-up and physics have run, and only
 * then asserts. The scenes differ in where the car comes from: built in code, placed by the
 * proving ground, or spawned because none exists. Each test also demands a log with nothing at
 * warning level or above.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Scenes;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Player;

/// <summary>Whole driving scenes from the build list, run headless.</summary>
public sealed class DrivingSceneTests
{
    [Fact]
    public void Two_cars_the_player_in_the_first_next_car_moves_player_and_listener_restart_starts_over()
    {
        var journal = new List<string>();
        using var rt = PlayerFixture.Create(out var log, journal);
        // Registered under a name instead of loaded with LoadBuilt, because RestartScene refuses a
        // scene that is not in the build list. The builder runs again on restart and makes two new
        // cars.
        rt.Scenes.Register("TwoCars", _ =>
        {
            VehicleFixture.FlatGround();
            foreach (var (name, x) in new[] { ("First", 0f), ("Second", 5f) })
            {
                var car = RoadCarBuilder.Build(VehicleFixture.Sedan, new Vector3(x, 1f, 0f), Quaternion.Identity);
                car.SceneObject.Name = name;
                car.SceneObject.CreateChild("Sound").AddComponent<VehicleSFX>();
            }

            new SceneObject("GameController").AddComponent<GameController>();
        });
        rt.Scenes.Load("TwoCars");
        rt.RunFor(0.5f);

        var game = GameController.Instance!;
        var first = game.AllCars[0];
        var second = game.AllCars[1];
        Assert.Equal(["First", "Second"], game.AllCars.Select(c => c.Name));
        Assert.Same(first, game.PlayerCar1);
        Assert.Same(first, game.Player1!.Vehicle);
        Assert.True(first.IsPlayerVehicle && PlayerFixture.HasListener(first));

        game.SetNextCar();
        rt.RunFor(0.5f);
        Assert.Same(second, game.Player1.Vehicle);
        Assert.True(second.IsPlayerVehicle && PlayerFixture.HasListener(second));
        // The negated "or" requires both to be false: the first car has lost the player flag and
        // the listener.
        Assert.False(first.IsPlayerVehicle || PlayerFixture.HasListener(first));
        Assert.False(first.EngineIsOn);

        game.RestartScene();
        rt.RunFor(0.5f);
        // The instance must be fetched again, as game still refers to the controller from before
        // the restart.
        var again = GameController.Instance!;
        Assert.NotSame(game, again);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.Equal("First", again.PlayerCar1!.Name);
        Assert.Same(again.PlayerCar1, again.Player1!.Vehicle);
        Assert.True(PlayerFixture.HasListener(again.PlayerCar1));
        Assert.Single(SceneObject.FindObjectsOfType<PlayerController>(includeInactive: true));
        // One line for each time the rig was set up for a car, in order: start, next car, restart.
        // A repeated set-up of the same car would add a line and fail here.
        Assert.Equal(["Player for First is initialized", "Player for Second is initialized", "Player for First is initialized"], log.Messages(LogLevel.Info));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_proving_ground_starts_with_the_player_in_the_start_point_car()
    {
        using var rt = TestRuntime.Create(out var log);
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        rt.StepFixed(2);

        var game = GameController.Instance!;
        var car = game.PlayerCar1!;
        Assert.Equal(ProvingGroundScene.CarNames.Length, game.AllCars.Count);
        Assert.Equal(VehicleFixture.Sedan.Name, car.VehicleName);
        Assert.Equal($"PlayerController_{car.SceneObject.Name}", game.Player1!.SceneObject.Name);
        Assert.Equal(ProvingGroundScene.CarNames.Length, game.StartPositions!.Length);
        Assert.True(car.IsPlayerVehicle);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
    [Fact]
    public void A_scene_without_a_car_spawns_the_first_shipped_car_which_settles_on_its_wheels_at_the_spawn_point()
    {
        using var rt = TestRuntime.Create(out var log);
        GameContent.Install(rt);
        var spawn = new Vector3(3f, 1f, -2f);
        rt.Scenes.LoadBuilt("Empty", _ =>
        {
            VehicleFixture.FlatGround();
            new SceneObject("Respawn") { Tag = GameController.RespawnTag }.Transform.Position = spawn;
            new SceneObject("GameController").AddComponent<GameController>();
        });
        rt.RunFor(2f);

        var car = GameController.Instance!.PlayerCar1!;
        Assert.Equal(VehicleFixture.Sedan.Name, car.VehicleName);
        Assert.Equal(VehicleFixture.Sedan.Body.Mass, car.RB!.Mass);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // Only X and Z are compared, because the height changes while the car settles on its
        // wheels; sideways drift must stay under 5 cm.
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 0.05f, $"at {car.Transform.Position}");
        Assert.True(car.RB.Velocity.Length() < 0.1f, $"still moving at {car.RB.Velocity}");
        Assert.True(car.IsPlayerVehicle);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
