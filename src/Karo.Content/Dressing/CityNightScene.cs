using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>The town by night: the City under a faint moon, its street lamps, signals and a share of its windows lit.</summary>
public sealed class CityNightScene : IContentScene
{
    public string Name => "CityNight";

    public int Order => 151;

    public string? MenuTitle => null;

    public void Build(Scene scene)
    {
        new CityScene().Build(scene);
        var sun = scene.RootObjects.FirstOrDefault(o => o.Name == "Sun");
        if (sun?.GetComponent<Light>() is not { } moon)
        {
            return;
        }

        moon.Intensity = 0.25f;
        moon.Color = new Color(0.6f, 0.7f, 1f);
        sun!.AddComponent<NightLook>();
    }
}
