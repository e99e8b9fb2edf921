using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// Immediate-mode drawing for debug read-outs and small overlays: call <see cref="Label(float, float, ReadOnlySpan{char}, float)"/>
/// or <see cref="Box"/> from any hook of a frame and it is drawn over all canvases for that frame only.
/// Positions and sizes are screen pixels (origin top left) times <see cref="Scale"/>.
/// </summary>
public sealed class ImmediateGui
{
    private readonly UiSystem ui;
    private readonly List<Item> items = new();
    private char[] chars = new char[256];
    private int charCount;

    internal ImmediateGui(UiSystem ui) => this.ui = ui;

    /// <summary>Multiplies positions and sizes (1: pixels).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Text colour of the next labels.</summary>
    public Vector4 TextColor { get; set; } = UiColors.White;

    public Font Font { get; set; } = Font.Default;

    /// <summary>Nothing is drawn while set (a pause menu covers the game's read-outs); labels asked for are dropped.</summary>
    public bool Hidden { get; set; }

    /// <summary>A text label with its top-left corner at (x, y); returns its size in pixels.</summary>
    public Vector2 Label(float x, float y, ReadOnlySpan<char> text, float fontSize = 18f)
    {
        float size = fontSize * Scale;
        var measured = ui.TextMeasurer.Measure(text, Font, size);
        Add(new Item(false, new UiRect(x * Scale, y * Scale, measured.X, measured.Y), TextColor, size, Store(text), text.Length, Font));
        return measured;
    }

    /// <summary>A label of a prefix and a number, without building a string ("AMMO: 12").</summary>
    public Vector2 Label(float x, float y, ReadOnlySpan<char> prefix, int value, float fontSize = 18f)
    {
        Span<char> buffer = stackalloc char[prefix.Length + 11];
        prefix.CopyTo(buffer);
        value.TryFormat(buffer[prefix.Length..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return Label(x, y, buffer[..(prefix.Length + written)], fontSize);
    }

    /// <summary>A filled rectangle (screen pixels).</summary>
    public void Box(UiRect rect, Vector4 color) =>
        Add(new Item(true, new UiRect(rect.X * Scale, rect.Y * Scale, rect.Width * Scale, rect.Height * Scale), color, 0f, 0, 0, Font));

    internal void Clear()
    {
        items.Clear();
        charCount = 0;
    }

    internal void Replay(UiDrawList list)
    {
        if (Hidden)
        {
            return;
        }

        foreach (var item in items)
        {
            var r = item.Rect;
            if (item.IsBox)
            {
                list.AddQuad(null,
                    new UiVertex(new Vector2(r.X, r.Y + r.Height), new Vector2(0, 1), item.Color),
                    new UiVertex(new Vector2(r.X, r.Y), Vector2.Zero, item.Color),
                    new UiVertex(new Vector2(r.X + r.Width, r.Y), new Vector2(1, 0), item.Color),
                    new UiVertex(new Vector2(r.X + r.Width, r.Y + r.Height), Vector2.One, item.Color));
            }
            else
            {
                list.AddText(chars.AsSpan(item.First, item.Count), item.Font, item.FontSize, r.Min, r.Width, r.Height, 0f,
                    TextAnchor.UpperLeft, item.Color);
            }
        }
    }

    private int Store(ReadOnlySpan<char> text)
    {
        if (charCount + text.Length > chars.Length)
        {
            Array.Resize(ref chars, Math.Max(chars.Length * 2, charCount + text.Length));
        }

        int first = charCount;
        text.CopyTo(chars.AsSpan(first));
        charCount += text.Length;
        return first;
    }

    private void Add(in Item item) => items.Add(item);

    private readonly record struct Item(bool IsBox, UiRect Rect, Vector4 Color, float FontSize, int First, int Count, Font Font);
}
