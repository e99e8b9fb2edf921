using System.Numerics;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>The proving ground with its start car taken over by a demo driver and a chase view on it.</summary>
public abstract class EffectsDemoScene : IContentScene
{
    public abstract string Name { get; }

    public virtual int Order => 210;

    public virtual void Build(Scene scene)
    {
        new ProvingGroundScene().Build(scene);

        // The demo drives the car and places the camera: the proving ground's player rig would take both.
        PlayerRigs.DisableAll(scene);
        if (StartCar(scene) is not { } car)
        {
            scene.Runtime.Logger.Write(LogLevel.Error, $"{Name}: no car could be built (see the errors above); the proving ground is shown without the demo.");
            return;
        }

        Dress(scene, car);
    }

    /// <summary>The car at the proving ground's start point; none when no car file could be loaded.</summary>
    protected static CarController? StartCar(Scene scene)
    {
        CarController? best = null;
        foreach (var c in scene.Runtime.FindObjectsOfType<CarController>())
        {
            if (best is null || Distance(c) < Distance(best))
            {
                best = c;
            }
        }

        return best;
    }

    protected abstract void Dress(Scene scene, CarController car);

    protected static void Drive(Scene scene, CarController car, EffectsDemoDriver.DemoRun run, Vector3 cameraOffset)
    {
        car.SceneObject.AddComponent<EffectsDemoDriver>().Run = run;
        var camera = scene.Runtime.FindWithTag(Camera.MainCameraTag)!;
        var follow = camera.AddComponent<DemoFollowCamera>();
        follow.Target = car.Transform;
        follow.Offset = cameraOffset;
    }

    private static float Distance(CarController c) => Vector3.Distance(c.Transform.Position, ProvingGroundScene.StartPoint);
}
