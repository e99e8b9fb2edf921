using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// The proving ground by night under a faint moon: the start car cruises with its headlamps on, the brake
/// lightly held and the left indicator blinking, seen from behind.
/// </summary>
public sealed class ProvingGroundNightScene : EffectsDemoScene
{
    public override string Name => "ProvingGroundNight";

    public override int Order => 201;

    protected override void Dress(Scene scene, CarController car)
    {
        var sun = scene.Runtime.Find("Sun")!;
        var moon = sun.GetComponent<Light>()!;
        // Bright enough to pick out the land against the horizon's glow, far below the headlamps.
        moon.Intensity = 0.25f;
        moon.Color = new Color(0.6f, 0.7f, 1f);
        sun.AddComponent<NightLook>();
        Drive(scene, car, EffectsDemoDriver.DemoRun.Night, new Vector3(1.2f, 2.4f, -7.5f));
    }
}
