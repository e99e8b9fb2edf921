using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Effects;

/// <summary>The shipped cars' windows, lamps and effects, and the demo scenes that show them.</summary>
public sealed class EffectsContentTests
{
    [Fact]
    public void Every_shipped_car_has_breakable_windows_grouped_lamps_and_effects()
    {
        using var rt = VehicleFixture.Create(out var log);
        rt.Scenes.LoadBuilt("ProvingGround", new ProvingGroundScene().Build);

        // The test settings hold no player rig; the cars are looked at, not driven.
        GameController.RemoveFromScene();
        rt.StepFrames(2, 0.02f);
        var cars = SceneObject.FindObjectsOfType<CarController>();
        Assert.Equal(3, cars.Length);
        foreach (var car in cars)
        {
            var lighting = car.GetComponent<CarLighting>()!;
            Assert.Same(car, lighting.Car);
            Assert.Equal([2, 2, 2, 2, 4], new[] { lighting.BrakeLights.Count, lighting.LeftTurnLights.Count, lighting.RightTurnLights.Count, lighting.ReverseLights.Count, lighting.MainLights.Count });
            // Two of the four main lights must carry a spot light.
            Assert.Equal(2, lighting.MainLights.Count(l => l.LightGO?.GetComponent<Light>() is { Type: LightType.Spot }));
            // LightObject is itself a GlassDO, so the lamps are filtered out to leave the windows.
            Assert.All(car.GetComponentsInChildren<GlassDO>().Where(g => g is not LightObject), g => Assert.NotNull(g.BrokenGlassMaterial));
            Assert.True(car.GetComponentsInChildren<GlassDO>().Count(g => g is not LightObject) >= 4);
            var vfx = car.GetComponentInChildren<CarVFX>()!;
            Assert.NotEmpty(vfx.ExhaustParticles);
            Assert.NotNull(vfx.TrailRef);
        }

        var asphalt = GroundDetection.GetGroundConfig(GroundType.Asphalt)!;
        Assert.NotNull(asphalt.SlipParticles);
        Assert.NotNull(GroundDetection.GetGroundConfig(GroundType.Sand)!.IdleParticles);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_broken_glass_demo_shows_the_start_cars_windscreen_broken()
    {
        using var rt = VehicleFixture.Create(out _);
        rt.Scenes.LoadBuilt("BrokenGlassDemo", new BrokenGlassDemoScene().Build);
        rt.StepFrames(2, 0.02f);
        var screen = SceneObject.FindObjectsOfType<GlassDO>().Where(g => g.Name == "Glass_Front" && g.IsDead).ToArray();
        // The search covers the whole scene, so a single match also shows that no other car has a
        // broken windscreen.
        var broken = Assert.Single(screen);
        Assert.Equal("Broken glass", broken.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    [Fact]
    public void The_night_drive_lights_the_headlamps_and_brake_lamps_and_the_day_comes_back_after()
    {
        using var rt = VehicleFixture.Create(out _);
        var env = rt.Rendering.Environment;
        var dayTop = env.SkyTop;
        float dayStars = env.Stars, dayDisc = env.SunDiscSize;
        rt.Scenes.LoadBuilt("ProvingGroundNight", new ProvingGroundNightScene().Build);
        Assert.NotEqual(dayTop, env.SkyTop);

        // A starry sky with the moon, and a horizon lighter than the sky above it, which the fog fades the land into.
        Assert.True(env.Stars > 0.5f && env.SunDiscSize > 0f);
        Assert.True(env.SkyHorizon.G > env.SkyTop.G * 3f && env.FogColor.G > env.SkyTop.G);
        Assert.InRange(rt.Rendering.Sun!.Intensity, 0.1f, 0.5f);

        // Smoke and dust are lit as the land is: dimly and bluish under the moon, in full by day.
        var smoke = SmokeLight();
        Assert.True(smoke.G < 0.35f && smoke.B > smoke.R, $"smoke under the moon lit at {smoke}");
        rt.RunFor(4f);
        var car = SceneObject.FindObjectsOfType<CarLighting>().Single(l => l.MainLightsIsOn);
        Assert.All(car.MainLights, l => Assert.True(l.LightIsOn));
        Assert.All(car.BrakeLights, l => Assert.True(l.LightIsOn));

        rt.Scenes.LoadBuilt("ProvingGround", new ProvingGroundScene().Build);
        rt.StepFrames(2, 0.02f);
        Assert.Equal(dayTop, env.SkyTop);
        Assert.Equal((dayStars, dayDisc), (env.Stars, env.SunDiscSize));
        smoke = SmokeLight();
        Assert.True(MathF.Min(smoke.R, MathF.Min(smoke.G, smoke.B)) > 0.97f, $"smoke by day lit at {smoke}");

        Color SmokeLight() => env.BlendedLight(rt.Rendering.Sun!.Color * rt.Rendering.Sun.Intensity);
    }

    // The visibility that gates a car's hit sounds, sparks and tyre smoke: the body shell, cut in pieces for the
    // dents, once counted only one corner piece, so from the cockpit (that piece behind the eye) the car was out of sight.
    [Theory]
    [InlineData("cockpit", true)]
    [InlineData("behind", true)]
    [InlineData("ahead, looking away", false)]
    public void A_car_is_in_sight_whenever_a_camera_sees_its_body(string view, bool seen)
    {
        using var rt = VehicleFixture.Create(out _);
        rt.Rendering.SkipDrawing = false;
        var car = VehicleFixture.RestingSedan(out _);
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().FieldOfView = 60f;
        rt.StepFrames(2, 0.02f);
        var t = car.Transform;
        (var at, var look) = view switch
        {
            "cockpit" => (car.FirstPersonCameraPos!.Transform.Position, t.Forward),
            "behind" => (t.Position - (t.Forward * 8f) + new System.Numerics.Vector3(0f, 2f, 0f), t.Forward),
            _ => (t.Position + (t.Forward * 20f), t.Forward),
        };
        eye.Transform.Position = at;
        eye.Transform.LookAt(at + look);

        // Past the half second the answer is kept for.
        rt.StepFrames(30, 0.02f);
        Assert.Equal(seen, car.VehicleIsVisible);
    }
}
