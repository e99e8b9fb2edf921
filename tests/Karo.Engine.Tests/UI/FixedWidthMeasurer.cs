/*
 * Gives text a size that depends only on its characters and the font size, so expected layouts can
 * be worked out by hand.
 */
using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

/// <summary>Every character half the font size wide, lines one font size tall; counts its calls.</summary>
internal sealed class FixedWidthMeasurer : ITextMeasurer
{
    public int Calls { get; private set; }

    public Vector2 Measure(ReadOnlySpan<char> text, Font font, float fontSize)
    {
        Calls++;
        if (text.IsEmpty)
        {
            return Vector2.Zero;
        }

        // For "ab\nabcd" at size 10, longest is 4 and lines is 2, which gives (20, 20). A final
        // newline adds a line.
        int lines = 1, longest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            longest = Math.Max(longest, ++current);
        }

        return new Vector2(longest * 0.5f * fontSize, lines * fontSize);
    }
}
