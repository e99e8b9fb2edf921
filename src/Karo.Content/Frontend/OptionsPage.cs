using System.Globalization;
using System.Numerics;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// The options page: one row per option with its value between a "&lt;" and a "&gt;" button (mouse, arrow keys and
/// Enter, or the gamepad), the controls page, "Reset settings" (the options, not the bindings) and "Back". Every
/// change is stored and applied at once; the window size applies at once and is kept for the next start. Under the
/// graphics quality row a line lists what the chosen level sets.
/// The page builds itself when it is created, so it also works inside a template.
/// </summary>
public sealed class OptionsPage : Behaviour
{
    private const float RowHeight = 44f;

    private readonly List<(Text Value, Func<string> Read)> rows = new();
    private SceneObject? panel;
    private ControlsPage? controls;
    private SceneObject? returnSelection;
    private (int Width, int Height) shownSize;
    private bool controlsHadEscape;
    private readonly PadButtonEdge back = new(GamepadButton.East);

    /// <summary>Raised when the page closes.</summary>
    public event Action? Closed;

    /// <summary>
    /// False before OnCreate has made the panel and after the panel is destroyed. It looks at the
    /// panel's own switch only, not at its parents'.
    /// </summary>
    public bool IsOpen => panel is { IsDestroyed: false } p && p.ActiveSelf;

    /// <summary>A hidden options page on <paramref name="canvas"/>.</summary>
    public static OptionsPage Build(Transform canvas)
    {
        var obj = SceneObject.CreateWith<RectTransform>("OptionsPage", canvas);
        ((RectTransform)obj.Transform).Stretch();
        return obj.AddComponent<OptionsPage>();
    }

    public void Open()
    {
        if (panel is null)
        {
            return;
        }

        // Must be read before Select below moves the selection into this page.
        returnSelection = Runtime!.UI.EventSystem?.CurrentSelected;
        // The value labels are created empty and only Refresh writes them, so it has to run before
        // the panel is shown.
        Refresh();
        panel.SetActive(true);
        panel.Transform.SetAsLastSibling();
        Select(panel);
    }

    /// <summary>
    /// Closes the controls page as well, since that one is not inside the panel. Closed is raised
    /// last, so a handler can still move the selection that was just restored.
    /// </summary>
    public void Close()
    {
        panel?.SetActive(false);
        controls?.Close();
        Runtime!.UI.EventSystem?.SetSelected(returnSelection);
        Closed?.Invoke();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var rt = Runtime!;
        var root = (RectTransform)Transform;
        var blocker = UiFactory.CreateImage("Options", root, new Vector4(0f, 0f, 0f, 0.75f));
        blocker.RectTransform.Stretch();
        panel = blocker.SceneObject;
        var box = UiFactory.CreateImage("Box", blocker.Transform, FrontendKit.Panel.WithAlpha(1f)).RectTransform;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 1040));
        var title = FrontendKit.Label(box, "Heading", "Options", 48f, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(900, 60));
        title.Font = Font.Bold;

        float y = -120f;
        foreach (var (key, label, _, _) in PlayerOptions.Volumes)
        {
            string k = key;
            Row(box, label, ref y, () => PlayerOptions.Volume(rt, k) + " %", d => PlayerOptions.Set(rt, k, Math.Clamp(PlayerOptions.Volume(rt, k) + 10 * d, 0, 100)));
        }

        Row(box, "Display", ref y, () => Fullscreen(rt) ? "Fullscreen" : "Windowed", _ => SetDisplay(rt, !Fullscreen(rt), null));
        Row(box, "Resolution", ref y, () => ResolutionName(rt), d => SetDisplay(rt, false, NextWindowSize(rt, d)));
        Row(box, "Vertical sync", ref y, () => PlayerOptions.VSync(rt) ? "On" : "Off", _ => PlayerOptions.Set(rt, PlayerOptions.VSyncKey, PlayerOptions.VSync(rt) ? 0 : 1));
        Row(box, "Max FPS", ref y, () => TargetFrameSwitch.CapName(PlayerOptions.FrameCap(rt)),
            d => PlayerOptions.Set(rt, PlayerOptions.FrameCapKey, PlayerOptions.FrameCaps[Cycle(Array.IndexOf(PlayerOptions.FrameCaps, PlayerOptions.FrameCap(rt)), d, PlayerOptions.FrameCaps.Length)]));
        Row(box, "Speed units", ref y, () => PlayerOptions.Units(rt) == MeasurementSystem.Mile ? "mph" : "km/h", _ => PlayerOptions.Set(rt, PlayerOptions.UnitsKey, PlayerOptions.Units(rt) == MeasurementSystem.Mile ? 0 : 1));
        Row(box, "Chase view field of view", ref y, () => PlayerOptions.ChaseFov(rt) + "°", d => PlayerOptions.Set(rt, PlayerOptions.ChaseFovKey, Math.Clamp(PlayerOptions.ChaseFov(rt) + 5 * d, PlayerOptions.MinFov, PlayerOptions.MaxFov)));
        Row(box, "Cockpit field of view", ref y, () => PlayerOptions.CockpitFov(rt) + "°", d => PlayerOptions.Set(rt, PlayerOptions.CockpitFovKey, Math.Clamp(PlayerOptions.CockpitFov(rt) + 5 * d, PlayerOptions.MinFov, PlayerOptions.MaxFov)));
        Row(box, "Camera shake", ref y, () => PlayerOptions.CameraShake(rt) ? "On" : "Off", _ => PlayerOptions.Set(rt, PlayerOptions.CameraShakeKey, PlayerOptions.CameraShake(rt) ? 0 : 1));
        Row(box, "Camera roll and sway", ref y, () => PlayerOptions.LessRoll(rt) ? "Less" : "Full", _ => PlayerOptions.Set(rt, PlayerOptions.LessRollKey, PlayerOptions.LessRoll(rt) ? 0 : 1));
        var app = rt.Application;
        Row(box, "Graphics quality", ref y, () => app.QualityNames[app.QualityLevel], d => SetQuality(rt, Cycle(app.QualityLevel, d, app.QualityNames.Count)));
        var details = FrontendKit.Cell(box, "Graphics quality details", "", 21f, new Vector2(0.5f, 1f), new Vector2(0, y - 6f), new Vector2(1000, 54));
        details.HorizontalOverflow = HorizontalWrapMode.Wrap;
        details.Color = FrontendKit.Soft;
        rows.Add((details, () => string.Join("  ·  ", QualityLevel.All[app.QualityLevel].Describe())));

        var bottom = new Vector2(0.5f, 0f);
        var size = new Vector2(300, 64);
        controls = ControlsPage.Build(root);
        FrontendKit.Button(box, "Controls", bottom, new Vector2(-330, 50), size, accent: true).Click += OpenControls;
        FrontendKit.Button(box, "Reset settings", bottom, new Vector2(0, 50), size).Click += () =>
        {
            PlayerOptions.Reset(rt);
            Refresh();
        };
        FrontendKit.Button(box, "Back", bottom, new Vector2(330, 50), size).Click += Close;
        panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        bool padBack = back.Down(Runtime!.Input);

        // The window takes a moment to apply a size, and the player may drag its edge: the row follows it.
        if (IsOpen && WindowSize(Runtime) != shownSize)
        {
            Refresh();
        }

        if (IsOpen && !controlsHadEscape && !(controls?.IsOpen ?? false) && (Karo.Engine.Input.GetKeyDown(KeyCode.Escape) || padBack))
        {
            Close();
        }
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        // The Escape that closes the controls page must not close this page in the same frame.
        controlsHadEscape = controls is { } c && (c.IsOpen || c.IsBusy);
    }

    /// <summary>
    /// Steps through a list and wraps at both ends. With four entries, 0 and step -1 gives 3, and 3
    /// and step 1 gives 0; an index of -1 (not found) starts from 0. The count must be above zero.
    /// </summary>
    private static int Cycle(int index, int step, int count) => ((Math.Max(index, 0) + step) % count + count) % count;

    private static bool Fullscreen(Runtime rt) => rt.Settings.GetInt(DisplayMode.FullscreenKey, 0) != 0;

    // The window as it is (or as just asked for, until the window has applied it), not as last stored.
    private static (int Width, int Height) WindowSize(Runtime rt) =>
        rt.Application.PendingDisplayMode is { Fullscreen: false } asked ? (asked.Width, asked.Height)
            : ((int)rt.Input.ScreenSize.X, (int)rt.Input.ScreenSize.Y);

    private static string ResolutionName(Runtime rt)
    {
        var (w, h) = WindowSize(rt);
        return string.Create(CultureInfo.InvariantCulture, $"{w} × {h}");
    }

    // The next size up or down of those that fit the display; the ends stay where they are.
    private static (int Width, int Height) NextWindowSize(Runtime rt, int step)
    {
        var current = WindowSize(rt);
        var sizes = PlayerOptions.WindowSizes(rt.Application.DisplaySize, current);
        return sizes[Math.Clamp(sizes.IndexOf(current) + step, 0, sizes.Count - 1)];
    }

    // A window size chosen leaves fullscreen for a window of that size.
    private static void SetDisplay(Runtime rt, bool fullscreen, (int Width, int Height)? size)
    {
        var (w, h) = size ?? (rt.Settings.GetInt(DisplayMode.WidthKey, WindowSize(rt).Width), rt.Settings.GetInt(DisplayMode.HeightKey, WindowSize(rt).Height));
        var mode = new DisplayMode(w, h, fullscreen);
        mode.Save(rt.Settings);
        rt.Application.RequestDisplayMode(mode);
        PlayerOptions.Set(rt, DisplayMode.FullscreenKey, fullscreen ? 1 : 0);
    }

    // Stored as the main menu's quality switch stores it; its label follows.
    private static void SetQuality(Runtime rt, int index)
    {
        rt.Settings.SetInt(QualitySwitch.QualityKey, index);
        rt.Settings.Save();
        rt.Application.SetQualityLevel(index);
        string label = string.Format(CultureInfo.InvariantCulture, "Quality: {0}", rt.Application.QualityNames[rt.Application.QualityLevel]);
        foreach (var s in SceneObject.FindObjectsOfType<QualitySwitch>())
        {
            if (s.CurrentFpsText is { } text)
            {
                text.Content = label;
            }
        }
    }

    private void OpenControls()
    {
        controls?.Open();
    }

    /// <summary>
    /// Takes y by reference and leaves it at the next row's place, so inserting a call moves the
    /// later rows down without other edits.
    /// </summary>
    private void Row(RectTransform box, string label, ref float y, Func<string> read, Action<int> change)
    {
        FrontendKit.Cell(box, label, label, 28f, new Vector2(0f, 1f), new Vector2(310, y), new Vector2(500, RowHeight - 6), TextAnchor.MiddleLeft);
        var less = FrontendKit.Button(box, "<", new Vector2(1f, 1f), new Vector2(-440, y), new Vector2(60, RowHeight - 8));
        var value = FrontendKit.Cell(box, label + " value", "", 28f, new Vector2(1f, 1f), new Vector2(-280, y), new Vector2(240, RowHeight - 6));
        value.Color = FrontendKit.Warm;
        var more = FrontendKit.Button(box, ">", new Vector2(1f, 1f), new Vector2(-120, y), new Vector2(60, RowHeight - 8));
        less.Click += () =>
        {
            change(-1);
            Refresh();
        };
        more.Click += () =>
        {
            change(1);
            Refresh();
        };
        rows.Add((value, read));
        y -= RowHeight + 4;
    }

    private void Refresh()
    {
        shownSize = WindowSize(Runtime!);
        foreach (var (value, read) in rows)
        {
            value.Content = read();
        }
    }

    /// <summary>
    /// Gives keyboard and pad a starting point inside a panel; the pause menu uses it too. Without
    /// a selectable control or an event system the selection stays as it is.
    /// </summary>
    internal static void Select(SceneObject panel)
    {
        if (panel.GetComponentInChildren<Selectable>() is { } first)
        {
            first.Runtime?.UI.EventSystem?.SetSelected(first.SceneObject);
        }
    }
}
