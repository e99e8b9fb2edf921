using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Rendering;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A twisty tarmac loop on a grass field with a drift AI car, measured by a <see cref="DriftMeter"/>. The car starts
/// on one of the straights, drawn from the run's seed.
/// </summary>
public sealed class DriftScene : IContentScene
{
    /// <summary>The car file of the drift car: rear-wheel drive.</summary>
    public const string CarName = "sedan";

    /// <summary>Speed limit on the whole loop, m/s; the driver's own tuning sets how fast it takes the bends.</summary>
    public const float SpeedLimit = 30f;

    public string Name => "Drift";

    public int Order => 310;

    public string? MenuTitle => "Drift";

    public void Build(Scene scene)
    {
        var layout = DriftCourse.Layout;
        SceneKit.Basics(scene);
        var (min, max) = SceneKit.Bounds(layout);
        SceneKit.Field(scene, min, max, 150f);
        var track = new TrackBuilder(scene, layout);
        var asphalt = new Material("Tarmac") { MainTexture = ProceduralTextures.Asphalt(), Smoothness = 0.15f };
        float half = DriftCourse.Width * 0.5f;
        track.Strip("Tarmac", 0, layout.Samples.Count, -half, half, 0f, asphalt, GroundType.Asphalt);
        var marking = new Material("Edge line") { Color = new Color(0.95f, 0.95f, 0.95f) };
        track.Strip("Edge left", 0, layout.Samples.Count, -half + 0.3f, -half + 0.6f, 0.01f, marking, GroundType.Asphalt);
        track.Strip("Edge right", 0, layout.Samples.Count, half - 0.6f, half - 0.3f, 0.01f, marking, GroundType.Asphalt);

        var config = AIConfigLoader.TryLoad("drift");
        var path = SceneKit.Path(scene, "AIPath drift", SceneKit.Waypoints(scene, layout, 3), 0f, _ => SpeedLimit, config);
        var meter = new SceneObject("Drift meter", scene).AddComponent<DriftMeter>();
        CarController? drifter = null;
        if (CarFiles.TryLoad(CarName) is { IsDrivable: true } tuning && config is not null)
        {
            // Somewhere on a straight, drawn from the run's seed: each seed its own drift, each repeatable.
            var straights = layout.Samples.Where(x => x.Curvature == 0f).ToArray();
            var start = straights[new RandomSource().Range(0, straights.Length)];
            var car = SceneKit.Car(scene, tuning, start.Position, SceneKit.Heading(start.Direction), "Drift car");
            var driver = car.SceneObject.AddComponent<DriftAIControl>();
            driver.AIConfigAsset = config;
            driver.AIPath = path;
            meter.Driver = driver;
            drifter = car;
        }

        var centre = 0.5f * (min + max);
        var camera = SceneKit.Camera(scene, centre + new Vector3(0f, 90f, -95f), centre);
        SceneKit.Watch(camera, new Vector3(-7f, 4.5f, -10f), drifter is null ? [] : [drifter]);
        Frontend.InGameMenu.AddPauseTo(scene, mouseLook: false);
    }
}
