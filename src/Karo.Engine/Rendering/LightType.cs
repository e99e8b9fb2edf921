namespace Karo.Engine.Rendering;

public enum LightType
{
    /// <summary>The sun: parallel rays along the light's forward axis; the brightest one casts the shadows.</summary>
    Directional,

    /// <summary>All directions from a point, fading to zero at <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>A cone along the light's forward axis of <see cref="Light.SpotAngle"/> degrees.</summary>
    Spot,
}
