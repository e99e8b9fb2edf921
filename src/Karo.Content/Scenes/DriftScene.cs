using System.Globalization;
using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Modes;
using Karo.Content.Records;
using Karo.Content.Rendering;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A twisty tarmac loop on a grass field inside a ring of barriers. Entered afresh, a drift AI car slides round it,
/// measured by a <see cref="DriftMeter"/> and starting on one of the straights (drawn from the run's seed), and a
/// <see cref="ModePicker"/> offers to drive it instead: then the player's car of the chosen file runs a timed
/// <see cref="DriftRun"/> from the start straight, with its score on screen and the best kept per car.
/// </summary>
public sealed class DriftScene : IContentScene
{
    /// <summary>The car file of the drift AI car: rear-wheel drive.</summary>
    public const string CarName = "sedan";

    /// <summary>Speed limit on the whole loop, m/s; the driver's own tuning sets how fast it takes the bends.</summary>
    public const float SpeedLimit = 30f;

    /// <summary>The way to play the scene that puts the player at the wheel (<see cref="PlayChoice.Mode"/>).</summary>
    public const string DriveMode = "Drive";

    /// <summary>The car files the player may drift, in the picker's order.</summary>
    public static readonly string[] PlayerCars = ["hatchback", "sedan", "sports"];

    /// <summary>Metres along the start straight where the player's car stands.</summary>
    public const float PlayerStart = 12f;

    /// <summary>The barriers' distance from the centre line, metres: a run-off of grass beyond the tarmac.</summary>
    public const float BarrierOffset = (DriftCourse.Width * 0.5f) + 6f;

    public string Name => "Drift";

    public int Order => 310;

    public string? MenuTitle => "Drift";

    public void Build(Scene scene)
    {
        if (PlayChoice.For(scene) is { Mode: DriveMode } choice)
        {
            BuildDrive(scene, choice.Car ?? CarName);
            return;
        }

        // Each car file read once, so a bad one is said once.
        var tunings = PlayerCars.Select(file => (file, CarFiles.TryLoad(file))).ToList();
        BuildWatched(scene, tunings.FirstOrDefault(t => t.file == CarName).Item2);
        var ways = new List<(string, Action)>();
        foreach (var (file, tuning) in tunings)
        {
            if (tuning is { IsDrivable: true })
            {
                ways.Add(($"Drive the {tuning.Name}", () => PlayChoice.Choose(scene.Runtime, Name, DriveMode, file)));
            }
        }

        ModePicker.Build(scene, "Drift", "Slide round the loop for points: the wider the angle and the faster, the more; a wall hit or a spin loses the combo.", ways);
    }

    /// <summary>The course with the drift AI car of <paramref name="tuning"/>, watched from behind it, and the pause menu of a watched scene.</summary>
    public static void BuildWatched(Scene scene, CarTuning? tuning)
    {
        var layout = Course(scene);
        var config = AIConfigLoader.TryLoad("drift");
        var path = config is null ? null : Path(scene, layout, config);
        var meter = new SceneObject("Drift meter", scene).AddComponent<DriftMeter>();
        CarController? drifter = null;
        if (tuning is { IsDrivable: true } && config is not null)
        {
            // Somewhere on a straight, drawn from the run's seed: each seed its own drift, each repeatable.
            var straights = layout.Samples.Where(x => x.Curvature == 0f).ToArray();
            var start = straights[new RandomSource().Range(0, straights.Length)];
            var car = SceneKit.Car(scene, tuning, start.Position, SceneKit.Heading(start.Direction), "Drift car");
            meter.Driver = DriftDriver(car, path!, config);
            drifter = car;
        }

        var camera = Overview(scene, layout);
        SceneKit.Watch(camera, new Vector3(-7f, 4.5f, -10f), drifter is null ? [] : [drifter]);
        Frontend.InGameMenu.AddPauseTo(scene, mouseLook: false);
    }

    /// <summary>
    /// The course with the player's car of <paramref name="carFile"/> on the start straight and its drift run with the
    /// read-out; none (the course alone, said in the log) when the car file cannot be driven.
    /// </summary>
    public static DriftRun? BuildDrive(Scene scene, string carFile)
    {
        var layout = Course(scene);
        Overview(scene, layout);
        if (CarFiles.TryLoad(carFile) is not { } tuning)
        {
            return null;
        }

        if (!tuning.IsDrivable)
        {
            Log.Error($"{carFile}.json: the car has no engine, gearbox or steering section, so it cannot be driven");
            return null;
        }

        var start = layout.Samples[RaceScene.SampleAt(layout.Samples, PlayerStart)];
        var car = SceneKit.Car(scene, tuning, start.Position, SceneKit.Heading(start.Direction), tuning.Name);
        var controller = new SceneObject("GameController", scene).AddComponent<GameController>();
        controller.AllCars.Add(car);

        var holder = new SceneObject("Drift run", scene);
        var run = holder.AddComponent<DriftRun>();
        run.Car = car;
        run.CarTitle = tuning.Name;
        run.Records = GameRecords.Of(scene.Runtime);
        run.Key = BestKey(carFile, tuning, run.RunSeconds);
        var runtime = scene.Runtime;
        DriftHud.Build(holder, run, () => PlayChoice.Choose(runtime, "Drift", DriveMode, carFile), () =>
        {
            PlayChoice.Forget(runtime);
            runtime.Scenes.Load("Drift");
        });
        return run;
    }

    /// <summary>The drift AI's looped path round the course, every third sample of the centre line.</summary>
    public static AIPath Path(Scene scene, CircuitLayout layout, BaseAIConfigAsset config) =>
        SceneKit.Path(scene, "AIPath drift", SceneKit.Waypoints(scene, layout, 3), 0f, _ => SpeedLimit, config);

    /// <summary>The drift AI at the wheel of <paramref name="car"/>, on <paramref name="path"/>.</summary>
    public static DriftAIControl DriftDriver(CarController car, AIPath path, BaseAIConfigAsset config)
    {
        var driver = car.SceneObject.AddComponent<DriftAIControl>();
        driver.AIConfigAsset = config;
        driver.AIPath = path;
        return driver;
    }

    /// <summary>Where the best score of a run of <paramref name="seconds"/> in the car of <paramref name="carFile"/> is kept.</summary>
    public static RecordKey BestKey(string carFile, CarTuning tuning, float seconds) =>
        GameRecords.Key(DriftRun.RecordMode, "Drift", carFile, tuning, string.Create(CultureInfo.InvariantCulture, $"{seconds:0} s"));

    // The loop, its edge lines, the field and the barriers round it.
    private static CircuitLayout Course(Scene scene)
    {
        var layout = DriftCourse.Layout;
        SceneKit.Basics(scene);
        var (min, max) = SceneKit.Bounds(layout);
        SceneKit.Field(scene, min, max, 150f);
        var track = new TrackBuilder(scene, layout);
        var asphalt = new Material("Tarmac") { MainTexture = ProceduralTextures.Asphalt(), Smoothness = 0.15f };
        float half = DriftCourse.Width * 0.5f;
        int count = layout.Samples.Count;
        track.Strip("Tarmac", 0, count, -half, half, 0f, asphalt, GroundType.Asphalt);
        var marking = new Material("Edge line") { Color = new Color(0.95f, 0.95f, 0.95f) };
        track.Strip("Edge left", 0, count, -half + 0.3f, -half + 0.6f, 0.01f, marking, GroundType.Asphalt);
        track.Strip("Edge right", 0, count, half - 0.6f, half - 0.3f, 0.01f, marking, GroundType.Asphalt);

        // Far enough out that the AI's slides never reach them: its widest is under 3 m off the centre line.
        var barrier = new Material("Barrier") { Color = new Color(0.82f, 0.16f, 0.12f), Smoothness = 0.2f };
        track.Wall("Barrier left", 0, count, -BarrierOffset, 0.9f, barrier);
        track.Wall("Barrier right", 0, count, BarrierOffset, 0.9f, barrier);
        return layout;
    }

    private static SceneObject Overview(Scene scene, CircuitLayout layout)
    {
        var (min, max) = SceneKit.Bounds(layout);
        var centre = 0.5f * (min + max);
        return SceneKit.Camera(scene, centre + new Vector3(0f, 90f, -95f), centre);
    }
}
