namespace Karo.Engine.Rendering;

/// <summary>Scene-wide look: sky gradient, ambient light, fog.</summary>
public sealed class RenderEnvironment
{
    public Color SkyTop = new(0.30f, 0.50f, 0.85f);

    public Color SkyHorizon = new(0.75f, 0.83f, 0.92f);

    /// <summary>Ambient light from above (hemisphere lighting).</summary>
    public Color AmbientSky = new(0.42f, 0.47f, 0.56f);

    /// <summary>Ambient light from below.</summary>
    public Color AmbientGround = new(0.22f, 0.20f, 0.17f);

    public Color FogColor = new(0.75f, 0.83f, 0.92f);

    /// <summary>Exponential-squared fog density per metre; 0 is no fog.</summary>
    public float FogDensity = 0.004f;
}
