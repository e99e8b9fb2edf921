using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Player;
using Karo.Content.Traffic;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>The town with one vehicle taken over by a demo driver and a chase view on it.</summary>
public abstract class CityDemoScene : IContentScene
{
    public abstract string Name { get; }

    public int Order => 310;

    public void Build(Scene scene)
    {
        new CityScene().Build(scene);

        // The demo driver has the wheel and the follow view the camera: the town's player rig would take both.
        PlayerRigs.DisableAll(scene);
        Dress(scene);
    }

    protected abstract void Dress(Scene scene);

    /// <summary>A vehicle the town could not build (its file's error is in the log): the town is shown without the demo.</summary>
    protected void Missing(Scene scene, string vehicle) =>
        scene.Runtime.Logger.Write(LogLevel.Error, $"{Name}: {vehicle} could not be built (see the error above); the town is shown without the demo.");

    protected static void Drive(Scene scene, CarController vehicle, CityDemoDriver.DemoRun run, Vector3 cameraOffset)
    {
        vehicle.SceneObject.AddComponent<CityDemoDriver>().Run = run;
        var follow = scene.Runtime.FindWithTag(Camera.MainCameraTag)!.AddComponent<DemoFollowCamera>();
        follow.Target = vehicle.Transform;
        follow.Offset = cameraOffset;
    }
}

/// <summary>The truck, its hitch under the parked trailer's kingpin, hitches it and tows it round the plaza.</summary>
public sealed class CityTowDemoScene : CityDemoScene
{
    public override string Name => "CityTow";

    protected override void Dress(Scene scene)
    {
        var trailer = scene.Runtime.FindObjectOfType<TrailerController>();
        var truck = scene.Runtime.FindObjectsOfType<CarController>().FirstOrDefault(c => c.TrailerConnectorPosition is not null && c is not BikeController);
        if (trailer?.TrailerConnectorPosition is null || truck is null)
        {
            Missing(scene, "the truck or its trailer");
            return;
        }

        var gap = trailer.TrailerConnectorPosition!.Transform.Position - truck.TrailerConnectorPosition!.Transform.Position;
        truck.Transform.Position += new Vector3(gap.X, 0f, gap.Z);
        Drive(scene, truck, CityDemoDriver.DemoRun.Tow, new Vector3(9f, 6f, -18f));
    }
}

/// <summary>The motorbike, moved to the plaza, ridden round a circle so it leans.</summary>
public sealed class CityBikeDemoScene : CityDemoScene
{
    public override string Name => "CityBike";

    protected override void Dress(Scene scene)
    {
        if (scene.Runtime.FindObjectOfType<BikeController>() is not { } bike)
        {
            Missing(scene, "the motorbike");
            return;
        }

        // Off its spawn point, at the height it was built at there.
        var at = CityScene.PlazaCentre + new Vector3(-20f, 0f, -10f);
        bike.Transform.Position = at with { Y = bike.Transform.Position.Y + 0.2f };
        Drive(scene, bike, CityDemoDriver.DemoRun.Ride, new Vector3(-4f, 1.8f, -6f));
    }
}

/// <summary>
/// The town with the player's car driven round the checkpoint run by a town driver, laps on end, under the player's
/// own view and HUD: the traffic it meets on the way holds it up as it would the player. Each lap is a run of its own.
/// </summary>
public sealed class CityRunDemoScene : IContentScene
{
    /// <summary>The driver's top speed on the run, m/s (60 km/h), and what it allows itself in the bends, m/s².</summary>
    public const float Cruise = 60f / 3.6f;

    public const float Sideways = 4f;

    public string Name => "CityRun";

    public int Order => 311;

    /// <summary>The lane the run is driven in, round the block the course goes round: the avenue's west lane north, then clockwise.</summary>
    public static LaneRoute.Corner[] Lane
    {
        get
        {
            float lane = CityTraffic.LaneOffset, avenue = -3.5f, north = CityScene.CrossStreetsZ[2], south = CityScene.CrossStreetsZ[0], east = CityScene.BendStreetX;
            return
            [
                new(new Vector3(avenue, 0f, north - lane), 10f),
                new(new Vector3(east - lane, 0f, north - lane), 8f),
                new(new Vector3(east - lane, 0f, south + lane), CityScene.BendRadius - lane),
                new(new Vector3(avenue, 0f, south + lane), 10f),
            ];
        }
    }

    public void Build(Scene scene)
    {
        new CityScene().Build(scene);
        var car = scene.Runtime.FindObjectsOfType<CarController>().FirstOrDefault(c => c.GetComponent<TownDriver>() is null && c is not BikeController);
        if (car is null || Drive(scene, car) is null)
        {
            scene.Runtime.Logger.Write(LogLevel.Error, $"{Name}: the start car or the town driver could not be set up (see the error above); the town is shown without the demo.");
        }
    }

    /// <summary>A town driver, quicker than the traffic, at the wheel of <paramref name="car"/> on the run's lane; none when the driver file is bad (logged).</summary>
    public static TownDriver? Drive(Scene scene, CarController car)
    {
        if (AIConfigLoader.TryLoad(CityTraffic.DriverName) is not { } config)
        {
            return null;
        }

        config.AIConfig.MaxSpeed = Cruise;
        var samples = LaneRoute.Loop(Lane, CityTraffic.WaypointSpacing, Cruise, Sideways, 3f);
        var path = CityTraffic.LanePath(new SceneObject("Checkpoint run driver", scene), "Checkpoint run lane", samples, config);
        var driver = car.SceneObject.AddComponent<TownDriver>();
        driver.AIConfigAsset = config;
        driver.AIPath = path;
        return driver;
    }
}
