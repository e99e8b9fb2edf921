using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Rendering;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A loop of road across a grass field: a target car drives round it at 60 km/h and two pursuit AI cars start
/// behind it, one close enough to notice it at once, one far enough back that it must see it first. A
/// <see cref="PursuitRound"/> ends each round with a catch or an escape and starts the next from the same places;
/// a <see cref="PursuitMeter"/> counts them.
/// </summary>
public sealed class PursuitScene : IContentScene
{
    /// <summary>Where the target starts and the two pursuers behind it (metres along the loop's first straight).</summary>
    public const float TargetStart = 130f;

    public static readonly float[] PursuerStarts = [105f, 30f];

    public static readonly string[] PursuerCars = ["sedan", "sports"];

    /// <summary>The car file of the target.</summary>
    public const string TargetCar = "hatchback";

    /// <summary>The loop's speed limit, m/s: well above the target's speed, which it holds.</summary>
    public const float SpeedLimit = 30f;

    public string Name => "Pursuit";

    public int Order => 320;

    public string? MenuTitle => "Pursuit";

    public void Build(Scene scene)
    {
        var layout = PursuitLoop.Layout;
        SceneKit.Basics(scene);
        var (min, max) = SceneKit.Bounds(layout);
        SceneKit.Field(scene, min, max, 200f);
        var track = new TrackBuilder(scene, layout);
        var asphalt = new Material("Tarmac") { MainTexture = ProceduralTextures.Asphalt(), Smoothness = 0.15f };
        float half = PursuitLoop.Width * 0.5f;
        track.Strip("Road", 0, layout.Samples.Count, -half, half, 0f, asphalt, GroundType.Asphalt);
        var marking = new Material("Centre line") { Color = new Color(0.95f, 0.95f, 0.95f) };
        track.Strip("Centre line", 0, layout.Samples.Count, -0.15f, 0.15f, 0.01f, marking, GroundType.Asphalt, 0.25f, i => (i / 3) % 2 == 0 ? Color.White : new Color(0.3f, 0.3f, 0.3f));

        var rules = new SceneObject("Pursuit rules", scene).AddComponent<PursuitRound>();
        var meter = new SceneObject("Pursuit meter", scene).AddComponent<PursuitMeter>();
        meter.Rules = rules;
        meter.LoopLength = layout.Length;
        var config = AIConfigLoader.TryLoad("pursuit");
        if (CarFiles.TryLoad(TargetCar) is { IsDrivable: true } quarry)
        {
            var path = SceneKit.Path(scene, "AIPath pursuit", SceneKit.Waypoints(scene, layout, 4), 0f, _ => SpeedLimit, null);
            var target = SceneKit.Car(scene, quarry, At(layout, TargetStart, 0f), Quaternion.Identity, "Target");
            target.SceneObject.AddComponent<CruiseDriver>().AIPath = path;
            meter.Target = target;
            rules.Target = target;
            for (int i = 0; i < PursuerStarts.Length && config is not null; i++)
            {
                if (CarFiles.TryLoad(PursuerCars[i % PursuerCars.Length]) is not { IsDrivable: true } tuning)
                {
                    continue;
                }

                var car = SceneKit.Car(scene, tuning, At(layout, PursuerStarts[i], i % 2 == 0 ? -3f : 3f), Quaternion.Identity, $"Pursuer {i + 1} {tuning.Name}");
                var pursuer = car.SceneObject.AddComponent<PursuitAIControl>();
                pursuer.AIConfigAsset = config;
                pursuer.TargetRB = target.SceneObject.GetComponent<RigidBody>();
                meter.Pursuers.Add(pursuer);
                rules.Pursuers.Add(car);
            }
        }

        // Behind the last pursuer, high enough to see the others and the target ahead of it.
        var camera = SceneKit.Camera(scene, new Vector3(-12f, 6f, PursuerStarts[^1] - 15f), new Vector3(0f, 0f, TargetStart));
        SceneKit.Watch(camera, new Vector3(-3f, 6f, -16f), [.. meter.Pursuers.Select(p => p.GetComponent<CarController>()).OfType<CarController>().Reverse()]);
        Frontend.InGameMenu.AddPauseTo(scene, mouseLook: false);
    }

    // A point on the loop's first straight, which runs north from the origin, and beside it (metres to the right).
    private static Vector3 At(CircuitLayout layout, float along, float right)
    {
        var s = layout.Samples[RaceScene.SampleAt(layout.Samples, along)];
        return s.Position + TrackBuilder.Right(s.Direction) * right;
    }
}
