/*
 * Drives a box-shaped car through the first of the city's hint signs and checks that this sign
 * goes while the next one stays. The signs are added before the camera exists, so the first frame
 * is what lets their canvases find it by its tag.
 */
using System.Numerics;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.UI;
using Karo.Tests.Player;

namespace Karo.Tests.UI;

public sealed class CityHintsTests : IDisposable
{
    private readonly Runtime rt;

    public CityHintsTests()
    {
        rt = PlayerFixture.Create(out _, new List<string>());
        rt.Scenes.LoadBuilt("Hints", _ => { });
    }

    public void Dispose() => rt.Dispose();

    [Fact]
    public void The_signs_show_through_the_main_camera_and_the_one_a_car_drives_through_fades_away()
    {
        var hints = CityHints.Add();
        var camera = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var car = new SceneObject("Car");
        // Starts 6 short of the sign along Z; with gravity off the car keeps its height of 0.8
        // without any ground.
        car.Transform.Position = CityHints.FirstSign with { Y = 0.8f, Z = CityHints.FirstSign.Z - 6f };
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        var rb = car.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rt.StepFrames(1, 0.02f);

        var canvases = hints.GetComponentsInChildren<Canvas>();
        Assert.Equal(CityHints.Texts.Length, canvases.Length);
        Assert.All(canvases, c => Assert.Same(camera, Assert.IsType<UiCamera>(c.WorldCamera).Camera));
        var texts = hints.GetComponentsInChildren<Text>();
        Assert.Equal(CityHints.Texts[0], texts[0].Content);

        // 10 m/s through the first sign; the next one is further than the car gets.
        rb.Velocity = new Vector3(0f, 0f, 10f);
        // 100 frames of 0.02 s are 2 s, so the car covers 20 and ends 14 past the first sign, with
        // time for the fade.
        rt.StepFrames(100, 0.02f);

        Assert.True(texts[0].SceneObject.IsDestroyed);
        Assert.False(texts[1].SceneObject.IsDestroyed);
        Assert.Equal(1f, texts[1].Color.W);
    }
}
