using System.Numerics;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Modes;

/// <summary>
/// The choice of how to play a scene, shown on entering it over the AI at work: one button per way to play, then
/// "Watch the AI", which closes it. Closed, a line at the bottom says how to open it again (Enter, or the pad's Y).
/// </summary>
public sealed class ModePicker : Behaviour
{
    public const string WatchLabel = "Watch the AI";
    public const string ReopenHint = "Enter or the pad's Y: play it yourself";

    private static readonly Vector2 ButtonSize = new(520f, 76f);

    private RectTransform? box;
    private Text? hint;
    private readonly List<Button> buttons = new();
    private readonly PadButtonEdge padY = new(GamepadButton.North);
    private int closedAt = -1;

    public bool IsOpen => box is not null && box.SceneObject.ActiveSelf;

    /// <summary>The picker in <paramref name="scene"/>, open: <paramref name="title"/>, a line <paramref name="about"/> and the ways to play.</summary>
    public static ModePicker Build(Scene scene, string title, string about, IReadOnlyList<(string Label, Action Choose)> ways)
    {
        var holder = new SceneObject("ModePicker", scene);
        var picker = holder.AddComponent<ModePicker>();
        var layer = ModeHud.Layer(holder, "ModePickerCanvas", 30);
        int count = ways.Count + 1;
        var box = ModeHud.Panel(layer, "Choice", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 260f + (count * 92f)), FrontendKit.Panel);
        picker.box = box;
        ModeHud.Label(box, "Title", title, 60f, new Vector2(0.5f, 1f), new Vector2(0f, -64f), new Vector2(660f, 80f), ModeHud.Ink, bold: true);
        var line = ModeHud.Label(box, "About", about, 28f, new Vector2(0.5f, 1f), new Vector2(0f, -158f), new Vector2(640f, 100f), FrontendKit.Soft);
        line.HorizontalOverflow = HorizontalWrapMode.Wrap;
        for (int i = 0; i < count; i++)
        {
            bool watch = i == ways.Count;
            var button = FrontendKit.Button(box, watch ? WatchLabel : ways[i].Label, new Vector2(0.5f, 0f), new Vector2(0f, 64f + ((count - 1 - i) * 92f)), ButtonSize, accent: i == 0);
            if (watch)
            {
                button.Click += picker.Close;
            }
            else
            {
                button.Click += ways[i].Choose;
            }

            picker.buttons.Add(button);
        }

        picker.hint = ModeHud.Label(layer, "Hint", ReopenHint, 28f, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(1200f, 40f), FrontendKit.Soft);
        picker.hint.SceneObject.SetActive(false);
        return picker;
    }

    /// <summary>The button of <paramref name="label"/>, for scripts and tests.</summary>
    public Button? Find(string label) => buttons.FirstOrDefault(b => b.SceneObject.Name == label);

    public void Open()
    {
        box?.SceneObject.SetActive(true);
        hint?.SceneObject.SetActive(false);
        Select();
    }

    public void Close()
    {
        box?.SceneObject.SetActive(false);
        hint?.SceneObject.SetActive(true);
        closedAt = Time.FrameCount;
    }

    protected override void OnCreate()
    {
        base.OnCreate();

        // As the pause menu does: the scene's objects are made after it is built, so only now is it known whether one runs.
        if (Runtime!.UI.EventSystem is null)
        {
            UiFactory.CreateEventSystem();
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        Select();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var rt = Runtime!;
        bool pad = padY.Down(rt.Input);
        if (rt.Application.IsPaused)
        {
            return;
        }

        if (!IsOpen)
        {
            // Not in the frame whose Enter pressed "Watch the AI".
            if ((pad || rt.Input.GetKeyDown(KeyCode.Return) || rt.Input.GetKeyDown(KeyCode.KeypadEnter)) && Time.FrameCount != closedAt)
            {
                Open();
            }

            return;
        }

        // The pause menu takes the selection while it shows; the picker takes it back after.
        if (EventSystem.Current is { } events && (events.CurrentSelected is not { } selected || !selected.ActiveInHierarchy))
        {
            Select();
        }
    }

    private void Select()
    {
        if (IsOpen && buttons.Count > 0 && EventSystem.Current is { } events)
        {
            events.SetSelected(buttons[0].SceneObject);
        }
    }
}
