using System.Numerics;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Modes;

/// <summary>
/// The end of a mode: a centred panel with the result, a line or two about it and the ways on (again first, chosen
/// with Enter or the pad's A). Shown, it frees the cursor for the buttons and keeps the first one selected.
/// </summary>
public sealed class ResultPanel : Behaviour
{
    private static readonly Vector2 ButtonSize = new(400f, 72f);

    private Text? title;
    private Text? body;
    private readonly List<Button> buttons = new();
    private RectTransform? box;

    public bool IsShown => box is not null && box.SceneObject.ActiveSelf;

    /// <summary>Builds the hidden panel on <paramref name="layer"/> with one button per way on.</summary>
    public static ResultPanel Build(SceneObject holder, RectTransform layer, IReadOnlyList<(string Label, Action Click)> ways)
    {
        var panel = holder.AddComponent<ResultPanel>();
        var box = ModeHud.Panel(layer, "Result", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(760f, 300f + (ways.Count * 88f)), FrontendKit.Panel);
        panel.box = box;
        panel.title = ModeHud.Label(box, "Outcome", "", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(720f, 90f), ModeHud.Ink, bold: true);
        panel.body = ModeHud.Label(box, "Details", "", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -175f), new Vector2(700f, 110f), FrontendKit.Soft);
        panel.body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        for (int i = 0; i < ways.Count; i++)
        {
            var (label, click) = ways[i];
            var button = FrontendKit.Button(box, label, new Vector2(0.5f, 0f), new Vector2(0f, 70f + ((ways.Count - 1 - i) * 88f)), ButtonSize, accent: i == 0);
            button.Click += click;
            panel.buttons.Add(button);
        }

        box.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The button of <paramref name="label"/>, for scripts and tests.</summary>
    public Button? Find(string label) => buttons.FirstOrDefault(b => b.SceneObject.Name == label);

    public void Show(string outcome, Vector4 color, string details)
    {
        if (box is null)
        {
            return;
        }

        ModeHud.Set(title, outcome);
        title!.Color = color;
        ModeHud.Set(body, details);
        box.SceneObject.SetActive(true);
        Runtime!.Application.CursorLockState = CursorLockMode.None;
        SelectFirst();
    }

    protected override void OnFrame()
    {
        base.OnFrame();

        // The pause menu takes the selection while it shows; the panel takes it back after.
        if (IsShown && !Runtime!.Application.IsPaused && EventSystem.Current is { } events
            && (events.CurrentSelected is not { } selected || !selected.ActiveInHierarchy))
        {
            SelectFirst();
        }
    }

    private void SelectFirst()
    {
        if (buttons.Count > 0 && EventSystem.Current is { } events)
        {
            events.SetSelected(buttons[0].SceneObject);
        }
    }
}
