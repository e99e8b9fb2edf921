/*
 * Checks how the game controller finds or spawns the cars of a scene, gives one to the player,
 * switches between them and handles time scale, restarts and missing content. Most tests build a
 * small scene through Start, which returns the running controller, and then read its public state,
 * the captured log or the message on screen. Runtime, log and journal belong to the test instance
 * and are created and disposed around each test. The controller is reached through a static
 * instance, so the runtime that is current matters.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo.Tests.Player;

public sealed class GameControllerTests : IDisposable
{
    private readonly List<string> journal = new();
    private readonly CaptureLogSink log;
    private readonly Runtime rt;

    public GameControllerTests() => rt = PlayerFixture.Create(out log, journal);

    public void Dispose() => rt.Dispose();

    // Builds a scene in code and runs its first frame, where the controller starts.
    private GameController Start(Action build, Action<GameController>? setup = null)
    {
        // The caller's objects are built before the controller is added, so setup can already look
        // them up by name, as the test with the listed car does.
        rt.Scenes.LoadBuilt("Drive", _ =>
        {
            build();
            TestRuntime.Add("GameController", setup);
        });
        rt.StepFixed(1);
        return GameController.Instance!;
    }

    /// <summary>
    /// Gives null when the player has no car, so a comparison fails with a readable message instead
    /// of an exception.
    /// </summary>
    private static string? Driven(GameController game) => game.PlayerCar1?.Name;

    [Fact]
    public void The_player_starts_in_the_first_car_and_next_car_cycles_through_all_of_them()
    {
        CarController a = null!, b = null!;
        var game = Start(() =>
        {
            a = PlayerFixture.Car("A");
            b = PlayerFixture.Car("B", new Vector3(5f, 0f, 0f));
        });

        Assert.Equal(["A", "B"], game.AllCars.Select(c => c.Name));
        Assert.Equal(["A", "B"], game.AllVehicles.Select(c => c.Name));
        Assert.Equal("A", Driven(game));
        Assert.Same(a, game.Player1!.Vehicle);
        Assert.Equal("PlayerController_A", game.Player1.SceneObject.Name);
        Assert.Equal(["Player for A is initialized"], log.Messages(LogLevel.Info));
        Assert.True(a.IsPlayerVehicle);
        Assert.Equal(Application.NeverSleep, rt.Application.SleepTimeout);

        // Three switches over two cars go A to B, back to A by wrapping, and to B again.
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            PlayerFixture.InFrame(rt, game.SetNextCar);
            seen.Add(Driven(game));
            Assert.Same(game.PlayerCar1, game.Player1.Vehicle);
            // The listener must move with the player: the car just entered has it and the car just
            // left does not.
            Assert.True(PlayerFixture.HasListener(game.PlayerCar1!));
            Assert.False(PlayerFixture.HasListener(game.PlayerCar1 == a ? b : a));
        }

        Assert.Equal(["B", "A", "B"], seen);
        // Inactive objects are searched too, so an old rig that was only switched off would be
        // counted and fail the test.
        Assert.Single(SceneObject.FindObjectsOfType<PlayerController>(includeInactive: true));
        Assert.Equal("PlayerController_B", game.Player1.SceneObject.Name);
        Assert.False(a.EngineIsOn);
        Assert.False(a.IsPlayerVehicle);
    }

    /// <summary>
    /// With one car the next car is the same car, so it is left and entered in one switch. The
    /// listener must come out of that neither missing, inactive nor doubled, and a second round
    /// catches leftovers of the first.
    /// </summary>
    [Fact]
    public void Next_car_in_a_one_car_scene_keeps_the_car_listening()
    {
        CarController a = null!;
        var game = Start(() => a = PlayerFixture.Car("A"));

        for (int i = 0; i < 2; i++)
        {
            PlayerFixture.InFrame(rt, game.SetNextCar);

            Assert.Same(a, game.Player1!.Vehicle);
            Assert.True(a.IsPlayerVehicle);
            Assert.True(Assert.Single(a.GetComponents<Karo.Engine.Audio.AudioListener>()).IsActive);
        }
    }

    /// <summary>
    /// Only B is listed by hand. The controller adds A behind it, so the order becomes B, A
    /// although A was created first, and the player starts in B.
    /// </summary>
    [Fact]
    public void Cars_the_designer_listed_come_first()
    {
        var game = Start(
            () =>
            {
                PlayerFixture.Car("A");
                PlayerFixture.Car("B");
            },
            g => g.AllCars = [SceneObject.Find("B")!.GetComponent<CarController>()!]);

        Assert.Equal(["B", "A"], game.AllCars.Select(c => c.Name));
        Assert.Equal("B", Driven(game));
    }

    [Fact]
    public void A_scene_without_a_car_gets_the_first_available_car_at_the_first_spawn_point()
    {
        // The first entry is a vehicle but not a car and must be passed over. Two cars follow, to
        // show that the earlier one is taken.
        B.GameSettings.AvailableVehicles =
        [
            FloatingVehicleTemplate(),
            PlayerFixture.Car("Spawned", template: true),
            PlayerFixture.Car("Second", template: true),
        ];
        var first = new Vector3(10f, 1f, -4f);
        var game = Start(() =>
        {
            // Both points carry the respawn tag. The first has its own position and a turn of 90
            // degrees, so the asserts can tell that both were copied from it and not from the
            // second.
            new SceneObject("Respawn") { Tag = GameController.RespawnTag }.Transform.SetPositionAndRotation(first, Rotations.Euler(0f, 90f, 0f));
            new SceneObject("Respawn") { Tag = GameController.RespawnTag }.Transform.Position = new Vector3(-50f, 0f, 0f);
        });

        var car = game.PlayerCar1!;
        Assert.Equal("Spawned", car.Name);
        Assert.False(car.SceneObject.IsTemplate);
        Assert.True(Vector3.Distance(first, car.Transform.Position) < 1e-4f);
        // DeltaAngle takes the shortest way round the circle, so an equal angle written with
        // another full turn still passes.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(90f, car.Transform.EulerAngles.Y)) < 0.01f);
        Assert.Equal(2, game.StartPositions!.Length);
        Assert.Equal([car], game.AllCars);
        Assert.Equal([car], game.AllVehicles);
        Assert.Same(car, game.Player1!.Vehicle);
    }

    [Fact]
    public void Without_any_car_the_screen_and_the_log_say_so_and_the_scene_runs_on()
    {
        var game = Start(() => { });
        // Asking for the next car with an empty list must neither throw nor log again: after this
        // call and five more steps the log still holds one error.
        game.SetNextCar();
        rt.StepFixed(5);

        Assert.Equal([GameController.NoCarMessage], log.Messages(LogLevel.Error));
        Assert.Null(game.Player1);
        Assert.Empty(SceneObject.FindObjectsOfType<PlayerController>(includeInactive: true));
        var message = SceneObject.Find(GameController.MessageCanvasName)!.GetComponentInChildren<Text>()!;
        Assert.Equal(GameController.NoCarMessage, message.Content);
    }

    [Fact]
    public void Without_a_rig_template_the_player_is_missing_but_the_game_goes_on()
    {
        // A second runtime is created without rig templates, next to the one the constructor made.
        // The car is still found and set as the player's car; only the rig is missing.
        using var bare = PlayerFixture.Create(out var bareLog, journal, rigs: false);
        bare.Scenes.LoadBuilt("Bare", _ =>
        {
            PlayerFixture.Car("A");
            TestRuntime.Add<GameController>("GameController");
        });
        bare.StepFixed(3);

        Assert.Equal(["The resources settings have no PlayerControllerTemplate template; no player rig is created."], bareLog.Messages(LogLevel.Error));
        Assert.Equal(GameController.NoPlayerMessage, SceneObject.Find(GameController.MessageCanvasName)!.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("A", GameController.Instance!.PlayerCar1!.Name);
        // The class's own runtime is made current again before the second one is disposed at the
        // end of this method.
        rt.MakeCurrent();
    }

    [Fact]
    public void Next_car_skips_a_car_destroyed_since_start()
    {
        var game = Start(() =>
        {
            PlayerFixture.Car("A");
            PlayerFixture.Car("B");
            PlayerFixture.Car("C");
        });
        SceneObject.Destroy(SceneObject.Find("B"));
        // The step lets the destruction take effect before the switch. From A the next car would
        // have been B, so the player lands in C, and B has left the list.
        rt.StepFixed(1);

        game.SetNextCar();

        Assert.Equal("C", Driven(game));
        Assert.True(game.Player1!.IsInitialized);
        Assert.Equal(["A", "C"], game.AllCars.Select(c => c.Name));
    }

    /// <summary>
    /// The scale starts at 1. Eleven steps of 0.1 would reach 2.1 and stop at 2; two steps of -0.5
    /// would reach 0 and stop at 0.1, where a further -0.1 changes nothing. The last two rows come
    /// back to 1, by 1.1 and by 0.7, 0.8 and 0.9, and the label must be hidden again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, 2f, true)]
    [InlineData(new[] { -0.5f, -0.5f, -0.1f }, 0.1f, true)]
    [InlineData(new[] { 0.1f, -0.1f }, 1f, false)]
    [InlineData(new[] { -0.3f, 0.1f, 0.1f, 0.1f }, 1f, false)]
    public void The_game_speed_stays_within_its_limits_and_the_label_shows_only_off_normal(float[] steps, float expected, bool labelShown)
    {
        Text label = null!;
        var game = Start(() => { }, g =>
        {
            var canvas = UiFactory.CreateCanvas("Hud");
            label = UiFactory.CreateText("TimeScale", canvas.Transform, "");
            g.TimeScaleText = label;
        });
        Assert.False(label.SceneObject.ActiveSelf);

        foreach (float step in steps)
        {
            game.ChangeTimeScale(step);
        }

        // Repeated float steps need not land exactly on the expected number, hence the tolerance.
        Assert.Equal(expected, rt.Time.TimeScale, 1e-5f);
        Assert.Equal(labelShown, label.SceneObject.ActiveSelf);
        // The text is kept up to date even while the label is hidden.
        Assert.Equal($"Time scale: {rt.Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}", label.Content);
    }

    /// <summary>
    /// LoadBuilt runs the scene without registering it, so there is nothing to load again. The
    /// controller must survive the call and log a single error.
    /// </summary>
    [Fact]
    public void Restarting_a_scene_outside_the_build_list_is_refused_in_one_line()
    {
        var game = Start(() => PlayerFixture.Car("A"));
        game.RestartScene();
        rt.StepFixed(1);

        Assert.Same(game, GameController.Instance);
        Assert.Equal(["The scene \"Drive\" is not in the build list; it cannot be restarted."], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Split_screen_stays_off_even_when_asked_for()
    {
        // The flag is set in setup, before the controller starts, so it is there to be read at
        // start and still has no effect.
        var game = Start(() => PlayerFixture.Car("A"), g => g.m_SplitScreen = true);

        Assert.False(GameController.SplitScreen);
        Assert.Null(game.Player2);
        Assert.Null(game.PlayerCar2);
    }

    // A vehicle that is not a car, which the spawn passes over.
    private static VehicleController FloatingVehicleTemplate()
    {
        // The component is the base VehicleController, so the object counts as a vehicle but does
        // not pass as a CarController.
        var root = SceneObject.CreateTemplate("Crate");
        return root.AddComponent<VehicleController>();
    }
}
