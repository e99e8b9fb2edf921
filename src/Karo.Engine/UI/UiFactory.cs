using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>Builds the usual UI pieces in code: canvases, rectangles, images, labels, buttons, dropdowns.</summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas at the root of the active scene, laid out at <paramref name="referenceResolution"/> (default 1920×1080).</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Vector2? referenceResolution = null)
    {
        var obj = SceneObject.CreateWith<RectTransform>(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (referenceResolution is { } r)
        {
            canvas.ReferenceResolution = r;
        }

        return canvas;
    }

    /// <summary>An event system object at the root of the active scene.</summary>
    public static EventSystem CreateEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    public static RectTransform CreateRect(string name, Transform parent) =>
        (RectTransform)SceneObject.CreateWith<RectTransform>(name, parent).Transform;

    /// <summary>
    /// Places a rectangle: both anchors at <paramref name="anchor"/>, the pivot, the anchored position and the size
    /// (canvas units, Y up).
    /// </summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on each side.</summary>
    public static RectTransform Stretch(this RectTransform rect, Vector2 inset = default)
    {
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = -2f * inset;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    public static Image CreateImage(string name, Transform parent, Vector4 color)
    {
        var image = CreateRect(name, parent).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string content, float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = CreateRect(name, parent).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button: a coloured image that the button tints, with a centred label filling it.</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector4 color, float fontSize = 24f) =>
        CreateButton<Button>(name, parent, label, color, fontSize);

    /// <summary>A button of a derived type (see <see cref="CreateButton(string, Transform, string, Vector4, float)"/>).</summary>
    public static T CreateButton<T>(string name, Transform parent, string label, Vector4 color, float fontSize = 24f)
        where T : Button, new()
    {
        var image = CreateImage(name, parent, color);
        var button = image.SceneObject.AddComponent<T>();
        button.TargetGraphic = image;
        if (label.Length > 0)
        {
            CreateText("Label", image.Transform, label, fontSize).RectTransform.Stretch();
        }

        return button;
    }

    /// <summary>A dropdown: a coloured box with the chosen option on the left and an arrow on the right.</summary>
    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string> options, Vector4 color, float fontSize = 24f)
    {
        var image = CreateImage(name, parent, color);
        var dropdown = image.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        var caption = CreateText("Label", image.Transform, "", fontSize, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch(new Vector2(12, 0));
        var arrow = CreateText("Arrow", image.Transform, "\u25BC", fontSize * 0.7f, TextAnchor.MiddleRight);
        arrow.RectTransform.Stretch(new Vector2(12, 0));
        dropdown.CaptionText = caption;
        dropdown.SetOptions(options);
        return dropdown;
    }
}
