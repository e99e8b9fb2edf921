using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// A text label laid out in its rectangle. Lines always break at '\n'; with <see cref="HorizontalOverflow"/>
/// set to wrap they also break at spaces (and inside a word too wide for the rectangle), and
/// <see cref="VerticalOverflow"/> decides whether lines below the bottom are drawn. <see cref="Alignment"/>
/// places each line on its own. <see cref="FontSize"/> is in canvas units, so text scales with the canvas and
/// stays sharp (the backend rasterises the font near the size on screen). The layout is kept until the
/// string, a setting, the rectangle or the measurer changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout layout = new();

    // Copied with a template, or a label built in one comes out blank.
    [SerializeField]
    private string content = "";
    private string? laidOutContent;
    private TextSettings laidOutSettings;
    private ITextMeasurer? laidOutMeasurer;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Height of the font in canvas units (the largest size tried when <see cref="BestFit"/> is on).</summary>
    public float FontSize = 24f;

    public Font Font = Font.Default;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Overflow;

    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow;

    /// <summary>Distance between line tops as a multiple of the font's line height (1: as the font sets it).</summary>
    public float LineSpacing = 1f;

    /// <summary>
    /// Use the largest whole font size from <see cref="MinFontSize"/> to <see cref="MaxFontSize"/> at which all
    /// lines fit the rectangle without splitting a word; <see cref="MinFontSize"/> when none does.
    /// </summary>
    public bool BestFit;

    /// <summary>Smallest font size best fit may choose, canvas units.</summary>
    public float MinFontSize = 10f;

    /// <summary>Largest font size best fit may choose, canvas units.</summary>
    public float MaxFontSize = 40f;

    /// <summary>Width and height the text needs unwrapped at <see cref="FontSize"/>, in canvas units.</summary>
    public Vector2 PreferredSize => Measurer.Measure(content, Font ?? Font.Default, FontSize);

    /// <summary>Lines laid out for the current content, settings and rectangle (after truncation).</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return layout.Count;
        }
    }

    /// <summary>The font size the lines are laid out at, canvas units: the best-fit result when on.</summary>
    public float LaidOutFontSize
    {
        get
        {
            EnsureLayout();
            return layout.FontSize;
        }
    }

    /// <summary>How many times the text has been laid out (a new layout only follows a change).</summary>
    internal int LayoutVersion => layout.Version;

    private ITextMeasurer Measurer => Runtime?.GetSystem<UiSystem>()?.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    /// <summary>A laid-out line; its characters are <c>Content.AsSpan(line.Start, line.Length)</c>.</summary>
    public TextLine GetLine(int index)
    {
        EnsureLayout();
        return layout[index];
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

        EnsureLayout();
        var r = RectTransform.Rect;
        ctx.Visible = true;
        var tl = ctx.ToScreen(new Vector2(r.X, r.Y + r.Height));
        var tr = ctx.ToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));

        // The font size on screen follows the element's vertical scale.
        var unitUp = ctx.ToScreen(new Vector2(r.X, r.Y + r.Height - 1f));
        if (!ctx.Visible)
        {
            return;
        }

        float pixelsPerUnit = Vector2.Distance(tl, unitUp);
        var across = tr - tl;
        float rotation = across.LengthSquared() > 1e-12f ? MathF.Atan2(across.Y, across.X) * (180f / MathF.PI) : 0f;
        var font = Font ?? Font.Default;
        float fontSize = layout.FontSize * pixelsPerUnit;
        float lineHeight = layout.LineHeight * pixelsPerUnit;
        for (int i = 0; i < layout.Count; i++)
        {
            var line = layout[i];
            if (line.Length == 0)
            {
                continue;
            }

            var origin = ctx.ToScreen(new Vector2(r.X + line.Position.X, r.Y + r.Height - line.Position.Y));
            ctx.List.AddText(content.AsSpan(line.Start, line.Length), font, fontSize, origin, line.Width * pixelsPerUnit, lineHeight,
                rotation, TextAnchor.UpperLeft, color);
        }
    }

    private void EnsureLayout()
    {
        var measurer = Measurer;
        var size = Transform is RectTransform rt ? rt.Rect.Size : Vector2.Zero;
        var settings = new TextSettings(Font ?? Font.Default, FontSize, size, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing,
            BestFit, MinFontSize, MaxFontSize);
        if (string.Equals(content, laidOutContent, StringComparison.Ordinal) && ReferenceEquals(measurer, laidOutMeasurer) && settings == laidOutSettings)
        {
            return;
        }

        layout.Run(content, settings, measurer);
        laidOutContent = content;
        laidOutMeasurer = measurer;
        laidOutSettings = settings;
    }
}
