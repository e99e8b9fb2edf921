namespace Karo.Engine.Rendering;

/// <summary>
/// Value noise that repeats seamlessly over a whole number of lattice cells, for textures made in code that tile:
/// the same inputs give the same values on every machine.
/// </summary>
public static class TileNoise
{
    /// <summary>Integer hash of the cell holding (x, y) to 0..1.</summary>
    public static float Hash(float x, float y, int seed)
    {
        unchecked
        {
            uint h = (uint)((int)MathF.Floor(x) * 374761393 + (int)MathF.Floor(y) * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smoothly interpolated lattice noise, 0..1, repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float H(int i, int j) => Hash(((i % period) + period) % period, ((j % period) + period) % period, seed);
        float a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        float b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    /// <summary>Octaves of <see cref="Value"/> over u, v in 0..1 from a whole-number base frequency; tiles over 0..1.</summary>
    public static float Fbm(float u, float v, int frequency, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int f = frequency << o;
            sum += Value(u * f, v * f, f, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
        }

        return sum / norm;
    }
}
