using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles;

namespace Karo.Tests.AI;

/// <summary>Paths, a sedan with a driver and obstacles for the AI driver tests.</summary>
internal static class AIFixture
{
    public static AIPath Path(bool looped, float speedLimit, params Vector3[] points) =>
        Path(looped, points.Select(p => (p, 3f, 4f, speedLimit)).ToArray());

    public static AIPath Path(bool looped, (Vector3 At, float Left, float Right, float Limit)[] points)
    {
        var root = new SceneObject("Path");
        root.SetActive(false);
        var path = root.AddComponent<AIPath>();
        path.LoopedPath = looped;
        foreach (var (at, left, right, limit) in points)
        {
            var w = root.CreateChild("Waypoint");
            w.Transform.Position = at;
            path.Waypoints.Add(new AIPath.WaypointData(w.Transform, left, right, limit));
        }

        root.SetActive(true);
        return path;
    }

    /// <summary>
    /// A looped path along +Z from z = −100 to 400 and back 20 m to the side, with waypoints every 100 m so the
    /// curve runs straight between z = 0 and 300.
    /// </summary>
    public static AIPath Straight(float speedLimit = 30f) => Path(true, speedLimit,
        Enumerable.Range(-1, 6).Select(i => new Vector3(0f, 0f, 100f * i))
            .Concat(Enumerable.Range(-1, 6).Reverse().Select(i => new Vector3(20f, 0f, 100f * i))).ToArray());

    /// <summary>
    /// A looped path along +Z from z = −100 to <paramref name="length"/> − 100 and back 30 m to the side, waypoints every
    /// 100 m, with <paramref name="zone"/> metres of room either side and a racing speed (m/s) that makes it a racing path.
    /// </summary>
    public static AIPath RacingStraight(float racingSpeed, float zone = 4f, float length = 1000f)
    {
        int n = (int)(length / 100f);
        var root = new SceneObject("Racing path");
        root.SetActive(false);
        var path = root.AddComponent<AIPath>();
        var points = Enumerable.Range(-1, n).Select(i => new Vector3(0f, 0f, 100f * i))
            .Concat(Enumerable.Range(-1, n).Reverse().Select(i => new Vector3(30f, 0f, 100f * i)));
        foreach (var at in points)
        {
            var w = root.CreateChild("Waypoint");
            w.Transform.Position = at;
            path.Waypoints.Add(new AIPath.WaypointData(w.Transform, zone, zone, racingSpeed, racingSpeed));
        }

        root.SetActive(true);
        return path;
    }

    public static Runtime World(out CaptureLogSink log)
    {
        var rt = VehicleFixture.Create(out log);
        VehicleFixture.FlatGround(1200f);
        return rt;
    }

    /// <summary>The sedan resting at <paramref name="at"/> facing <paramref name="yaw"/> degrees, driven by a new <typeparamref name="T"/>.</summary>
    public static T Driver<T>(Vector3 at, BaseAIConfigAsset? asset, AIPath? path = null, float yaw = 0f, Action<T>? setup = null)
        where T : BaseAIControl, new()
    {
        var tuning = VehicleFixture.Sedan;
        var car = RoadCarBuilder.Build(tuning, at + new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var driver = car.SceneObject.AddComponent<T>();
        driver.AIConfigAsset = asset;
        if (driver is PositioningAIControl p)
        {
            p.AIPath = path;
        }

        setup?.Invoke(driver);
        return driver;
    }

    public static RaceAIConfigAsset Race(float aggressiveness = 0.5f) => new() { RaceAIConfig = { Aggressiveness = aggressiveness } };

    /// <summary>A static wall box on the scenery layer.</summary>
    public static void Wall(Vector3 centre, Vector3 size)
    {
        var wall = new SceneObject("Wall") { Layer = 8 };
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
    }
}
