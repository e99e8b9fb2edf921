using Raylib_cs;
using static Karo.Engine.Raylib.Rendering.GlFunctions;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// Blending while drawing the 3-D picture, whose alpha holds how much each pixel glows: colour blends as usual,
/// while an opaque surface sets the glow, glass and smoke in front hide part of it, and additive flames add to it.
/// </summary>
internal static class GlowBlend
{
    public static void Opaque() => Set(One, Zero, One, Zero);

    public static void Over() => Set(SrcAlpha, OneMinusSrcAlpha, Zero, OneMinusSrcAlpha);

    public static void Add() => Set(SrcAlpha, One, One, One);

    /// <summary>The blending of <paramref name="mode"/>: additive, or over what is behind.</summary>
    public static void For(Karo.Engine.Rendering.BlendMode mode)
    {
        if (mode == Karo.Engine.Rendering.BlendMode.Additive)
        {
            Add();
        }
        else
        {
            Over();
        }
    }

    // Setting the factors alone does not draw the batch; setting the mode draws it first when they changed.
    private static void Set(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha)
    {
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }
}
