using System.Numerics;
using Karo.Engine.UI;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using UiFont = Karo.Engine.UI.Font;

namespace Karo.Engine.Raylib.UI;

/// <summary>
/// TTF fonts of the system rasterised at a few sizes (the one just above the size on screen is used, so
/// text stays sharp at any scale), with raylib's built-in font when no file is found. Also the real text
/// metrics for layout. Needs the window (a GL context) to exist.
/// </summary>
internal sealed class UiFonts : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size (as in the headless metrics).</summary>
    public const float LineHeight = ApproximateTextMeasurer.LineHeight;

    private static readonly int[] Sizes = [12, 16, 20, 24, 30, 36, 44, 54, 66, 80, 96, 120, 150, 190, 240];

    private static readonly string[] SansFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] BoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    private static readonly string[] MonoFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", "/usr/share/fonts/TTF/DejaVuSansMono.ttf", "/usr/share/fonts/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf", @"C:\Windows\Fonts\consola.ttf", @"C:\Windows\Fonts\cour.ttf",
        "/System/Library/Fonts/Supplemental/Courier New.ttf",
    ];

    private static readonly int[] Codepoints = BuildCodepoints();

    // Room for every size of a few fonts: world-space text coming closer meets new sizes mid-drive, and the table must not grow then.
    private readonly Dictionary<(string Path, int Size), RlFont> loaded = new(Sizes.Length * 4);
    private readonly Dictionary<UiFont, string?> paths = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);

    public Vector2 Measure(ReadOnlySpan<char> text, UiFont font, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0f)
        {
            return Vector2.Zero;
        }

        var rl = Get(font, fontSize);
        float widest = 0f, line = 0f;
        int lines = 1;
        float scale = fontSize / rl.BaseSize;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            line += Advance(rl, ch) * scale;
        }

        return new Vector2(MathF.Max(widest, line), lines * LineHeight * fontSize);
    }

    /// <summary>The font rasterised at the size just above <paramref name="fontSize"/> pixels.</summary>
    public RlFont Get(UiFont font, float fontSize)
    {
        var path = PathOf(font);
        if (path is null)
        {
            return Raylib_cs.Raylib.GetFontDefault();
        }

        int size = Sizes[^1];
        foreach (int s in Sizes)
        {
            if (s >= fontSize)
            {
                size = s;
                break;
            }
        }

        if (loaded.TryGetValue((path, size), out var rl))
        {
            return rl;
        }

        rl = Raylib_cs.Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(rl) || rl.GlyphCount == 0)
        {
            Log.Warning($"UI font \"{path}\" could not be loaded; the built-in font is used.");
            failed.Add(path);
            paths[font] = null;
            return Raylib_cs.Raylib.GetFontDefault();
        }

        Raylib_cs.Raylib.SetTextureFilter(rl.Texture, TextureFilter.Bilinear);
        loaded[(path, size)] = rl;
        return rl;
    }

    /// <summary>Horizontal advance of one character at the font's base size, pixels.</summary>
    public static unsafe float Advance(RlFont font, char ch)
    {
        int index = Raylib_cs.Raylib.GetGlyphIndex(font, ch);
        float advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    private string? PathOf(UiFont font)
    {
        if (paths.TryGetValue(font, out var path))
        {
            return path;
        }

        path = font.Path is { } own && File.Exists(own) && !failed.Contains(own) ? own : null;
        if (font.Path is not null && path is null)
        {
            Log.Warning($"UI font file \"{font.Path}\" was not found; the system font is used.");
        }

        path ??= Array.Find(font.Family switch
        {
            FontFamily.SansBold => BoldFiles,
            FontFamily.Mono => MonoFiles,
            _ => SansFiles,
        }, File.Exists) ?? Array.Find(SansFiles, File.Exists);
        if (path is null)
        {
            Log.Warning("No TTF font was found on the system (install fonts-dejavu-core); the built-in font is used.");
        }

        paths[font] = path;
        return path;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, euro, arrows, minus, triangles, check mark.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713]);
        return list.ToArray();
    }
}
