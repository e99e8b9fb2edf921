/*
 * Checks how a Text component breaks, sizes and places its lines, with a FixedWidthMeasurer
 * supplying the widths so that expected numbers can be worked out by hand. Make builds a
 * UiFixture, puts one text on its canvas and steps a frame; a test then changes settings if it
 * needs to and reads LineCount, GetLine, LaidOutFontSize or the draw list. Layout properties
 * answer for the new settings at once, without another step. The test that calls Make owns the
 * fixture and disposes it, which ends the runtime.
 */
using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

/// <summary>Wrapping, truncation, spacing, best fit and alignment, at font size 20: 10 units a character, 20 a line.</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// The rectangle's bottom-left corner sits at (100, 200) in canvas units, so a height of 100
    /// puts its top edge at 300; the alignment test relies on this offset. The measurer is
    /// installed before the text exists, so the first layout already uses it.
    /// </summary>
    private static (UiFixture Fixture, Text Text, FixedWidthMeasurer Measurer) Make(string content, Vector2 size,
        HorizontalWrapMode horizontal = HorizontalWrapMode.Wrap, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var f = new UiFixture();
        var measurer = new FixedWidthMeasurer();
        f.Ui.TextMeasurer = measurer;
        var text = UiFactory.CreateText("Paragraph", f.Root, content, 20f, alignment);
        text.HorizontalOverflow = horizontal;
        text.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), size);
        f.Step();
        return (f, text, measurer);
    }

    /// <summary>
    /// Cuts each line out of Content by its Start and Length, so characters swallowed at a break
    /// don't appear. An empty line shows as nothing between two bars, which only reads clearly
    /// while the content has no bar itself.
    /// </summary>
    private static string Lines(Text text)
    {
        var parts = new string[text.LineCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var line = text.GetLine(i);
            parts[i] = text.Content.Substring(line.Start, line.Length);
        }

        return string.Join("|", parts);
    }

    /// <summary>
    /// A width of 60 holds six characters, so the twenty-letter word becomes 6 + 6 + 6 + 2, and its
    /// rest "ic" still shares a line with "b". Spaces at a break vanish, however many, but leading
    /// ones stay and count: "  indented" is exactly 100 wide. A carriage return with its newline is
    /// one break, and a width below one character still puts one on each line.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 100f, "the quick|brown fox")]
    [InlineData("abcde fghij", 50f, "abcde|fghij")]
    [InlineData("ab   cd", 30f, "ab|cd")]
    [InlineData("a supercalifragilistic b", 60f, "a|superc|alifra|gilist|ic b")]
    [InlineData("one\ntwo three\n\nfour", 1000f, "one|two three||four")]
    [InlineData("ab cd\r\nef", 20f, "ab|cd|ef")]
    [InlineData("  indented line", 100f, "  indented|line")]
    [InlineData("xyz", 5f, "x|y|z")]
    public void Wrapping_breaks_at_spaces_splits_only_words_too_wide_and_keeps_newlines(string content, float width, string expected)
    {
        var (f, text, _) = Make(content, new Vector2(width, 1000));
        using (f)
        {
            Assert.Equal(expected, Lines(text));
        }
    }

    [Fact]
    public void Without_wrapping_only_newlines_break_and_lines_run_past_the_sides()
    {
        var (f, text, _) = Make("the quick brown fox\njumps", new Vector2(50, 1000), HorizontalWrapMode.Overflow);
        using (f)
        {
            Assert.Equal("the quick brown fox|jumps", Lines(text));
            // The line has 19 characters, so it measures 190 units in a rectangle only 50 wide.
            Assert.Equal(190f, text.GetLine(0).Width);
        }
    }

    /// <summary>
    /// A width of 10 gives each letter its own line, five in all. When truncating, a line stays if
    /// its top plus 20 is within the height: the third ends at 60, so it fits a height of 60 but
    /// not 50. Spacing moves the tops but not the height of a line: at 1.5 the second runs from 30
    /// to 50 and just fits.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Overflow, 1f, 50f, new[] { 0f, 20f, 40f, 60f, 80f })]
    [InlineData(VerticalWrapMode.Truncate, 1f, 50f, new[] { 0f, 20f })]
    [InlineData(VerticalWrapMode.Truncate, 1f, 60f, new[] { 0f, 20f, 40f })]
    [InlineData(VerticalWrapMode.Truncate, 1.5f, 50f, new[] { 0f, 30f })]
    [InlineData(VerticalWrapMode.Truncate, 1f, 10f, new float[0])]
    [InlineData(VerticalWrapMode.Overflow, 0.5f, 50f, new[] { 0f, 10f, 20f, 30f, 40f })]
    public void Lines_below_the_bottom_are_dropped_when_truncating_and_spacing_sets_the_pitch(VerticalWrapMode mode, float spacing, float height,
        float[] tops)
    {
        var (f, text, _) = Make("a b c d e", new Vector2(10, height));
        using (f)
        {
            text.VerticalOverflow = mode;
            text.LineSpacing = spacing;
            Assert.Equal(tops, Enumerable.Range(0, text.LineCount).Select(i => text.GetLine(i).Position.Y));
            // The positions above were read without a frame; this one carries the new settings
            // into the draw list, where a dropped line must have no command.
            f.Step();
            Assert.Equal(tops.Length, f.Ui.GetDrawList().Commands.Count(c => c.Kind == UiDrawKind.Text));
        }
    }

    /// <summary>
    /// A character is half the font size wide. The limits win over the fit: at the minimum of 8 the
    /// ten letters are 40 wide in a space of 10 and still stay at 8, and a minimum of 30 beats a
    /// maximum of 12.
    /// </summary>
    [Theory]
    // One line fits up to 22 (4.5 × size ≤ 100); two lines need 2 × size ≤ 30.
    [InlineData("aaaa bbbb", 100f, 30f, 5f, 40f, 22f)]
    // Two lines of four: 2 × size ≤ 100 wide, 2 × size ≤ 60 tall.
    [InlineData("aaaa bbbb", 100f, 60f, 5f, 40f, 30f)]
    [InlineData("aaaa bbbb", 1000f, 1000f, 5f, 40f, 40f)]
    // A word is not split to fit: ten characters in 50 units means size 10.
    [InlineData("abcdefghij", 50f, 1000f, 5f, 40f, 10f)]
    [InlineData("abcdefghij", 10f, 10f, 8f, 40f, 8f)]
    [InlineData("aaaa bbbb", 100f, 30f, 30f, 12f, 30f)]
    public void Best_fit_picks_the_largest_size_that_fits(string content, float width, float height, float min, float max, float expected)
    {
        var (f, text, _) = Make(content, new Vector2(width, height));
        using (f)
        {
            text.BestFit = true;
            text.MinFontSize = min;
            text.MaxFontSize = max;
            Assert.Equal(expected, text.LaidOutFontSize);
            f.Step();
            Assert.All(f.Ui.GetDrawList().Commands.Where(c => c.Kind == UiDrawKind.Text), c => Assert.Equal(expected, c.FontSize));
        }
    }

    /// <summary>
    /// The lines are 20 and 40 wide in a width of 100, so right alignment starts them at 80 and 60,
    /// centring at 40 and 30. Together they are 40 tall, which leaves a top of 30 in the middle and
    /// 60 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f, 0f)]
    [InlineData(TextAnchor.UpperRight, 80f, 60f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 30f, 30f)]
    [InlineData(TextAnchor.LowerCenter, 40f, 30f, 60f)]
    public void Alignment_places_each_line_on_its_own(TextAnchor alignment, float x0, float x1, float top)
    {
        var (f, text, _) = Make("ab\nabcd", new Vector2(100, 100), alignment: alignment);
        using (f)
        {
            Assert.Equal(new Vector2(x0, top), text.GetLine(0).Position);
            Assert.Equal(new Vector2(x1, top + 20), text.GetLine(1).Position);

            // The draw list gets one command per line at the line's top-left on screen.
            var list = f.Ui.GetDrawList();
            var commands = list.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
            Assert.Equal(["ab", "abcd"], commands.Select(c => list.GetText(c).ToString()));
            // Line positions grow downwards from the top edge while canvas points grow upwards, so
            // the top is subtracted from 300 before Screen turns the point into pixels.
            Assert.Equal(f.Screen(new Vector2(100 + x0, 300 - top)), commands[0].Origin);
            Assert.Equal(f.Screen(new Vector2(100 + x1, 300 - top - 20)), commands[1].Origin);
        }
    }

    [Fact]
    public void Layout_runs_again_only_after_a_change_and_an_unchanged_frame_allocates_nothing()
    {
        var (f, text, measurer) = Make("the quick brown fox jumps over the lazy dog", new Vector2(100, 100));
        using (f)
        {
            text.BestFit = true;
            // This frame and draw list do the layout that best fit asked for, so the counts taken
            // next start from a settled state.
            f.Step();
            f.Ui.GetDrawList();
            int version = text.LayoutVersion, calls = measurer.Calls;
            Assert.Equal(0, SteadyAllocation.Bytes(10, () => f.Ui.GetDrawList()));
            Assert.Equal(calls, measurer.Calls);

            // An equal string built anew is no change; a new string, rectangle, setting or measurer is.
            text.Content = string.Concat("the quick brown fox ", "jumps over the lazy dog");
            // Reading the line count forces any pending layout; without it the version could stay
            // the same merely because nobody had asked.
            _ = text.LineCount;
            Assert.Equal(version, text.LayoutVersion);
            // The changes pile up on the same text, and each must raise the version by exactly
            // one, so a setting that triggers no layout or two of them fails here.
            Action[] changes =
            [
                () => text.Content = "other",
                () => text.RectTransform.SizeDelta = new Vector2(60, 100),
                () => text.LineSpacing = 2f,
                () => text.MaxFontSize = 30f,
                () => text.Alignment = TextAnchor.LowerRight,
                () => text.Font = Font.Mono,
                () => f.Ui.TextMeasurer = new FixedWidthMeasurer(),
            ];
            foreach (var change in changes)
            {
                change();
                _ = text.LineCount;
                Assert.Equal(++version, text.LayoutVersion);
            }
        }
    }
}
