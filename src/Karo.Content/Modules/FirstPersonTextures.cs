/*
 * Paints two square textures pixel by pixel. Each public method hands Make a function from pixel
 * coordinates to colour, which Make calls row by row. Variation comes from Hash, which depends
 * only on its arguments, so a given size repeats the same picture.
 */
using Karo.Engine.Rendering;

namespace Karo.Content.Modules;

/// <summary>Textures of the first-person course that the shared set lacks: deck boards and a chequer-plate floor.</summary>
public static class FirstPersonTextures
{
    /// <summary>Boards along V with dark seams and a grain, each board its own shade.</summary>
    public static Texture2D Planks(int size = 128) => Make("Planks", size, (x, y) =>
    {
        const int boards = 4;
        int board = x * boards / size;
        float across = (float)(x * boards % size) / size;
        float shade = 0.85f + 0.15f * Hash(board, 3);
        float grain = 0.9f + 0.1f * MathF.Sin((y * 0.35f) + board * 2.1f + MathF.Sin(x * 0.9f) * 0.8f);
        // End joints shift 37 rows per board so neighbours do not line up: at size 128, board 1
        // has its at y 91 and 92.
        bool seam = across < 0.05f || (y + board * 37) % size < 2;
        float g = seam ? 0.35f : shade * grain;
        return new Color(0.55f * g, 0.37f * g, 0.2f * g);
    });

    /// <summary>Grey steel with raised diagonal treads.</summary>
    public static Texture2D ChequerPlate(int size = 128) => Make("ChequerPlate", size, (x, y) =>
    {
        // Size must be at least 8, or the cell is zero and the remainders below throw.
        int cell = size / 8;
        int cx = x % cell, cy = y % cell;
        bool odd = (x / cell + y / cell) % 2 == 1;
        // Zero along the cell's diagonal, whose direction flips between neighbouring cells.
        int along = odd ? cx - cy : cx + cy - cell;
        bool tread = Math.Abs(along) < 2 && cx > 2 && cx < cell - 2;
        float g = tread ? 0.5f : 0.32f + 0.04f * Hash(x * 7 + y, 5);
        return new Color(g, g * 1.01f, g * 1.04f);
    });

    private static Texture2D Make(string name, int size, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(name, size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, pixel(x, y));
            }
        }

        return t;
    }

    private static float Hash(int n, int seed)
    {
        // The products overflow int for small n already; wrapping is part of the mixing.
        unchecked
        {
            uint h = (uint)(n * 374761393 + seed * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            // The low 16 bits scale to 0 to 1, both ends included.
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }
}
