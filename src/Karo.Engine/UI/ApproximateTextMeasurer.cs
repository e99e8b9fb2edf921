using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// Text metrics without a font loaded (headless runs, tests): average advances per kind of character,
/// close to DejaVu Sans. The window backend replaces it with the real font's metrics.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.17f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(ReadOnlySpan<char> text, Font font, float fontSize)
    {
        if (text.IsEmpty)
        {
            return Vector2.Zero;
        }

        float widest = 0f, line = 0f;
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            line += Advance(ch, font.Family) * fontSize;
        }

        return new Vector2(MathF.Max(widest, line), lines * LineHeight * fontSize);
    }

    private static float Advance(char ch, FontFamily family)
    {
        if (family == FontFamily.Mono)
        {
            return 0.602f;
        }

        float em = ch switch
        {
            ' ' => 0.318f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.92f,
            >= '0' and <= '9' => 0.636f,
            >= 'A' and <= 'Z' => 0.70f,
            _ => 0.58f,
        };
        return family == FontFamily.SansBold ? em * 1.1f : em;
    }
}
