using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Modes;

/// <summary>
/// The look the modes' read-outs share with the driving HUD: dark glass panels at the top centre, clear of the
/// dials at the bottom corners and the overlays at the top left and right. Laid out at 1920×1080 and scaled with
/// the window; screen layers, so the pause menu hides them.
/// </summary>
public static class ModeHud
{
    public static readonly Vector4 Glass = UiColors.FromHex("#0B0F14B8");
    public static readonly Vector4 Track = UiColors.FromHex("#FFFFFF1F");
    public static readonly Vector4 Ink = UiColors.FromHex("#F4F6F8");
    public static readonly Vector4 Muted = UiColors.FromHex("#9AA4AF");
    public static readonly Vector4 Gold = UiColors.FromHex("#FACC15");
    public static readonly Vector4 Red = UiColors.FromHex("#EF4444");
    public static readonly Vector4 Green = UiColors.FromHex("#22C55E");
    public static readonly Vector4 Blue = UiColors.FromHex("#38BDF8");

    /// <summary>A screen layer of its own under <paramref name="parent"/>; returns its root.</summary>
    public static RectTransform Layer(SceneObject parent, string name, int sortOrder = 20)
    {
        var canvasObject = SceneObject.CreateWith<RectTransform>(name, parent.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = sortOrder;
        return (RectTransform)canvasObject.Transform;
    }

    /// <summary>A glass panel, pivot at its anchor.</summary>
    public static RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4? color = null)
    {
        var image = UiFactory.CreateImage(name, parent, color ?? Glass);
        image.RaycastTarget = false;
        return image.RectTransform.Place(anchor, anchor, position, size);
    }

    /// <summary>A label whose box is centred on <paramref name="centre"/> from <paramref name="anchor"/>.</summary>
    public static Text Label(RectTransform parent, string name, string content, float size, Vector2 anchor, Vector2 centre, Vector2 box, Vector4 color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = UiFactory.CreateText(name, parent, content, size, align);
        text.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), centre, box);
        text.Color = color;
        if (bold)
        {
            text.Font = Font.Bold;
        }

        return text;
    }

    /// <summary>A bar centred on <paramref name="centre"/> that fills from the left; returns the fill.</summary>
    public static Image Bar(RectTransform parent, string name, Vector2 anchor, Vector2 centre, Vector2 size, Vector4 color)
    {
        var track = UiFactory.CreateImage(name, parent, Track);
        track.RaycastTarget = false;
        var rect = track.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), centre, size);
        var fill = UiFactory.CreateImage(name + "Fill", rect, color);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RectTransform.Stretch();
        return fill;
    }

    /// <summary>Sets a label's text only when it changed, so a read-out that holds still costs nothing.</summary>
    public static void Set(Text? text, string content)
    {
        if (text is not null && text.Content != content)
        {
            text.Content = content;
        }
    }

    /// <summary>Seconds as m:ss.t.</summary>
    public static string Clock(float seconds)
    {
        int tenths = (int)MathF.Floor(MathF.Max(0f, seconds) * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>Whole seconds as m:ss.</summary>
    public static string Minutes(float seconds)
    {
        int whole = (int)MathF.Round(MathF.Max(0f, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    /// <summary>A speed (m/s) in the unit of the options, rounded: "18 km/h", "11 mph".</summary>
    public static string Speed(float metresPerSecond)
    {
        bool mph = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile;
        float value = metresPerSecond * (mph ? C.MPHMult : C.KPHMult);
        return string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value):0} {SpeedUnits.Current}");
    }

    /// <summary>Points as the player reads them: whole, with thousands grouped.</summary>
    public static string Points(double points) => Math.Floor(Math.Max(0.0, points)).ToString("#,0", CultureInfo.InvariantCulture);
}
