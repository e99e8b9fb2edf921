using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Modules;

/// <summary>
/// The frame every mode's HUD shares: the goal and the clock at the top centre, a banner that says what to do at
/// the start, and the result at the end with the way to play again. Laid out at 1920×1080 and scaled to the
/// window; hidden while the pause menu is shown. A mode's own read-outs go under <see cref="Root"/>. On a touch
/// screen the frame makes way for the touch controls: the goal sits under the buttons along the top, the magazine in
/// the top-right corner, and the keyboard's keys are not listed.
/// </summary>
public sealed class ModeHud : Behaviour
{
    public static readonly Vector4 Glass = UiColors.FromHex("#0B0F14B8");
    public static readonly Vector4 Solid = UiColors.FromHex("#0B0F14F0");
    public static readonly Vector4 Ink = UiColors.FromHex("#F4F6F8");
    public static readonly Vector4 Muted = UiColors.FromHex("#B8C2CC");
    public static readonly Vector4 Good = UiColors.FromHex("#4ADE80");
    public static readonly Vector4 Warn = UiColors.FromHex("#FACC15");
    public static readonly Vector4 Bad = UiColors.FromHex("#F87171");

    /// <summary>Draw order: over the driving HUD (10), under the touch controls (20) and the pause menu (50).</summary>
    public const int SortOrder = 15;

    public SceneObject? CanvasObject;
    public RectTransform? Root;
    public Text? Goal;

    /// <summary>The clock's minutes and, joined on at their right, its ":ss.t": two cached strings, none made per frame.</summary>
    public Text? ClockMinutes;
    public Text? ClockSeconds;

    /// <summary>"best 0:58.2" under the clock, once there is a best time.</summary>
    public Text? Best;
    public SceneObject? Banner;
    public Text? BannerTitle;
    public Text? BannerText;
    public SceneObject? Result;
    public Text? ResultTitle;
    public Text? ResultText;
    public Text? ResultHint;

    /// <summary>On a touch screen, the result's button to play again (Enter does it on a keyboard).</summary>
    public Button? PlayAgain;

    /// <summary>A word under the clock for a moment: "Hit", "Target down".</summary>
    public Text? Toast;

    /// <summary>Laid out round a touch screen's controls.</summary>
    public bool Touch;

    private float bannerLeft;
    private float toastLeft;

    /// <summary>The HUD in <paramref name="scene"/>.</summary>
    public static ModeHud Build(Scene scene, string name)
    {
        var holder = new SceneObject(name, scene);
        var canvasObject = SceneObject.CreateWith<RectTransform>(name + "Canvas", holder.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;
        var root = (RectTransform)canvasObject.Transform;
        var hud = holder.AddComponent<ModeHud>();
        hud.CanvasObject = canvasObject;
        hud.Root = root;
        hud.Touch = scene.Runtime.Application.IsMobilePlatform;
        float below = hud.Touch ? -150f : 0f;

        var top = Panel(root, "GoalPanel", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f + below), new Vector2(520f, 124f));
        hud.Goal = Label(top, "Goal", "", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(500f, 56f), bold: true);
        hud.ClockMinutes = Label(top, "ClockMinutes", "0", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(240f, 46f), align: TextAnchor.MiddleRight);
        hud.ClockSeconds = Label(top, "ClockSeconds", Seconds(0), 36f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(240f, 46f), align: TextAnchor.MiddleLeft);
        hud.ClockMinutes.Color = hud.ClockSeconds.Color = Muted;

        // The two parts meet where the whole "0:00.0" is centred.
        float join = (hud.ClockMinutes.PreferredSize.X - hud.ClockSeconds.PreferredSize.X) * 0.5f;
        hud.ClockMinutes.RectTransform.Pivot = new Vector2(1f, 1f);
        hud.ClockMinutes.RectTransform.AnchoredPosition = new Vector2(join, -70f);
        hud.ClockSeconds.RectTransform.Pivot = new Vector2(0f, 1f);
        hud.ClockSeconds.RectTransform.AnchoredPosition = new Vector2(join, -70f);
        hud.Best = Label(top, "Best", "", 28f, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(500f, 36f));
        hud.Best.Color = Muted;
        hud.Best.SceneObject.SetActive(false);

        var banner = Panel(root, "Banner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1240f, 170f));
        hud.Banner = banner.SceneObject;
        hud.BannerTitle = Label(banner, "Title", "", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(1200f, 72f), bold: true);
        hud.BannerText = Label(banner, "Text", "", 32f, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(1200f, 70f));
        hud.BannerText.Color = Muted;
        banner.SceneObject.SetActive(false);

        var result = Panel(root, "Result", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 380f));
        result.SceneObject.GetComponent<Image>()!.Color = Solid;
        hud.Result = result.SceneObject;
        hud.ResultTitle = Label(result, "Title", "", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(920f, 84f), bold: true);
        hud.ResultText = Label(result, "Text", "", 40f, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(920f, 120f));
        hud.ResultText.LineSpacing = 1.2f;
        hud.ResultHint = Label(result, "Hint", "", 32f, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(920f, 44f));
        hud.ResultHint.Color = Muted;
        if (hud.Touch)
        {
            hud.PlayAgain = UiFactory.CreateButton("PlayAgain", result, "Play again", UiColors.FromHex("#16A34AE0"), 36f);
            ((RectTransform)hud.PlayAgain.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(360f, 84f));
        }

        result.SceneObject.SetActive(false);

        hud.Toast = Label(root, "Toast", "", 40f, new Vector2(0.5f, 1f), new Vector2(0f, -160f + below), new Vector2(600f, 56f), bold: true);
        hud.Toast.SceneObject.SetActive(false);
        return hud;
    }

    /// <summary>The bottom-right panel of what is left to fire: its name, the count, the bar of the next round or the reload, and what that bar says.</summary>
    public (Text Name, Text Count, Image Bar, Text State) AmmoPanel(string name)
    {
        var corner = Touch ? new Vector2(1f, 1f) : new Vector2(1f, 0f);
        var ammo = Panel(Root!, "AmmoPanel", corner, corner, new Vector2(-32f, Touch ? -32f : 32f), new Vector2(360f, 170f));
        var label = Label(ammo, "AmmoName", name, 32f, new Vector2(0f, 1f), new Vector2(22f, -12f), new Vector2(150f, 44f), align: TextAnchor.MiddleLeft);
        label.Color = Muted;
        var count = Label(ammo, "AmmoCount", "", 64f, new Vector2(1f, 1f), new Vector2(-22f, -8f), new Vector2(200f, 76f), bold: true, align: TextAnchor.MiddleRight);
        var bar = Bar(ammo, "AmmoBar", new Vector2(0f, 0f), new Vector2(22f, 66f), new Vector2(316f, 16f), Warn);
        var state = Label(ammo, "AmmoState", "", 30f, new Vector2(0f, 0f), new Vector2(22f, 14f), new Vector2(316f, 44f), align: TextAnchor.MiddleLeft);
        return (label, count, bar, state);
    }

    /// <summary>The line of keys along the bottom left, in the player's words.</summary>
    public Text Keys(string keys)
    {
        var text = Label(Root!, "Keys", keys, 28f, new Vector2(0f, 0f), new Vector2(32f, 24f), new Vector2(1500f, 40f), align: TextAnchor.MiddleLeft);
        text.Color = Muted;
        text.SceneObject.SetActive(!Touch);
        return text;
    }

    public void ShowToast(string text, Vector4 color)
    {
        if (Toast is null)
        {
            return;
        }

        Toast.Content = text;
        Toast.Color = color;
        Toast.SceneObject.SetActive(true);
        toastLeft = 1.2f;
    }

    /// <summary>A dark rounded panel under <paramref name="parent"/>.</summary>
    public static RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var image = UiFactory.CreateImage(name, parent, Glass);
        image.RaycastTarget = false;
        return image.RectTransform.Place(anchor, pivot, position, size);
    }

    /// <summary>A label whose rectangle hangs from <paramref name="anchor"/> with its pivot there too.</summary>
    public static Text Label(RectTransform parent, string name, string content, float size, Vector2 anchor, Vector2 position, Vector2 box,
        bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = UiFactory.CreateText(name, parent, content, size, align);
        text.Color = Ink;
        if (bold)
        {
            text.Font = Font.Bold;
        }

        text.RectTransform.Place(anchor, anchor, position, box);
        return text;
    }

    /// <summary>A bar that fills from the left: its track and its fill.</summary>
    public static Image Bar(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color)
    {
        var track = UiFactory.CreateImage(name, parent, UiColors.FromHex("#FFFFFF26"));
        track.RaycastTarget = false;
        track.RectTransform.Place(anchor, anchor, position, size);
        var fill = UiFactory.CreateImage(name + "Fill", track.RectTransform, color);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch();
        return fill;
    }

    /// <summary>Minutes, seconds and tenths: "1:05.3".</summary>
    public static string FormatTime(float seconds)
    {
        int tenths = Tenths(seconds);
        return $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}";
    }

    /// <summary>Whole tenths of a second, as the clock shows them.</summary>
    public static int Tenths(float seconds) => (int)MathF.Floor(MathF.Max(0f, seconds) * 10f);

    /// <summary>Shows <paramref name="tenths"/> on the clock from cached strings.</summary>
    public void ShowClock(int tenths)
    {
        if (ClockMinutes is null || ClockSeconds is null)
        {
            return;
        }

        ClockMinutes.Content = Minutes(tenths / 600);
        ClockSeconds.Content = Seconds(tenths % 600);
    }

    /// <summary>Shows "best m:ss.t" under the clock.</summary>
    public void ShowBest(float seconds)
    {
        if (Best is null)
        {
            return;
        }

        Best.Content = "best " + FormatTime(seconds);
        Best.SceneObject.SetActive(true);
        var panel = (RectTransform)Best.Transform.Parent!;
        panel.SizeDelta = panel.SizeDelta with { Y = 160f };
    }

    private static readonly string[] MinuteTexts = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] SecondTexts = Enumerable.Range(0, 600).Select(t => $":{t / 10:00}.{t % 10}").ToArray();

    private static string Minutes(int minutes) => minutes < MinuteTexts.Length ? MinuteTexts[minutes] : minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Seconds(int tenthsOfMinute) => SecondTexts[Math.Clamp(tenthsOfMinute, 0, SecondTexts.Length - 1)];

    public void ShowBanner(string title, string text, float seconds)
    {
        if (Banner is null)
        {
            return;
        }

        BannerTitle!.Content = title;
        BannerText!.Content = text;
        Banner.SetActive(true);
        bannerLeft = seconds;
    }

    public void ShowResult(string title, Vector4 color, string text, string hint)
    {
        if (Result is null)
        {
            return;
        }

        Banner?.SetActive(false);
        ResultTitle!.Content = title;
        ResultTitle.Color = color;
        ResultText!.Content = text;
        ResultHint!.Content = hint;
        Result.Transform.SetAsLastSibling();
        Result.SetActive(true);
    }

    public bool ResultShown => Result is { ActiveSelf: true };

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        bool paused = Runtime!.Application.IsPaused;
        if (CanvasObject is not null && CanvasObject.ActiveSelf == paused)
        {
            CanvasObject.SetActive(!paused);
        }

        if (bannerLeft > 0f)
        {
            bannerLeft -= Time.DeltaTime;
            if (bannerLeft <= 0f)
            {
                Banner?.SetActive(false);
            }
        }

        if (toastLeft > 0f)
        {
            toastLeft -= Time.DeltaTime;
            if (toastLeft <= 0f)
            {
                Toast?.SceneObject.SetActive(false);
            }
        }
    }
}
