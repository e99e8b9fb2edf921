using System.Numerics;
using Karo.Content;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Tests.Content;

public sealed class DemoSceneTests
{
    // The town's and the proving ground's player rigs once kept the wheel and the camera, so these demos showed the
    // start car parked under the HUD.
    [Theory]
    [InlineData("CityTow")]
    [InlineData("CityBike")]
    [InlineData("DriftDemo")]
    [InlineData("ProvingGroundNight")]
    public void A_driven_demo_has_its_car_and_the_camera_to_itself(string scene)
    {
        using var rt = TestRuntime.Create(out var log, throwOnHookError: false);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        rt.StepFixed(1);
        var driven = Assert.Single(SceneObject.FindObjectsOfType<ScriptedDemoDriver>()).Transform;
        var start = driven.Position;
        rt.RunFor(4f);

        Assert.DoesNotContain(SceneObject.FindObjectsOfType<GameController>(true), c => c.Enabled);
        Assert.True(Vector3.Distance(start, driven.Position) > 5f, $"the demo car moved only {Vector3.Distance(start, driven.Position):F1} m");
        Assert.InRange(Vector3.Distance(Camera.Main!.Transform.Position, driven.Position), 2f, 25f);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    // A watched scene's camera follows a car; C moves it to the next car and, after the last, to the overview.
    [Theory]
    [InlineData("Drift", 1)]
    [InlineData("Pursuit", 2)]
    public void A_watched_scene_follows_its_cars_and_C_moves_on_to_the_overview_and_back(string scene, int cars)
    {
        var dev = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, dev);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        rt.RunFor(3f);
        var watch = SceneObject.FindObjectOfType<WatchCamera>()!;
        Assert.Equal(cars, watch.Targets.Length);
        var camera = watch.Transform;
        Assert.InRange(Vector3.Distance(camera.Position, watch.Targets[0].Position), 2f, 40f);

        for (int view = 1; view <= cars; view++)
        {
            dev.Press(KeyCode.C);
            rt.StepFixed(1);
            dev.Release(KeyCode.C);
            rt.RunFor(3f);
            Assert.Equal(view, watch.Current);
        }

        // The overview stands where the scene put the camera, far above or behind the cars.
        Assert.True(watch.Targets.All(t => Vector3.Distance(camera.Position, t.Position) > 40f), "the overview should stand back from the cars");
        dev.Press(KeyCode.C);
        rt.StepFixed(1);
        dev.Release(KeyCode.C);
        rt.RunFor(3f);
        Assert.Equal(0, watch.Current);
        Assert.InRange(Vector3.Distance(camera.Position, watch.Targets[0].Position), 2f, 40f);
    }
}
