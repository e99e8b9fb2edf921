using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// A text label laid out in its rectangle: lines break at '\n' only and may spill over the rectangle.
/// <see cref="FontSize"/> is in canvas units, so text scales with the canvas and stays sharp (the backend
/// rasterises the font near the size on screen).
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize = 24f;

    public Font Font = Font.Default;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Width and height the text needs, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var measurer = Runtime?.GetSystem<UiSystem>()?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
            return measurer.Measure(content, Font ?? Font.Default, FontSize);
        }
    }

    internal override void Populate(GraphicContext ctx)
    {
        if (content.Length == 0)
        {
            return;
        }

        var color = EffectiveColor(ctx.GroupAlpha);
        if (color.W <= 0f)
        {
            return;
        }

        var r = RectTransform.Rect;
        ctx.Visible = true;
        var tl = ctx.ToScreen(new Vector2(r.X, r.Y + r.Height));
        var tr = ctx.ToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        var bl = ctx.ToScreen(new Vector2(r.X, r.Y));

        // The font size on screen follows the element's vertical scale.
        var unitUp = ctx.ToScreen(new Vector2(r.X, r.Y + r.Height - 1f));
        if (!ctx.Visible)
        {
            return;
        }

        float pixelsPerUnit = Vector2.Distance(tl, unitUp);
        var across = tr - tl;
        float rotation = across.LengthSquared() > 1e-12f ? MathF.Atan2(across.Y, across.X) * (180f / MathF.PI) : 0f;
        ctx.List.AddText(content, Font ?? Font.Default, FontSize * pixelsPerUnit, tl, across.Length(), Vector2.Distance(tl, bl),
            rotation, Alignment, color);
    }
}
