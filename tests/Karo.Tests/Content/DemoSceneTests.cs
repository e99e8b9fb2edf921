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
}
