using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// Turns the scene's look to a clear night while its object lives, and back after: a starry sky with the moon's
/// disc where the scene's (dimmed) sun light comes from, a faint glow along the horizon that the fog and the
/// moonlit ground fade into, so the land's edge stays readable beyond the headlamps.
/// </summary>
public sealed class NightLook : Behaviour
{
    private readonly RenderEnvironment day = new();
    private RenderEnvironment? environment;

    protected override void OnCreate()
    {
        base.OnCreate();
        environment = Runtime?.Rendering.Environment;
        if (environment is not { } e)
        {
            return;
        }

        day.CopyFrom(e);
        e.SkyTop = new Color(0.004f, 0.006f, 0.018f);
        e.SkyHorizon = new Color(0.05f, 0.065f, 0.11f);
        e.SunDiscColor = new Color(0.86f, 0.89f, 0.96f);
        e.SunDiscSize = 2.2f;
        e.CloudCover = 0.25f;
        e.Stars = 1f;
        e.AmbientSky = new Color(0.05f, 0.06f, 0.09f);
        e.AmbientGround = new Color(0.02f, 0.02f, 0.028f);
        e.FogColor = new Color(0.04f, 0.05f, 0.085f);
        e.FogDensity = 0.006f;
    }

    protected override void OnDestroy()
    {
        environment?.CopyFrom(day);
        base.OnDestroy();
    }
}
