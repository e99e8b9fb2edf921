using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>The look of the front-end screens and the pieces they share: backdrop, titles, buttons, spinner.</summary>
public static class FrontendKit
{
    public static readonly Vector4 Backdrop = UiColors.FromHex("#0E1116");
    public static readonly Vector4 Panel = UiColors.FromHex("#1B1E24F0");
    public static readonly Vector4 Accent = UiColors.FromHex("#3B82F6");
    public static readonly Vector4 Dim = UiColors.FromHex("#2A2F38");
    public static readonly Vector4 Soft = UiColors.FromHex("#C9D1D9");
    public static readonly Vector4 Warm = UiColors.FromHex("#FACC15");

    /// <summary>An event system and a full-screen canvas with a dark backdrop in <paramref name="scene"/>; returns the canvas root.</summary>
    public static RectTransform Screen(Scene scene, string name, int sortOrder = 0)
    {
        if (scene.Runtime.UI.EventSystem is null)
        {
            UiFactory.CreateEventSystem();
        }

        var canvas = UiFactory.CreateCanvas(name, sortOrder);
        UiFactory.CreateImage("Backdrop", canvas.RectTransform, Backdrop).RectTransform.Stretch();
        return canvas.RectTransform;
    }

    public static Text Label(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = UiFactory.CreateText(name, parent, content, size, align);
        text.RectTransform.Place(anchor, anchor, position, box);
        return text;
    }

    /// <summary>A label whose rectangle is centred on <paramref name="centre"/> from <paramref name="anchor"/>.</summary>
    public static Text Cell(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 centre, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = UiFactory.CreateText(name, parent, content, size, align);
        text.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), centre, box);
        return text;
    }

    public static Text Title(Transform parent, string content, float y = -80f)
    {
        var title = Label(parent, "Title", content, 72f, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(1600, 100));
        title.Font = Font.Bold;
        return title;
    }

    /// <summary>A button at <paramref name="position"/> from <paramref name="anchor"/>, pivot centred.</summary>
    public static Button Button(Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, bool accent = false, float fontSize = 30f)
    {
        var button = UiFactory.CreateButton(label, parent, label, accent ? Accent : Dim, fontSize);
        ((RectTransform)button.Transform).Place(anchor, new Vector2(0.5f, 0.5f), position, size);
        return button;
    }

    /// <summary>A spinner: a ring with a gap that turns (the gap shows the motion).</summary>
    public static SceneObject Spinner(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var ring = UiFactory.CreateImage("Spinner", parent, Accent);
        ring.Shape = ImageShape.Ellipse;
        ring.InnerRadius = 0.75f;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.75f;
        ring.RaycastTarget = false;
        ring.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        ring.SceneObject.AddComponent<Karo.Frontend.RotateCircle>().rotationSpeed = -240f;
        return ring.SceneObject;
    }

    /// <summary>The background music object; the first one survives and later copies remove themselves.</summary>
    public static void Music(Scene scene) => new SceneObject("Music", scene).AddComponent<FrontendMusic>();
}
