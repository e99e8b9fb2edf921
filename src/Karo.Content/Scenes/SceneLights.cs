using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>Lights the outdoor scenes share.</summary>
public static class SceneLights
{
    /// <summary>A warm daylight sun named "Sun" (the night scene dims it into a moon), pitched and turned in degrees.</summary>
    public static Light Sun(Scene scene, float pitch, float yaw, Color color, float intensity = 1.1f)
    {
        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        light.Color = color;
        return light;
    }
}
