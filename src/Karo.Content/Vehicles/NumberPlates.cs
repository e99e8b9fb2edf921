using System.Collections.Concurrent;
using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine.Rendering;
using Color = Karo.Engine.Rendering.Color;

namespace Karo.Content.Vehicles;

/// <summary>
/// Registration plates drawn in code: a white plate with a blue band and black characters, the registration
/// made from the vehicle's name so each model keeps its own.
/// </summary>
internal static class NumberPlates
{
    /// <summary>Plate size, metres (a European plate).</summary>
    public const float Width = 0.52f;

    public const float Height = 0.11f;

    private const int TextureWidth = 128;
    private const int TextureHeight = 32;

    // Shared by every car of a model, and by the runtimes of tests running side by side.
    private static readonly ConcurrentDictionary<string, Material> Made = new();

    // 5 × 7 glyphs, rows from the top.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
    };

    /// <summary>
    /// A plate quad centred at <paramref name="centre"/> facing along +Z (<paramref name="facing"/> 1) or −Z (−1), in
    /// sub-mesh <paramref name="subMesh"/>, <paramref name="scale"/> times the full size; it reads the right way round
    /// from outside.
    /// </summary>
    public static void Add(MeshBuilder mb, Vector3 centre, float facing, int subMesh, float scale = 1f)
    {
        float w = Width * 0.5f * scale, h = Height * 0.5f * scale;

        // The texture's left edge on the reader's left: +X seen from the front, −X from behind.
        float left = facing * w;
        var tl = centre + new Vector3(left, h, 0f);
        var tr = centre + new Vector3(-left, h, 0f);
        var br = centre + new Vector3(-left, -h, 0f);
        var bl = centre + new Vector3(left, -h, 0f);
        var n = new Vector3(0f, 0f, facing);
        int a = mb.AddVertex(bl, n, new Vector2(0f, 1f));
        int b = mb.AddVertex(tl, n, new Vector2(0f, 0f));
        int c = mb.AddVertex(tr, n, new Vector2(1f, 0f));
        int d = mb.AddVertex(br, n, new Vector2(1f, 1f));
        if (Vector3.Dot(Mesh.FaceNormal(bl, tl, tr), n) > 0f)
        {
            mb.AddTriangle(a, b, c, subMesh);
            mb.AddTriangle(a, c, d, subMesh);
        }
        else
        {
            mb.AddTriangle(a, c, b, subMesh);
            mb.AddTriangle(a, d, c, subMesh);
        }
    }

    /// <summary>The registration of a vehicle: "KR-" and four digits from its name.</summary>
    public static string Registration(string vehicleName)
    {
        uint h = 2166136261;
        foreach (char c in vehicleName)
        {
            h = unchecked((h ^ c) * 16777619);
        }

        return "KR-" + (1000 + (h % 9000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The plate material of a vehicle, made once per registration.</summary>
    public static Material For(string vehicleName)
    {
        string text = Registration(vehicleName);
        return Made.GetOrAdd(text, r => new Material("Number plate " + r) { MainTexture = Texture(r), Smoothness = 0.35f });
    }

    private static Texture2D Texture(string text)
    {
        var t = new Texture2D("Plate " + text, TextureWidth, TextureHeight) { Repeat = false };
        var paper = new Color(0.94f, 0.94f, 0.9f);
        var ink = new Color(0.05f, 0.05f, 0.06f);
        var band = new Color(0.08f, 0.2f, 0.62f);
        const int bandWidth = 12;
        for (int y = 0; y < TextureHeight; y++)
        {
            for (int x = 0; x < TextureWidth; x++)
            {
                bool edge = x < 1 || y < 1 || x >= TextureWidth - 1 || y >= TextureHeight - 1;
                t.SetPixel(x, y, edge ? ink : x < bandWidth ? band : paper);
            }
        }

        // Each glyph pixel drawn 2 wide and 3 high, a 3-pixel gap between characters.
        const int sx = 2, sy = 3, advance = (5 * sx) + 3;
        int left = bandWidth + ((TextureWidth - bandWidth - (text.Length * advance) + 3) / 2);
        int top = (TextureHeight - (7 * sy)) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out var rows))
            {
                continue;
            }

            for (int r = 0; r < 7; r++)
            {
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r][c] != '#')
                    {
                        continue;
                    }

                    for (int py = 0; py < sy; py++)
                    {
                        for (int px = 0; px < sx; px++)
                        {
                            t.SetPixel(left + (i * advance) + (c * sx) + px, top + (r * sy) + py, ink);
                        }
                    }
                }
            }
        }

        return t;
    }
}
