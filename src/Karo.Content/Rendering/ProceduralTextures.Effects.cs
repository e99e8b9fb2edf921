using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

public static partial class ProceduralTextures
{
    /// <summary>A soft, lumpy puff for smoke and dust (white, to be tinted by the particle colour).</summary>
    public static Texture2D SmokePuff(int size = 64) => MakeAlpha("SmokePuff", size, (u, v) =>
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float edge = 1f - Smooth(0.35f, 1f, d + (Fbm(u, v, 4, 3, 61) - 0.5f) * 0.5f);
        return edge * (0.7f + 0.3f * Fbm(u, v, 8, 2, 67));
    });

    /// <summary>A spray of small stones scattered over the quad, for gravel thrown by a tyre.</summary>
    public static Texture2D Chips(int size = 64) => MakeAlpha("Chips", size, (u, v) =>
    {
        float c = Cells(u * 7f, v * 7f, 7, 71);
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float fall = 1f - Smooth(0.5f, 1f, MathF.Sqrt(dx * dx + dy * dy));
        return c > 0.72f ? fall : 0f;
    });

    /// <summary>Smashed safety glass: cracks running out from an impact and rings round it on a milky pane.</summary>
    public static Texture2D CrackedGlass(int size = 256)
    {
        var t = new Texture2D("CrackedGlass", size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float dx = u - 0.42f, dy = v - 0.46f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float wobble = (Fbm(u, v, 6, 3, 83) - 0.5f) * 1.2f;
                float radial = MathF.Abs(MathF.Sin(MathF.Atan2(dy, dx) * 9f + wobble * 2f));
                float ring = MathF.Abs(MathF.Sin((r + wobble * 0.05f) * 55f));
                float crack = MathF.Max(1f - Smooth(0.02f, 0.12f, radial), (1f - Smooth(0.03f, 0.1f, ring)) * (1f - Smooth(0.1f, 0.5f, r)));
                crack = MathF.Max(crack, 1f - Smooth(0f, 0.06f, r));
                float g = 0.7f + crack * 0.3f;
                t.SetPixel(x, y, new Color(g, g, g * 1.02f, 0.45f + crack * 0.5f));
            }
        }

        return t;
    }

    /// <summary>Rubber across the ribbon: dense in the middle, streaky towards the edges (U along, V across).</summary>
    public static Texture2D SkidMark(int size = 64) => MakeAlpha("SkidMark", size, (u, v) =>
    {
        float across = MathF.Abs(v * 2f - 1f);
        float streak = 0.6f + 0.4f * Hash(0f, v * size, 91);
        return (1f - Smooth(0.6f, 1f, across)) * streak;
    });

    private static Texture2D MakeAlpha(string name, int size, Func<float, float, float> alpha)
    {
        var t = new Texture2D(name, size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(alpha((x + 0.5f) / size, (y + 0.5f) / size), 0f, 1f)));
            }
        }

        return t;
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
