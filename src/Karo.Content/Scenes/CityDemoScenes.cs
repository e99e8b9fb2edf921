using System.Numerics;
using Karo.Content.Player;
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
