namespace Karo.Engine.Rendering;

public enum BlendMode
{
    Opaque,

    /// <summary>Alpha blended, drawn after opaque geometry from back to front (glass, smoke).</summary>
    Transparent,

    /// <summary>Added to what is behind (fire, sparks, glow).</summary>
    Additive,
}
