using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// Entry point of a driving scene, one per scene. Before the first frame it collects the scene's cars, picks the
/// player's car (spawning the first available car from the game settings at the first "Respawn" point when the
/// scene has none) and binds a new player rig to it. Then it offers the game commands: next car, game speed and
/// restart.
/// A scene with no car and no available car in the game settings gets no player: one error line in the log and
/// the same line on screen, and the scene runs on without a player.
/// </summary>
public sealed class GameController : Singleton<GameController>
{
    /// <summary>Tag of the spawn points used when <see cref="StartPositions"/> is left empty.</summary>
    public const string RespawnTag = "Respawn";

    /// <summary>What the log and the screen say when there is no car to give the player.</summary>
    public const string NoCarMessage = "No car to drive: the scene has no car and the game settings list no available car.";

    /// <summary>What the screen says when the player rig could not be made (the log names the reason).</summary>
    public const string NoPlayerMessage = "No player: the player rig could not be created (see the log).";

    /// <summary>Name of the on-screen message's canvas.</summary>
    public const string MessageCanvasName = "GameControllerMessage";

    private const float MinTimeScale = 0.1f;
    private const float MaxTimeScale = 2f;

    /// <summary>Optional label showing the game speed while it differs from normal speed.</summary>
    public Text? TimeScaleText;

    /// <summary>Spawn points; when empty, the active objects tagged "Respawn" at start.</summary>
    public SceneObject[]? StartPositions;

    /// <summary>The cars the player switches between, in order; designer entries first, the scene's others appended at start.</summary>
    public List<CarController> AllCars = new();

    /// <summary>Asks for a two-player split screen; without split-screen input support it has no effect.</summary>
    public bool m_SplitScreen;

    /// <summary>Every vehicle found in the scene at start, plus a spawned car.</summary>
    public List<VehicleController> AllVehicles = new();

    /// <summary>Whether two players share a split screen: never here, as the input offers no split-screen support.</summary>
    public static bool SplitScreen => Instance is { m_SplitScreen: true } && InputSupportSplitScreen;

    /// <summary>The first player's rig.</summary>
    public InitializePlayer? Player1 { get; private set; }

    /// <summary>The second player's rig in a split-screen game; stays none.</summary>
    public InitializePlayer? Player2 { get; private set; }

    /// <summary>The first player's car.</summary>
    public CarController? PlayerCar1 { get; private set; }

    /// <summary>The second player's car in a split-screen game; stays none.</summary>
    public CarController? PlayerCar2 { get; private set; }

    // The input reads one player's devices only.
    private static bool InputSupportSplitScreen => false;

    /// <summary>
    /// Takes the registered controller out before it starts, for tools that drive the scene's cars themselves
    /// (test drives, benchmarks), so no player rig takes one of them.
    /// </summary>
    public static void RemoveFromScene()
    {
        if (Instance is { } controller)
        {
            controller.Enabled = false;
            SceneObject.Destroy(controller);
        }
    }

    /// <summary>Moves the player to the next car of <see cref="AllCars"/>, wrapping round; nothing when no car is left.</summary>
    public void SetNextCar()
    {
        // A car destroyed since start would fail the binding and take the rig with it.
        AllCars.RemoveAll(c => !IsAlive(c));
        if (AllCars.Count == 0)
        {
            return;
        }

        bool live = IsAlive(PlayerCar1);
        if (live)
        {
            PlayerCar1!.VehicleSFX?.RemoveStudioListiner();
        }

        int index = live ? AllCars.IndexOf(PlayerCar1!) + 1 : 1;
        index = MathExtentions.Repeat(index, 0, AllCars.Count - 1);
        PlayerCar1 = AllCars[index];
        UpdateSelectedCars();
    }

    /// <summary>Changes the game speed by <paramref name="delta"/>, kept within 0.1..2; the label shows it unless it is normal speed.</summary>
    public void ChangeTimeScale(float delta)
    {
        float scale = MathExtentions.Clamp(Time.TimeScale + delta, MinTimeScale, MaxTimeScale);
        Time.TimeScale = scale;
        if (TimeScaleText is not null)
        {
            TimeScaleText.SetActive(!Mathf.Approximately(1f, scale));
            TimeScaleText.Content = string.Format(CultureInfo.InvariantCulture, "Time scale: {0}", scale);
        }
    }

    /// <summary>Loads the active scene again; every component starts over. A scene outside the build list is logged and kept.</summary>
    public void RestartScene()
    {
        var scenes = Runtime!.Scenes;
        int index = scenes.ActiveScene.BuildIndex;
        if (index < 0)
        {
            Log.Error($"The scene \"{scenes.ActiveScene.Name}\" is not in the build list; it cannot be restarted.");
            return;
        }

        scenes.Load(index);
    }

    protected override void OnStart()
    {
        base.OnStart();
        TimeScaleText?.SetActive(false);
        if (StartPositions is not { Length: > 0 })
        {
            StartPositions = SceneObject.FindAllWithTag(RespawnTag);
        }

        AllCars.RemoveAll(c => !IsAlive(c));
        AllVehicles = SceneObject.FindObjectsOfType<VehicleController>().ToList();
        foreach (var car in SceneObject.FindObjectsOfType<CarController>())
        {
            if (!AllCars.Contains(car))
            {
                AllCars.Add(car);
            }
        }

        if (!IsAlive(PlayerCar1))
        {
            PlayerCar1 = AllCars.Count > 0 ? AllCars[0] : SpawnCar();
        }

        Runtime!.Application.SleepTimeout = Application.NeverSleep;
        if (PlayerCar1 is null)
        {
            Report(NoCarMessage, log: true);
            return;
        }

        UpdateSelectedCars();
        if (!IsAlive(Player1))
        {
            Report(NoPlayerMessage, log: false);
        }
    }

    // The first live car among the available vehicles, placed at the first start position.
    private CarController? SpawnCar()
    {
        if (B.GameSettings.AvailableVehicles.FirstOrDefault(v => v is CarController && IsAlive(v)) is not CarController template)
        {
            return null;
        }

        var spawn = StartPositions is { Length: > 0 } && IsAlive(StartPositions[0]) ? StartPositions[0].Transform : null;
        var car = spawn is null
            ? SceneObject.Instantiate(template)
            : SceneObject.Instantiate(template, spawn.Position, spawn.Rotation);
        AllVehicles.Add(car);
        AllCars.Add(car);
        return car;
    }

    private void UpdateSelectedCars() => Player1 = UpdateSelectedCar(Player1, PlayerCar1);

    private static InitializePlayer? UpdateSelectedCar(InitializePlayer? player, CarController? car)
    {
        if (!IsAlive(player))
        {
            player = PlayerController.CreateFromTemplate();
            if (player is null)
            {
                return null;
            }
        }

        if (player!.Initialize(car))
        {
            string name = car!.SceneObject.Name;
            player.SceneObject.Name = $"PlayerController_{name}";
            Log.Info($"Player for {name} is initialized");
        }

        return player;
    }

    // One centred line on screen, above everything else; the scene keeps running.
    private static void Report(string message, bool log)
    {
        if (log)
        {
            Log.Error(message);
        }

        var canvas = UiFactory.CreateCanvas(MessageCanvasName, sortOrder: 1000);
        var band = UiFactory.CreateImage("Band", canvas.Transform, new Vector4(0f, 0f, 0f, 0.7f));
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1760f, 160f));
        var text = UiFactory.CreateText("Message", band.Transform, message, 40f);
        text.RectTransform.Stretch(new Vector2(40f, 20f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Color = new Vector4(1f, 0.85f, 0.3f, 1f);
    }
}
