/*
 * Swaps the render environment's sky, ambient and fog values for dark ones when the component is
 * created and puts the earlier values back when it is destroyed.
 */
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>Turns the scene's sky, ambient light and fog to night while its object lives, and back after.</summary>
public sealed class NightLook : Behaviour
{
    /// <summary>
    /// Kept from OnCreate so that OnDestroy restores the same object; null means nothing was
    /// changed.
    /// </summary>
    private RenderEnvironment? environment;
    private (Color SkyTop, Color SkyHorizon, Color AmbientSky, Color AmbientGround, Color Fog, float Density) day;

    protected override void OnCreate()
    {
        base.OnCreate();
        environment = Runtime?.Rendering.Environment;
        if (environment is not { } e)
        {
            return;
        }

        // Must be read before the assignments below, or the night values would be saved as day.
        day = (e.SkyTop, e.SkyHorizon, e.AmbientSky, e.AmbientGround, e.FogColor, e.FogDensity);
        e.SkyTop = new Color(0.005f, 0.007f, 0.02f);
        e.SkyHorizon = new Color(0.03f, 0.04f, 0.07f);
        e.AmbientSky = new Color(0.035f, 0.04f, 0.06f);
        e.AmbientGround = new Color(0.015f, 0.015f, 0.02f);
        e.FogColor = new Color(0.02f, 0.025f, 0.04f);
        e.FogDensity = 0.006f;
    }

    protected override void OnDestroy()
    {
        if (environment is { } e)
        {
            (e.SkyTop, e.SkyHorizon, e.AmbientSky, e.AmbientGround, e.FogColor, e.FogDensity) = day;
        }

        base.OnDestroy();
    }
}
