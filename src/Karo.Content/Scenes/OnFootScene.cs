using System.Numerics;
using Karo.Content.Player;
using Karo.Content.Rendering;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;
using Karo.Engine.UI;

namespace Karo.Content.Scenes;

/// <summary>
/// A stretch of the City on foot: the avenue and one cross street with their pavements between the town's dressed
/// buildings and lamp posts,
/// the three cars parked in a row at the kerb, and the player walking beside the first one. Any car can be entered
/// by looking at it from close by and pressing F (or the get-in button); F again leaves it by the driver's door.
/// No game controller: the player starts on foot, not in a car.
/// </summary>
public sealed class OnFootScene : IContentScene
{
    /// <summary>Where the cars stand: at the kerb of the avenue's east lane, facing north, one behind the other.</summary>
    public static readonly Vector3 FirstCarSpot = new(3.5f, 0f, 6f);

    public const float CarSpacing = 9f;

    /// <summary>The part of the town laid here: the avenue and its middle cross street.</summary>
    public static readonly Dressing.TownPart Stretch = new([0f], false);

    /// <summary>The walker's start: on the avenue's centre line level with the first car, facing its side.</summary>
    public static readonly Vector3 WalkerStart = new(-0.5f, (WalkerTemplate.Height * 0.5f) + 0.05f, 6f);

    public string Name => "OnFoot";

    public int Order => 155;

    public string? MenuTitle => "On foot";

    public void Build(Scene scene) => Street(scene, WalkerStart, Rotations.Euler(0f, 90f, 0f));

    /// <summary>The street, the parked cars and the walker at <paramref name="walkerAt"/>; returns the walker.</summary>
    internal static SimpleCharacterController Street(Scene scene, Vector3 walkerAt, Quaternion walkerRotation)
    {
        SurfaceConfigs.AddGroundDetection(new SceneObject("GroundDetection", scene));
        SceneLights.Sun(scene, 48f, -35f, new Color(1f, 0.96f, 0.9f));
        UiFactory.CreateEventSystem();

        var grass = new Material("Park") { MainTexture = ProceduralTextures.Grass(), TextureScale = new Vector2(100f, 100f), TextureVariation = 1f };
        ProvingGroundScene.Slab(scene, "Ground", new Vector3(600f, 1f, 600f), new Vector3(0f, -0.55f, 0f), grass, GroundType.Ground);
        var asphalt = new Material("Road") { Color = new Color(0.22f, 0.22f, 0.23f), Smoothness = 0.15f };
        ProvingGroundScene.Slab(scene, "Avenue", new Vector3(CityScene.StreetWidth + 4f, 1f, CityScene.AvenueLength), new Vector3(0f, -0.5f, 0f), asphalt, GroundType.Asphalt);
        ProvingGroundScene.Slab(scene, "Street0", new Vector3(CityScene.CrossStreetLength, 1f, CityScene.StreetWidth), new Vector3(0f, -0.502f, 0f), asphalt, GroundType.Asphalt);
        CityScene.LaneMarks(scene, new Material("Marking") { Color = new Color(0.92f, 0.92f, 0.86f) });
        CityScene.Buildings(scene);
        CityScene.LampPosts(scene);
        Dressing.CityDressing.BuildStretch(scene, Stretch);

        var cars = CarFiles.LoadAll(ProvingGroundScene.CarNames);
        for (int i = 0; i < cars.Count; i++)
        {
            var at = FirstCarSpot + new Vector3(0f, RoadCarBuilder.GroundOffset(cars[i]) + 0.05f, i * CarSpacing);
            RoadCarBuilder.Build(scene, cars[i], at, Quaternion.Identity);
        }

        var camera = new SceneObject("MainCamera", scene) { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 800f;

        var walker = SceneObject.Instantiate(WalkerTemplate.CreateTemplate(), walkerAt, walkerRotation);
        return walker.GetComponent<SimpleCharacterController>()!;
    }
}
