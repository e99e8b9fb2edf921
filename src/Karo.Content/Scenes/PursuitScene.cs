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
/// A long straight road across a grass field: a target car drives away at 60 km/h and two pursuit AI cars start
/// behind it, one close enough to notice it at once, one far enough back that it must see it first; a
/// <see cref="PursuitMeter"/> times the catch.
/// </summary>
public sealed class PursuitScene : IContentScene
{
    public const float RoadWidth = 14f;

    public const float RoadLength = 6000f;

    /// <summary>Where the target starts and the two pursuers behind it (metres along the road).</summary>
    public const float TargetStart = 130f;

    public static readonly float[] PursuerStarts = [105f, 30f];

    public static readonly string[] PursuerCars = ["sedan", "sports"];

    public string Name => "Pursuit";

    public int Order => 320;

    public string? MenuTitle => "Pursuit";

    public void Build(Scene scene)
    {
        SceneKit.Basics(scene);
        SceneKit.Field(scene, new Vector3(-100f, 0f, 0f), new Vector3(100f, 0f, RoadLength), 200f);
        var road = new SceneObject("Road", scene) { Layer = TrackBuilder.SceneryLayer };
        var size = new Vector3(RoadWidth, 1f, RoadLength);
        road.Transform.Position = new Vector3(0f, -0.5f, RoadLength * 0.5f);
        var mb = new MeshBuilder();
        mb.AddBox(size);
        road.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Road");
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material("Tarmac") { MainTexture = ProceduralTextures.Asphalt(), TextureScale = new Vector2(2f, RoadLength / 7f) };
        road.AddComponent<BoxCollider>().Size = size;
        road.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;

        var meter = new SceneObject("Pursuit meter", scene).AddComponent<PursuitMeter>();
        var config = AIConfigLoader.TryLoad("pursuit");
        if (CarFiles.TryLoad("hatchback") is { IsDrivable: true } quarry)
        {
            var target = SceneKit.Car(scene, quarry, new Vector3(0f, 0f, TargetStart), Quaternion.Identity, "Target");
            target.SceneObject.AddComponent<CruiseDriver>();
            meter.Target = target;
            for (int i = 0; i < PursuerStarts.Length && config is not null; i++)
            {
                if (CarFiles.TryLoad(PursuerCars[i % PursuerCars.Length]) is not { IsDrivable: true } tuning)
                {
                    continue;
                }

                var car = SceneKit.Car(scene, tuning, new Vector3(i % 2 == 0 ? -3f : 3f, 0f, PursuerStarts[i]), Quaternion.Identity, $"Pursuer {i + 1} {tuning.Name}");
                var pursuer = car.SceneObject.AddComponent<PursuitAIControl>();
                pursuer.AIConfigAsset = config;
                pursuer.TargetRB = target.SceneObject.GetComponent<RigidBody>();
                meter.Pursuers.Add(pursuer);
            }
        }

        // Behind the last pursuer, high enough to see the others and the target ahead of it.
        var camera = SceneKit.Camera(scene, new Vector3(-12f, 6f, PursuerStarts[^1] - 15f), new Vector3(0f, 0f, TargetStart));
        SceneKit.Watch(camera, new Vector3(-3f, 6f, -16f), [.. meter.Pursuers.Select(p => p.GetComponent<CarController>()).OfType<CarController>().Reverse()]);
        Frontend.InGameMenu.AddPauseTo(scene, mouseLook: false);
    }
}
