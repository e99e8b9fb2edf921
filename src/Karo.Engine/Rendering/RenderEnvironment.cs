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

    /// <summary>How much of a surface shows through the fog at <paramref name="distance"/> metres: 1 clear, 0 all fog (as the lit shader).</summary>
    public float FogFactor(float distance)
    {
        float d = FogDensity * distance;
        return FogDensity > 0f ? MathF.Exp(-d * d) : 1f;
    }

    /// <summary>
    /// A blended colour seen through the fog: alpha-blended colours move towards the fog colour, additive
    /// ones fade to nothing, since what lies behind them is already fogged. Alpha is kept.
    /// </summary>
    public Color ApplyFog(Color c, float distance, BlendMode blend)
    {
        float f = FogFactor(distance);
        if (f >= 1f)
        {
            return c;
        }

        if (blend == BlendMode.Additive)
        {
            return new Color(c.R * f, c.G * f, c.B * f, c.A);
        }

        return new Color(FogColor.R + (c.R - FogColor.R) * f, FogColor.G + (c.G - FogColor.G) * f, FogColor.B + (c.B - FogColor.B) * f, c.A);
    }
}
