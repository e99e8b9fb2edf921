using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

/// <summary>
/// Lettering painted into a texture, for signs in the world: a 5 × 7 dot font (with two rows below the line for
/// descenders) enlarged to whole pixels, lines broken at spaces to a width, centred on a plain board with a border.
/// The text is part of the scene's surfaces, so buildings and cars hide it, it is seen from the sign's front only
/// and it shrinks with distance like the board it is on.
/// </summary>
public static class SignLettering
{
    /// <summary>Dots of a glyph across and down (the last two rows below the line).</summary>
    public const int GlyphWidth = 5;

    public const int GlyphHeight = 9;

    // Dots between two letters and between two lines; dots of margin round the text.
    private const int LetterGap = 1;
    private const int LineGap = 2;
    private const int Margin = 3;

    /// <summary>
    /// A texture of <paramref name="text"/> broken into lines of at most <paramref name="columns"/> characters and
    /// centred in a field that many wide (so boards of one width letter alike), each dot <paramref name="scale"/>
    /// pixels, in <paramref name="ink"/> on <paramref name="board"/>, with a border. Its aspect (width over height) is
    /// what the board it goes on should have.
    /// </summary>
    public static Texture2D Paint(string name, string text, int columns, int scale, Color ink, Color board)
    {
        var lines = Wrap(text, columns);
        int cols = Math.Max(columns, lines.Max(l => l.Length));
        int dotsWide = cols * (GlyphWidth + LetterGap) - LetterGap + 2 * Margin;
        int dotsHigh = lines.Count * (GlyphHeight + LineGap) - LineGap + Margin + 1;
        var texture = new Texture2D(name, dotsWide * scale, dotsHigh * scale) { Repeat = false };
        var (ir, ig, ib, ia) = ink.ToBytes();
        var (br, bg, bb, ba) = board.ToBytes();
        var pixels = texture.Pixels;
        int width = texture.Width, height = texture.Height;
        int border = Math.Max(1, scale / 2);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool edge = x < border || y < border || x >= width - border || y >= height - border;
                Put(pixels, (y * width + x) * 4, edge ? (ir, ig, ib, ia) : (br, bg, bb, ba));
            }
        }

        for (int line = 0; line < lines.Count; line++)
        {
            string l = lines[line];
            int left = Margin + (cols - l.Length) * (GlyphWidth + LetterGap) / 2;
            int top = Margin + line * (GlyphHeight + LineGap);
            for (int c = 0; c < l.Length; c++)
            {
                var rows = Glyph(l[c]);
                for (int gy = 0; gy < rows.Length; gy++)
                {
                    for (int gx = 0; gx < GlyphWidth; gx++)
                    {
                        if (rows[gy][gx] == '#')
                        {
                            Dot(pixels, width, (left + c * (GlyphWidth + LetterGap) + gx) * scale, (top + gy) * scale, scale, (ir, ig, ib, ia));
                        }
                    }
                }
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>The text broken at spaces into lines of at most <paramref name="columns"/> characters (a longer word keeps a line of its own).</summary>
    public static List<string> Wrap(string text, int columns)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        var lines = new List<string>();
        string current = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current.Length == 0)
            {
                current = word;
            }
            else if (current.Length + 1 + word.Length <= columns)
            {
                current += " " + word;
            }
            else
            {
                lines.Add(current);
                current = word;
            }
        }

        lines.Add(current);
        return lines;
    }

    /// <summary>True when the font draws <paramref name="c"/> (any other character is drawn as a question mark).</summary>
    public static bool Has(char c) => Font.ContainsKey(c);

    private static string[] Glyph(char c) => Font.TryGetValue(c, out var rows) ? rows : Font['?'];

    private static void Dot(byte[] pixels, int width, int x0, int y0, int scale, (byte, byte, byte, byte) c)
    {
        for (int y = y0; y < y0 + scale; y++)
        {
            for (int x = x0; x < x0 + scale; x++)
            {
                Put(pixels, (y * width + x) * 4, c);
            }
        }
    }

    private static void Put(byte[] pixels, int i, (byte R, byte G, byte B, byte A) c)
    {
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }

    // Rows from the top; the line runs under row 7 (index 6), rows 8 and 9 hold descenders.
    private static readonly Dictionary<char, string[]> Font = Build(new (char, string)[]
    {
        (' ', ""),
        ('A', ".###.|#...#|#...#|#####|#...#|#...#|#...#"),
        ('B', "####.|#...#|#...#|####.|#...#|#...#|####."),
        ('C', ".###.|#...#|#....|#....|#....|#...#|.###."),
        ('D', "####.|#...#|#...#|#...#|#...#|#...#|####."),
        ('E', "#####|#....|#....|####.|#....|#....|#####"),
        ('F', "#####|#....|#....|####.|#....|#....|#...."),
        ('G', ".###.|#...#|#....|#.###|#...#|#...#|.####"),
        ('H', "#...#|#...#|#...#|#####|#...#|#...#|#...#"),
        ('I', ".###.|..#..|..#..|..#..|..#..|..#..|.###."),
        ('J', "..###|...#.|...#.|...#.|...#.|#..#.|.##.."),
        ('K', "#...#|#..#.|#.#..|##...|#.#..|#..#.|#...#"),
        ('L', "#....|#....|#....|#....|#....|#....|#####"),
        ('M', "#...#|##.##|#.#.#|#.#.#|#...#|#...#|#...#"),
        ('N', "#...#|#...#|##..#|#.#.#|#..##|#...#|#...#"),
        ('O', ".###.|#...#|#...#|#...#|#...#|#...#|.###."),
        ('P', "####.|#...#|#...#|####.|#....|#....|#...."),
        ('Q', ".###.|#...#|#...#|#...#|#.#.#|#..#.|.##.#"),
        ('R', "####.|#...#|#...#|####.|#.#..|#..#.|#...#"),
        ('S', ".###.|#...#|#....|.###.|....#|#...#|.###."),
        ('T', "#####|..#..|..#..|..#..|..#..|..#..|..#.."),
        ('U', "#...#|#...#|#...#|#...#|#...#|#...#|.###."),
        ('V', "#...#|#...#|#...#|#...#|#...#|.#.#.|..#.."),
        ('W', "#...#|#...#|#...#|#.#.#|#.#.#|#.#.#|.#.#."),
        ('X', "#...#|#...#|.#.#.|..#..|.#.#.|#...#|#...#"),
        ('Y', "#...#|#...#|.#.#.|..#..|..#..|..#..|..#.."),
        ('Z', "#####|....#|...#.|..#..|.#...|#....|#####"),
        ('a', ".....|.....|.###.|....#|.####|#...#|.####"),
        ('b', "#....|#....|#.##.|##..#|#...#|#...#|####."),
        ('c', ".....|.....|.###.|#....|#....|#...#|.###."),
        ('d', "....#|....#|.##.#|#..##|#...#|#...#|.####"),
        ('e', ".....|.....|.###.|#...#|#####|#....|.###."),
        ('f', "..##.|.#..#|.#...|###..|.#...|.#...|.#..."),
        ('g', ".....|.....|.####|#...#|#...#|#...#|.####|....#|.###."),
        ('h', "#....|#....|#.##.|##..#|#...#|#...#|#...#"),
        ('i', "..#..|.....|.##..|..#..|..#..|..#..|.###."),
        ('j', "...#.|.....|..##.|...#.|...#.|...#.|...#.|#..#.|.##.."),
        ('k', "#....|#....|#..#.|#.#..|##...|#.#..|#..#."),
        ('l', ".##..|..#..|..#..|..#..|..#..|..#..|.###."),
        ('m', ".....|.....|##.#.|#.#.#|#.#.#|#.#.#|#.#.#"),
        ('n', ".....|.....|#.##.|##..#|#...#|#...#|#...#"),
        ('o', ".....|.....|.###.|#...#|#...#|#...#|.###."),
        ('p', ".....|.....|####.|#...#|#...#|#...#|####.|#....|#...."),
        ('q', ".....|.....|.####|#...#|#...#|#...#|.####|....#|....#"),
        ('r', ".....|.....|#.##.|##..#|#....|#....|#...."),
        ('s', ".....|.....|.###.|#....|.###.|....#|####."),
        ('t', ".#...|.#...|###..|.#...|.#...|.#..#|..##."),
        ('u', ".....|.....|#...#|#...#|#...#|#..##|.##.#"),
        ('v', ".....|.....|#...#|#...#|#...#|.#.#.|..#.."),
        ('w', ".....|.....|#...#|#...#|#.#.#|#.#.#|.#.#."),
        ('x', ".....|.....|#...#|.#.#.|..#..|.#.#.|#...#"),
        ('y', ".....|.....|#...#|#...#|#...#|#...#|.####|....#|.###."),
        ('z', ".....|.....|#####|...#.|..#..|.#...|#####"),
        ('0', ".###.|#...#|#..##|#.#.#|##..#|#...#|.###."),
        ('1', "..#..|.##..|..#..|..#..|..#..|..#..|.###."),
        ('2', ".###.|#...#|....#|...#.|..#..|.#...|#####"),
        ('3', "#####|...#.|..#..|...#.|....#|#...#|.###."),
        ('4', "...#.|..##.|.#.#.|#..#.|#####|...#.|...#."),
        ('5', "#####|#....|####.|....#|....#|#...#|.###."),
        ('6', "..##.|.#...|#....|####.|#...#|#...#|.###."),
        ('7', "#####|....#|...#.|..#..|.#...|.#...|.#..."),
        ('8', ".###.|#...#|#...#|.###.|#...#|#...#|.###."),
        ('9', ".###.|#...#|#...#|.####|....#|...#.|.##.."),
        ('.', ".....|.....|.....|.....|.....|.##..|.##.."),
        (',', ".....|.....|.....|.....|.....|.##..|.##..|..#..|.#..."),
        (':', ".....|.##..|.##..|.....|.##..|.##..|....."),
        (';', ".....|.##..|.##..|.....|.##..|.##..|..#..|.#..."),
        ('!', "..#..|..#..|..#..|..#..|..#..|.....|..#.."),
        ('?', ".###.|#...#|....#|...#.|..#..|.....|..#.."),
        ('\'', "..#..|..#..|.#..."),
        ('"', ".#.#.|.#.#.|.#.#."),
        ('-', ".....|.....|.....|.###.|.....|.....|....."),
        ('+', ".....|..#..|..#..|#####|..#..|..#..|....."),
        ('=', ".....|.....|#####|.....|#####|.....|....."),
        ('/', "....#|....#|...#.|..#..|.#...|#....|#...."),
        ('(', "...#.|..#..|.#...|.#...|.#...|..#..|...#."),
        (')', ".#...|..#..|...#.|...#.|...#.|..#..|.#..."),
        ('&', ".##..|#..#.|#.#..|.#...|#.#.#|#..#.|.##.#"),
        ('%', "##...|##..#|...#.|..#..|.#...|#..##|...##"),
        ('#', ".#.#.|.#.#.|#####|.#.#.|#####|.#.#.|.#.#."),
        ('*', ".....|..#..|#.#.#|.###.|#.#.#|..#..|....."),
        ('<', "...#.|..#..|.#...|#....|.#...|..#..|...#."),
        ('>', ".#...|..#..|...#.|....#|...#.|..#..|.#..."),
        ('_', ".....|.....|.....|.....|.....|.....|#####"),
    });

    private static Dictionary<char, string[]> Build((char C, string Rows)[] glyphs)
    {
        var font = new Dictionary<char, string[]>();
        foreach (var (c, rows) in glyphs)
        {
            var list = rows.Length == 0 ? new List<string>() : rows.Split('|').ToList();
            while (list.Count < GlyphHeight)
            {
                list.Add(".....");
            }

            font[c] = [.. list];
        }

        return font;
    }
}
