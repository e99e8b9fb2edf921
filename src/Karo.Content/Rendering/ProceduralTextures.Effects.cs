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

    /// <summary>Crazed safety glass: a white web of cracks on a faint milky pane.</summary>
    public static Texture2D CrackedGlass(int size = 256)
    {
        var t = new Texture2D("CrackedGlass", size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float web = Cells(u * 9f, v * 9f, 9, 81);
                float crack = Smooth(0.82f, 0.95f, web);
                float a = 0.35f + crack * 0.55f;
                float g = 0.75f + crack * 0.25f;
                t.SetPixel(x, y, new Color(g, g, g * 1.02f, a));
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
