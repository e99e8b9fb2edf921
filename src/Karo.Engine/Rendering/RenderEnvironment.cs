namespace Karo.Engine.Rendering;

/// <summary>
/// Scene-wide look: the sky dome (a gradient from the horizon up, a disc where the sun light comes from, clouds lit
/// by it, stars at night), ambient light and fog. Sky and fog colours are as seen on screen: the horizon of the sky
/// fades into the fog colour, so distant ground meets it without a seam.
/// </summary>
public sealed class RenderEnvironment
{
    /// <summary>Sky colour straight up.</summary>
    public Color SkyTop = new(0.30f, 0.50f, 0.85f);

    /// <summary>Sky colour just above the horizon, where it turns into the fog colour.</summary>
    public Color SkyHorizon = new(0.75f, 0.83f, 0.92f);

    /// <summary>Colour of the disc drawn where the sun light comes from (a moon at night).</summary>
    public Color SunDiscColor = new(1f, 0.96f, 0.84f);

    /// <summary>Degrees across the sun's disc; 0 draws none.</summary>
    public float SunDiscSize = 1.6f;

    /// <summary>Share of the sky under cloud, 0 clear .. 1 overcast; the clouds are lit from the sun's side and drift slowly.</summary>
    public float CloudCover = 0.35f;

    /// <summary>Brightness of the stars, 0 none (day) .. 1 a clear night.</summary>
    public float Stars;

    /// <summary>Scales the scene's light before it is mapped to the screen's range: above 1 brighter.</summary>
    public float Exposure = 1.8f;

    /// <summary>Ambient light from above (hemisphere lighting).</summary>
    public Color AmbientSky = new(0.42f, 0.47f, 0.56f);

    /// <summary>Ambient light from below.</summary>
    public Color AmbientGround = new(0.22f, 0.20f, 0.17f);

    public Color FogColor = new(0.75f, 0.83f, 0.92f);

    /// <summary>Exponential-squared fog density per metre; 0 is no fog.</summary>
    public float FogDensity = 0.004f;

    /// <summary>Sets every value of this look to those of <paramref name="other"/> (to keep one and put it back).</summary>
    public void CopyFrom(RenderEnvironment other)
    {
        SkyTop = other.SkyTop;
        SkyHorizon = other.SkyHorizon;
        SunDiscColor = other.SunDiscColor;
        SunDiscSize = other.SunDiscSize;
        CloudCover = other.CloudCover;
        Stars = other.Stars;
        Exposure = other.Exposure;
        AmbientSky = other.AmbientSky;
        AmbientGround = other.AmbientGround;
        FogColor = other.FogColor;
        FogDensity = other.FogDensity;
    }

    /// <summary>How much of a surface shows through the fog at <paramref name="distance"/> metres: 1 clear, 0 all fog (as the lit shader).</summary>
    public float FogFactor(float distance)
    {
        float d = FogDensity * distance;
        return FogDensity > 0f ? MathF.Exp(-d * d) : 1f;
    }

    /// <summary>
    /// The light on smoke and dust as it shows on screen, per channel 0..1: the sky's and the ground's ambient and
    /// half of <paramref name="sunLight"/> (the sun's colour times its intensity), in linear light through the
    /// exposure as the lit shader takes them. Full by day; by night it keeps alpha-blended smoke from shining as if
    /// the sun were up. Alpha is 1.
    /// </summary>
    public Color BlendedLight(Color sunLight)
    {
        return new Color(Channel(AmbientSky.R, AmbientGround.R, sunLight.R), Channel(AmbientSky.G, AmbientGround.G, sunLight.G), Channel(AmbientSky.B, AmbientGround.B, sunLight.B));

        float Channel(float sky, float ground, float sun)
        {
            float linear = (Linear(sky) + Linear(ground)) * 0.5f + Linear(sun) * 0.5f;
            return MathF.Pow(Math.Clamp(linear * Exposure, 0f, 1f), 1f / 2.2f);
        }

        static float Linear(float c) => MathF.Pow(MathF.Max(c, 0f), 2.2f);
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
