using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

using Karo.Content.Scenes;
using Karo.Content.Tracks;

namespace Karo.Content.AI;

/// <summary>What the AI scenes share: light, ground detection, a grass field, a camera, and paths along a centre line.</summary>
public static class SceneKit
{
    /// <summary>Sun, ground detection and the AI-detection layer kept out of the collision matrix.</summary>
    public static void Basics(Scene scene)
    {
        AIDetectionLayer.Separate(scene);
        Vehicles.SurfaceConfigs.AddGroundDetection(new SceneObject("GroundDetection", scene));
        Scenes.SceneLights.Sun(scene, 50f, -30f, new Color(1f, 0.97f, 0.9f));
    }

    /// <summary>A grass field with its top 5 cm below y = 0 (less and it shows through the tarmac far off), covering <paramref name="min"/>..<paramref name="max"/> and a margin.</summary>
    public static void Field(Scene scene, Vector3 min, Vector3 max, float margin)
    {
        var size = max - min + new Vector3(2f * margin, 0f, 2f * margin);
        var grass = new Material("Grass") { MainTexture = ProceduralTextures.Grass(), TextureScale = new Vector2(size.X / 6f, size.Z / 6f), TextureVariation = 1f };
        var field = new SceneObject("Field", scene) { Layer = TrackBuilder.SceneryLayer };
        field.Transform.Position = 0.5f * (min + max) + new Vector3(0f, -0.55f, 0f);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(size.X, 1f, size.Z));
        field.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Field");
        field.AddComponent<MeshRenderer>().SharedMaterial = grass;
        field.AddComponent<BoxCollider>().Size = new Vector3(size.X, 1f, size.Z);
        field.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Ground;
    }

    /// <summary>The bounds of a layout's centre line.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(CircuitLayout layout)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in layout.Samples)
        {
            min = Vector3.Min(min, s.Position);
            max = Vector3.Max(max, s.Position);
        }

        return (min, max);
    }

    /// <summary>Waypoint objects every <paramref name="every"/> samples of the centre line.</summary>
    public static List<Transform> Waypoints(Scene scene, CircuitLayout layout, int every) =>
        Waypoints(scene, layout.Samples.Select(s => s.Position).ToArray(), every);

    /// <summary>Waypoint objects every <paramref name="every"/> points of a line.</summary>
    public static List<Transform> Waypoints(Scene scene, IReadOnlyList<Vector3> line, int every)
    {
        var root = new SceneObject("AIPath waypoints", scene);
        var list = new List<Transform>();
        for (int i = 0; i < line.Count; i += every)
        {
            var w = root.CreateChild("Waypoint");
            w.Transform.Position = line[i];
            list.Add(w.Transform);
        }

        return list;
    }

    /// <summary>A looped path through <paramref name="waypoints"/>, the limit of each from <paramref name="limit"/> (by waypoint index).</summary>
    public static AIPath Path(Scene scene, string name, List<Transform> waypoints, float zone, Func<int, float> limit, BaseAIConfigAsset? config) =>
        Path(scene, name, waypoints, _ => (zone, zone), limit, config);

    /// <summary>A looped path through <paramref name="waypoints"/>, the overtaking room left and right and the limit of each by waypoint index.</summary>
    public static AIPath Path(Scene scene, string name, List<Transform> waypoints, Func<int, (float Left, float Right)> zones, Func<int, float> limit, BaseAIConfigAsset? config, Func<int, float>? racing = null)
    {
        var obj = new SceneObject(name, scene);
        obj.SetActive(false);
        var path = obj.AddComponent<AIPath>();
        path.AIConfigAsset = config;
        for (int w = 0; w < waypoints.Count; w++)
        {
            var (left, right) = zones(w);
            path.Waypoints.Add(new AIPath.WaypointData(waypoints[w], left, right, limit(w), racing?.Invoke(w) ?? 0f));
        }

        obj.SetActive(true);
        return path;
    }

    /// <summary>A car from a car file, on an automatic gearbox (AI drivers work no lever), at a position and heading on the ground.</summary>
    public static CarController Car(Scene scene, Vehicles.CarTuning tuning, Vector3 at, Quaternion rotation, string name)
    {
        var car = (CarController)Vehicles.RoadCarBuilder.Build(scene, tuning, at + new Vector3(0f, Vehicles.RoadCarBuilder.GroundOffset(tuning) + 0.05f, 0f), rotation);
        car.SceneObject.Name = name;
        car.Gearbox.AutomaticGearBox = true;
        return car;
    }

    /// <summary>The main camera at a point, looking at another.</summary>
    public static SceneObject Camera(Scene scene, Vector3 at, Vector3 lookAt)
    {
        var camera = new SceneObject("MainCamera", scene) { Tag = Engine.Rendering.Camera.MainCameraTag };
        camera.Transform.Position = at;
        camera.Transform.LookAt(lookAt);
        var cam = camera.AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 2500f;
        return camera;
    }

    /// <summary>Makes <paramref name="camera"/> follow the cars from <paramref name="offset"/> (their frame), C moving it on, the overview last.</summary>
    public static void Watch(SceneObject camera, Vector3 offset, params VehicleController[] cars)
    {
        camera.AddComponent<DemoFollowCamera>().Offset = offset;
        camera.AddComponent<WatchCamera>().Targets = [.. cars.Select(c => c.Transform)];
    }

    /// <summary>The heading of a direction on the level.</summary>
    public static Quaternion Heading(Vector3 direction) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
}
