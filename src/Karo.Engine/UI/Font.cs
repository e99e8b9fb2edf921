namespace Karo.Engine.UI;

/// <summary>
/// A typeface for text: a family the backend looks up among the system's fonts (DejaVu on Debian, common
/// fonts elsewhere, the built-in font when none is found), or a TTF file of the game's own.
/// </summary>
public sealed class Font : Asset
{
    public static readonly Font Default = new(FontFamily.Sans);
    public static readonly Font Bold = new(FontFamily.SansBold);
    public static readonly Font Mono = new(FontFamily.Mono);

    public Font(FontFamily family, string? path = null)
    {
        Family = family;
        Path = path;
        Name = path ?? family.ToString();
    }

    public FontFamily Family { get; }

    /// <summary>A TTF file to use instead of the system font; the family is the fallback.</summary>
    public string? Path { get; }
}
