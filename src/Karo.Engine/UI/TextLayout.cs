using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// Breaks a text into lines and places them in a rectangle with a measurer, in canvas units. The line list
/// is kept and reused, so laying out again allocates only when it needs more lines than ever before.
/// </summary>
internal sealed class TextLayout
{
    // Rounding in summed advances must not push a line that exactly fits onto the next one.
    private const float Slack = 1e-3f;

    private readonly List<TextLine> lines = new();

    public int Count => lines.Count;

    public TextLine this[int index] => lines[index];

    /// <summary>Font size the lines were laid out at (the best-fit result when best fit is on).</summary>
    public float FontSize { get; private set; }

    /// <summary>Height of one line, canvas units.</summary>
    public float LineHeight { get; private set; }

    /// <summary>How many times the text was laid out: tells a cache hit from a miss.</summary>
    public int Version { get; private set; }

    public void Run(string text, in TextSettings s, ITextMeasurer measurer)
    {
        Version++;
        float size = s.FontSize;
        if (s.BestFit)
        {
            size = BestFit(text, s, measurer);
        }

        Break(text, s, measurer, size);
        Place(s);
    }

    private float BestFit(string text, in TextSettings s, ITextMeasurer measurer)
    {
        float min = MathF.Max(1f, s.MinSize);
        float max = MathF.Max(min, s.MaxSize);
        int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
        if (hi < lo)
        {
            return min;
        }

        // Largest whole size that fits; the smallest allowed when none does.
        float best = min;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (Fits(text, s, measurer, mid))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    /// <summary>All lines fit the height, none is wider than the rectangle and no word had to be split.</summary>
    private bool Fits(string text, in TextSettings s, ITextMeasurer measurer, float size)
    {
        if (Break(text, s, measurer, size))
        {
            return false;
        }

        foreach (var line in lines)
        {
            if (line.Width > s.Size.X + Slack)
            {
                return false;
            }
        }

        return BlockHeight(lines.Count, s.LineSpacing) <= s.Size.Y + Slack;
    }

    /// <summary>Fills the lines (start, length, width) at the size; true when a word was split.</summary>
    private bool Break(string text, in TextSettings s, ITextMeasurer measurer, float size)
    {
        lines.Clear();
        FontSize = size;
        LineHeight = measurer.Measure("M", s.Font, size).Y;
        bool wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        bool broke = false;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            // A "\r\n" break leaves no '\r' at the line's end.
            int stop = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap)
            {
                broke |= WrapParagraph(text, start, stop, s, measurer, size);
            }
            else
            {
                Add(text, start, stop, s, measurer, size);
            }

            start = end + 1;
        }

        return broke;
    }

    private bool WrapParagraph(string text, int start, int end, in TextSettings s, ITextMeasurer measurer, float size)
    {
        float max = s.Size.X + Slack;
        bool broke = false;
        int lineStart = start;
        bool first = true;
        while (lineStart < end || first)
        {
            first = false;

            // The furthest end of a word that still fits on this line.
            int fitEnd = -1;
            int i = lineStart;
            while (i <= end)
            {
                int wordEnd = text.IndexOf(' ', i, end - i);
                if (wordEnd < 0)
                {
                    wordEnd = end;
                }

                if (wordEnd > i)
                {
                    if (Width(text, lineStart, wordEnd, s, measurer, size) > max)
                    {
                        break;
                    }

                    fitEnd = wordEnd;
                }

                i = wordEnd + 1;
            }

            int lineEnd;
            if (fitEnd >= 0)
            {
                // Runs of spaces at the end count as fitting, so a line that fits stays whole.
                lineEnd = i > end ? end : fitEnd;
            }
            else if (lineStart >= end)
            {
                lineEnd = end;
            }
            else
            {
                // One word wider than the rectangle: as many characters as fit, at least one.
                broke = true;
                lineEnd = lineStart + 1;
                while (lineEnd < end && Width(text, lineStart, lineEnd + 1, s, measurer, size) <= max)
                {
                    lineEnd++;
                }
            }

            Add(text, lineStart, lineEnd, s, measurer, size);
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }

        return broke;
    }

    private void Add(string text, int start, int end, in TextSettings s, ITextMeasurer measurer, float size) =>
        lines.Add(new TextLine(start, end - start, Vector2.Zero, Width(text, start, end, s, measurer, size)));

    private static float Width(string text, int start, int end, in TextSettings s, ITextMeasurer measurer, float size) =>
        end > start ? measurer.Measure(text.AsSpan(start, end - start), s.Font, size).X : 0f;

    private float Pitch(float spacing) => LineHeight * MathF.Max(0f, spacing);

    private float BlockHeight(int count, float spacing) => count == 0 ? 0f : LineHeight + (count - 1) * Pitch(spacing);

    /// <summary>Drops the lines below the bottom when truncating and aligns the rest, line by line.</summary>
    private void Place(in TextSettings s)
    {
        float pitch = Pitch(s.LineSpacing);
        if (s.Vertical == VerticalWrapMode.Truncate)
        {
            int fit = 0;
            while (fit < lines.Count && fit * pitch + LineHeight <= s.Size.Y + Slack)
            {
                fit++;
            }

            lines.RemoveRange(fit, lines.Count - fit);
        }

        int row = (int)s.Alignment / 3;
        int column = (int)s.Alignment % 3;
        float block = BlockHeight(lines.Count, s.LineSpacing);
        float y = row switch { 0 => 0f, 1 => (s.Size.Y - block) * 0.5f, _ => s.Size.Y - block };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch { 0 => 0f, 1 => (s.Size.X - line.Width) * 0.5f, _ => s.Size.X - line.Width };
            lines[i] = line with { Position = new Vector2(x, y + i * pitch) };
        }
    }
}
