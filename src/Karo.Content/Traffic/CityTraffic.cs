using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Traffic;

/// <summary>
/// The City's traffic: cars driving both ways round the block east of the avenue (the middle street, the bend street,
/// the bend, the south street and the side street), each lane a looped path on the right-hand side of its street.
/// It keeps off the avenue, where the player starts and the cars wait, and off the plaza with the car park.
/// </summary>
public static class CityTraffic
{
    /// <summary>The driver tuning file of the town's drivers.</summary>
    public const string DriverName = "town";

    /// <summary>Cars on each of the two lanes.</summary>
    public const int CarsPerLane = 4;

    /// <summary>Metres from a street's centre line to its lanes' centres.</summary>
    public const float LaneOffset = 3f;

    /// <summary>Names of the two lanes' paths.</summary>
    public const string ClockwiseName = "Traffic lane clockwise";

    public const string AnticlockwiseName = "Traffic lane anticlockwise";

    /// <summary>Town speed on the straights, m/s (40 km/h), and the sideways acceleration bends are limited to, m/s².</summary>
    public const float Cruise = 40f / 3.6f;

    public const float Sideways = 2.5f;

    /// <summary>Deceleration the limits before a bend leave for braking, m/s².</summary>
    public const float Braking = 2f;

    /// <summary>Metres between two waypoints of a lane.</summary>
    public const float WaypointSpacing = 3f;

    // Town colours: mostly greys, white and dark shades, the odd bright one.
    private static readonly Color[] Paints =
    [
        new(0.85f, 0.85f, 0.86f), new(0.12f, 0.2f, 0.38f), new(0.45f, 0.46f, 0.48f), new(0.5f, 0.1f, 0.1f),
        new(0.08f, 0.08f, 0.09f), new(0.72f, 0.66f, 0.52f), new(0.18f, 0.36f, 0.26f), new(0.9f, 0.6f, 0.1f),
    ];

    /// <summary>The lane driven clockwise seen from above (east on the middle street): its corners with their radii.</summary>
    public static LaneRoute.Corner[] ClockwiseLane
    {
        get
        {
            float side = CityScene.SideStreetX, east = CityScene.BendStreetX, north = CityScene.CrossStreetsZ[1], south = CityScene.CrossStreetsZ[0];
            return
            [
                new(new Vector3(side + LaneOffset, 0f, north - LaneOffset), 6f),
                new(new Vector3(east - LaneOffset, 0f, north - LaneOffset), 6f),
                new(new Vector3(east - LaneOffset, 0f, south + LaneOffset), CityScene.BendRadius - LaneOffset),
                new(new Vector3(side + LaneOffset, 0f, south + LaneOffset), 6f),
            ];
        }
    }

    /// <summary>The lane the other way (west on the middle street), on the outside of the same block.</summary>
    public static LaneRoute.Corner[] AnticlockwiseLane
    {
        get
        {
            float side = CityScene.SideStreetX, east = CityScene.BendStreetX, north = CityScene.CrossStreetsZ[1], south = CityScene.CrossStreetsZ[0];
            return
            [
                new(new Vector3(east + LaneOffset, 0f, north + LaneOffset), 9f),
                new(new Vector3(side - LaneOffset, 0f, north + LaneOffset), 9f),
                new(new Vector3(side - LaneOffset, 0f, south - LaneOffset), 9f),
                new(new Vector3(east + LaneOffset, 0f, south - LaneOffset), CityScene.BendRadius + LaneOffset),
            ];
        }
    }

    /// <summary>
    /// Builds the lanes and their cars from <paramref name="tunings"/> (taken in turn) into <paramref name="scene"/>;
    /// with the driver file bad (its line is in the log) the town has no traffic.
    /// </summary>
    public static List<TownDriver> Build(Scene scene, IReadOnlyList<CarTuning> tunings)
    {
        var drivers = new List<TownDriver>();
        var cars = tunings.Where(t => t.IsDrivable).ToArray();
        if (cars.Length == 0 || AIConfigLoader.TryLoad(DriverName) is not { } config)
        {
            return drivers;
        }

        AIDetectionLayer.Separate(scene);
        var root = new SceneObject("Traffic", scene);
        var roster = root.AddComponent<TrafficRoster>();
        int n = 0;
        foreach (var (name, corners) in new[] { (ClockwiseName, ClockwiseLane), (AnticlockwiseName, AnticlockwiseLane) })
        {
            var samples = LaneRoute.Loop(corners, WaypointSpacing, Cruise, Sideways, Braking);
            var path = LanePath(root, name, samples, config);
            for (int i = 0; i < CarsPerLane; i++)
            {
                int at = i * samples.Count / CarsPerLane;
                var here = samples[at].Position;
                var ahead = samples[(at + 1) % samples.Count].Position;
                var tuning = cars[n % cars.Length];
                var look = tuning.Look;
                tuning.Look = look with { Paint = Paints[n % Paints.Length] };
                var car = SceneKit.Car(scene, tuning, here, SceneKit.Heading(ahead - here), $"Traffic {n + 1} {tuning.Name}");
                tuning.Look = look;
                roster.Cars.Add(car);
                var driver = car.SceneObject.AddComponent<TownDriver>();
                driver.AIConfigAsset = config;
                driver.AIPath = path;

                // Spread the cars' looks ahead over the check's interval.
                driver.ProbePhase = (n % 4) * 0.05f;
                drivers.Add(driver);
                n++;
            }
        }

        return drivers;
    }

    /// <summary>A looped path named <paramref name="name"/> under <paramref name="parent"/>, a waypoint at each sample with its speed limit and no room to overtake.</summary>
    public static AIPath LanePath(SceneObject parent, string name, List<LaneRoute.Sample> samples, BaseAIConfigAsset config)
    {
        var obj = parent.CreateChild(name);
        obj.SetActive(false);
        var path = obj.AddComponent<AIPath>();
        path.AIConfigAsset = config;
        for (int i = 0; i < samples.Count; i++)
        {
            var w = obj.CreateChild("Waypoint");
            w.Transform.Position = samples[i].Position;
            path.Waypoints.Add(new AIPath.WaypointData(w.Transform, 0f, 0f, samples[i].SpeedLimit));
        }

        obj.SetActive(true);
        return path;
    }
}
