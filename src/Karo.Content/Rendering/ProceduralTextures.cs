/*
 * Computes each texture on the CPU by running a colour function once per pixel. The public methods
 * pass Make a lambda from u and v to a colour, and Make fills the texture and returns it. Broad
 * variation comes from Fbm, per-pixel grain from Hash and pebbles from Cells, each with fixed
 * seeds, so no state is kept between calls. Every call builds a new texture, so a caller wanting
 * to share one must hold on to it.
 */
using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

/// <summary>Surface textures made in code at start-up (no image files): same inputs, same pixels.</summary>
public static partial class ProceduralTextures
{
    /// <summary>Dark grainy asphalt; with <paramref name="laneLines"/> a dashed white centre line and solid edge lines along V.</summary>
    public static Texture2D Asphalt(int size = 256, bool laneLines = false) => Make("Asphalt", size, (u, v) =>
    {
        float n = Fbm(u, v, 24, 3, 11) * 0.5f + Hash(u * size, v * size, 3) * 0.5f;
        float g = 0.19f + n * 0.09f;
        var c = new Color(g, g, g * 1.04f);
        if (laneLines)
        {
            // Four dashes per tile, each painted for 55% of its quarter of V; at 256 pixels the
            // line covers columns 125 to 131.
            bool centre = MathF.Abs(u - 0.5f) < 0.012f && (v * 4f % 1f) < 0.55f;
            bool edge = MathF.Abs(u - 0.06f) < 0.01f || MathF.Abs(u - 0.94f) < 0.01f;
            if (centre || edge)
            {
                // The paint never covers fully, so the grain shows through: n = 0.5 gives a weight
                // of 0.75.
                c = Color.Lerp(c, new Color(0.9f, 0.9f, 0.86f), 0.9f - n * 0.3f);
            }
        }

        return c;
    });

    public static Texture2D Grass(int size = 256) => Make("Grass", size, (u, v) =>
    {
        float n = Fbm(u, v, 8, 4, 21);
        float blade = Hash(u * size, v * size, 5);
        return new Color(0.2f + n * 0.12f, 0.34f + n * 0.16f + blade * 0.07f, 0.12f + n * 0.06f);
    });

    public static Texture2D Sand(int size = 256) => Make("Sand", size, (u, v) =>
    {
        // 14 is a whole number of waves, so the sine meets itself where V repeats; a fraction
        // would leave a seam.
        float ripple = MathF.Sin((v * 14f + Fbm(u, v, 4, 2, 31) * 3f) * MathF.Tau) * 0.5f + 0.5f;
        float grain = Hash(u * size, v * size, 7);
        float g = 0.72f + ripple * 0.06f + grain * 0.08f;
        return new Color(g, g * 0.86f, g * 0.62f);
    });

    public static Texture2D Gravel(int size = 256) => Make("Gravel", size, (u, v) =>
    {
        float cells = Cells(u * 20, v * 20, 20, 41);
        float g = 0.35f + cells * 0.3f + Hash(u * size, v * size, 9) * 0.1f;
        return new Color(g, g * 0.96f, g * 0.9f);
    });

    public static Texture2D Dirt(int size = 256) => Make("Dirt", size, (u, v) =>
    {
        float n = Fbm(u, v, 10, 4, 51);
        float g = 0.3f + n * 0.15f + Hash(u * size, v * size, 11) * 0.05f;
        return new Color(g, g * 0.75f, g * 0.5f);
    });

    /// <summary>Tyre rubber with tread blocks across U (wrap it around the tyre along U).</summary>
    public static Texture2D TyreTread(int size = 128) => Make("TyreTread", size, (u, v) =>
    {
        bool groove = (u * 24f % 1f) < 0.18f || MathF.Abs(v - 0.5f) < 0.04f;
        float g = groove ? 0.04f : 0.1f + Hash(u * size, v * size, 13) * 0.03f;
        return new Color(g, g, g);
    });

    /// <summary>Car paint: near-white with a fine metallic flake, to be tinted by the material colour.</summary>
    public static Texture2D CarPaint(int size = 128) => Make("CarPaint", size, (u, v) =>
    {
        float flake = Hash(u * size, v * size, 17);
        float g = 0.92f + flake * 0.08f;
        return new Color(g, g, g);
    });

    private static Texture2D Make(string name, int size, Func<float, float, Color> pixel)
    {
        var t = new Texture2D(name, size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Dividing by size keeps u and v below 1, and u * size in the lambdas leads back
                // to the pixel column, giving grain one pixel wide.
                t.SetPixel(x, y, pixel((float)x / size, (float)y / size));
            }
        }

        return t;
    }

    private static float Hash(float x, float y, int seed) => TileNoise.Hash(x, y, seed);

    private static float Fbm(float u, float v, int frequency, int octaves, int seed) => TileNoise.Fbm(u, v, frequency, octaves, seed);

    // Distance to the nearest jittered cell point (pebbles).
    private static float Cells(float x, float y, int period, int seed)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9f;
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                // C# % keeps the sign, hence the second wrap: cell -1 with period 20 gives -1,
                // then 19, so opposite edges share points.
                int wx = (((cx + i) % period) + period) % period, wy = (((cy + j) % period) + period) % period;
                // Only the hash uses the wrapped cell; the position keeps the unwrapped one, or
                // distances across the edge would be wrong.
                float px = cx + i + Hash(wx, wy, seed), py = cy + j + Hash(wx, wy, seed + 1);
                best = MathF.Min(best, (px - x) * (px - x) + (py - y) * (py - y));
            }
        }

        // Inverted: 1 on a point, 0 from one cell away; a squared distance of 0.09 gives 0.7.
        return 1f - MathF.Min(1f, MathF.Sqrt(best));
    }
}
