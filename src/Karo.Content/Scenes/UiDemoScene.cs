/*
 * Builds a static showcase of the UI widgets and wires the moving ones to a UiDemoDriver. Build
 * creates the event system, the canvas and the driver, then passes the canvas root to one helper
 * per panel. The helpers create and place their widgets and store those that change at run time in
 * the driver's fields, so the driver has to exist before they run. The menu instead reacts through
 * event handlers that write to a status line, and the paragraph panel needs no driver at all.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Scenes;

/// <summary>
/// The UI toolkit on one screen: a menu panel with buttons and a dropdown, fill bars, a radial gauge with a
/// needle, a fading label, a drag knob and a wrapping paragraph. Laid out at 1920×1080 and scaled to the window.
/// </summary>
public sealed class UiDemoScene : IContentScene
{
    /// <summary>
    /// Palette shared by the helpers: Panel backs the menu, bars, gauge and notes, Dim is for
    /// tracks and plain buttons, Accent for the first button and the knob, Soft for secondary text.
    /// Changing one recolours several panels together.
    /// </summary>
    private static readonly Vector4 Panel = UiColors.FromHex("#1B1E24F0");
    private static readonly Vector4 Accent = UiColors.FromHex("#3B82F6");
    private static readonly Vector4 Dim = UiColors.FromHex("#2A2F38");
    private static readonly Vector4 Soft = UiColors.FromHex("#C9D1D9");

    public string Name => "UiDemo";

    public int Order => 910;

    public void Build(Scene scene)
    {
        // The buttons, the dropdown and the drag knob depend on pointer events, so the event
        // system is set up along with the canvas.
        UiFactory.CreateEventSystem();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var root = canvas.RectTransform;
        // Stretched over the whole root and created before its other children, so the panels lie
        // on top of it.
        UiFactory.CreateImage("Backdrop", root, UiColors.FromHex("#0E1116")).RectTransform.Stretch();
        var title = UiFactory.CreateText("Title", root, "Karo UI toolkit", 56f);
        title.Font = Font.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1000, 80));

        var driver = new SceneObject("Demo", scene).AddComponent<UiDemoDriver>();
        BuildMenu(root, driver);
        BuildBars(root, driver);
        BuildGauge(root, driver);
        BuildStick(root, driver);
        BuildParagraph(root);

        var fading = UiFactory.CreateText("Fading", root, "Checkpoint reached — 01:23.4", 40f);
        fading.Color = UiColors.FromHex("#FACC15");
        fading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(900, 60));
        driver.FadingLabel = fading;
    }

    /// <summary>
    /// Places the menu at the left edge, with rows measured down from the panel's top and the
    /// status line up from its bottom.
    /// </summary>
    private static void BuildMenu(RectTransform root, UiDemoDriver driver)
    {
        var panel = UiFactory.CreateImage("Menu", root, Panel).RectTransform;
        panel.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(520, 720));
        var heading = UiFactory.CreateText("Heading", panel, "Main menu", 40f, TextAnchor.MiddleLeft);
        heading.Font = Font.Bold;
        heading.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40, -30), new Vector2(440, 60));

        // Declared ahead of the buttons and the dropdown because their handlers capture it and
        // overwrite its text.
        var status = UiFactory.CreateText("Status", panel, "Click a button", 26f, TextAnchor.MiddleLeft);
        status.Color = Soft;
        status.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40, 30), new Vector2(440, 40));

        string[] labels = ["Drive", "Garage", "Fire (AMMO −1)"];
        for (int i = 0; i < labels.Length; i++)
        {
            // Each button is 80 high and starts 100 below the previous one, leaving gaps of 20:
            // the tops are 120, 220 and 320 below the panel's top. The last ends at 400, above the
            // caption at 430, so a fourth label would run into the caption and the dropdown.
            var button = UiFactory.CreateButton(labels[i], panel, labels[i], i == 0 ? Accent : Dim, 30f);
            ((RectTransform)button.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -120 - i * 100), new Vector2(440, 80));
            // A copy per pass is needed: the handler runs after the loop, when the shared i is 3,
            // and labels[i] would then be out of range.
            string label = labels[i];
            button.Click += () => status.Content = "Clicked: " + label;
            // The third button gets a second handler, so one click both updates the status line
            // and calls the driver. The test is by position, so reordering the labels moves this
            // action to another button.
            if (i == 2)
            {
                button.Click += driver.Fire;
            }
        }

        var caption = UiFactory.CreateText("CameraCaption", panel, "Camera view", 24f, TextAnchor.MiddleLeft);
        caption.Color = Soft;
        caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40, -430), new Vector2(440, 36));
        var dropdown = UiFactory.CreateDropdown("Camera", panel, ["Chase", "Far", "First person"], Dim, 28f);
        ((RectTransform)dropdown.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(440, 64));
        // The event passes the chosen index, which is looked up in the dropdown's own options:
        // index 1 shows "Camera: Far".
        dropdown.ValueChanged += v => status.Content = "Camera: " + dropdown.Options[v];
    }

    private static void BuildBars(RectTransform root, UiDemoDriver driver)
    {
        var panel = UiFactory.CreateImage("Bars", root, Panel).RectTransform;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-60, 180), new Vector2(560, 300));
        var boostText = UiFactory.CreateText("BoostText", panel, "Boost", 28f, TextAnchor.MiddleLeft);
        boostText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40, -24), new Vector2(480, 40));
        var track = UiFactory.CreateImage("BoostTrack", panel, Dim).RectTransform;
        track.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40, -76), new Vector2(480, 36));
        // The fill covers its whole track and shows a share of itself through the fill amount, so
        // the driver can change the level without resizing the rectangle.
        var fill = UiFactory.CreateImage("BoostFill", track, UiColors.FromHex("#22C55E"));
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        driver.BoostBar = fill;
        driver.BoostText = boostText;

        var fuelText = UiFactory.CreateText("FuelText", panel, "Fuel (vertical fill) and tank", 24f, TextAnchor.MiddleLeft);
        fuelText.Color = Soft;
        fuelText.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(120, 60), new Vector2(400, 40));
        var tank = UiFactory.CreateImage("FuelTrack", panel, Dim).RectTransform;
        tank.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40, 24), new Vector2(56, 140));
        var fuel = UiFactory.CreateImage("FuelFill", tank, UiColors.FromHex("#38BDF8"));
        // The margin keeps the fill inside its track, which stays visible as a frame around it.
        fuel.RectTransform.Stretch(new Vector2(4, 4));
        fuel.Type = ImageType.Filled;
        fuel.FillMethod = FillMethod.Vertical;
        driver.FuelBar = fuel;
    }

    private static void BuildGauge(RectTransform root, UiDemoDriver driver)
    {
        var gauge = UiFactory.CreateImage("Gauge", root, Panel);
        gauge.Shape = ImageShape.Ellipse;
        gauge.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-100, 120), new Vector2(440, 440));
        var ring = UiFactory.CreateImage("Ring", gauge.Transform, Dim);
        ring.Shape = ImageShape.Ellipse;
        ring.InnerRadius = 0.82f;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 3;
        // Three quarters of a circle is a sweep of 270 degrees and leaves a gap of 90. The 45
        // degree turn below is half that gap.
        ring.FillAmount = 0.75f;
        ring.RectTransform.Stretch(new Vector2(24, 24));
        ring.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
        // As a child of the ring it inherits the 45 degree turn, and it repeats the ring's inner
        // radius and fill origin so that both arcs coincide. A fill amount of 0.75 covers the
        // track exactly; a larger one would run into the gap.
        var fill = UiFactory.CreateImage("RingFill", ring.Transform, UiColors.FromHex("#F5A524"));
        fill.Shape = ImageShape.Ellipse;
        fill.InnerRadius = 0.82f;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 3;
        fill.RectTransform.Stretch();
        driver.GaugeFill = fill;

        // A rectangle of zero size at the gauge's centre. The needle's bottom centre is pinned to
        // it, so turning this parent swings the needle around the hub, and the driver gets the
        // pivot, not the needle image.
        var pivot = UiFactory.CreateRect("NeedlePivot", gauge.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var needle = UiFactory.CreateImage("Needle", pivot, UiColors.FromHex("#E5484D"));
        needle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(8, 170));
        var hub = UiFactory.CreateImage("Hub", gauge.Transform, UiColors.FromHex("#E6E6E6"));
        hub.Shape = ImageShape.Ellipse;
        hub.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        driver.Needle = pivot;

        var text = UiFactory.CreateText("Rpm", gauge.Transform, "0 rpm", 34f);
        text.Font = Font.Bold;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(300, 50));
        driver.GaugeText = text;
    }

    private static void BuildParagraph(RectTransform root)
    {
        var panel = UiFactory.CreateImage("Notes", root, Panel).RectTransform;
        panel.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-80, 130), new Vector2(560, 270));
        var heading = UiFactory.CreateText("NotesHeading", panel, "Race notes", 30f, TextAnchor.MiddleLeft);
        heading.Font = Font.Bold;
        heading.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32, -18), new Vector2(496, 44));

        var body = UiFactory.CreateText("NotesBody", panel,
            "Brake before the hairpin and keep the inside line through the chicane. Tyres warm up after two laps, so push from the third.\n"
            + "Pit window: laps 12–15.", 22f, TextAnchor.UpperLeft);
        body.Color = Soft;
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Text beyond the box is cut off. The box ends 200 below the panel's top and the caption
        // strip starts at 208, so overflowing lines would otherwise run into the strip.
        body.VerticalOverflow = VerticalWrapMode.Truncate;
        body.LineSpacing = 1.1f;
        body.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32, -70), new Vector2(496, 130));

        // Best fit shrinks the long caption until it fits its strip.
        var fit = UiFactory.CreateText("NotesFit", panel, "Best fit: this caption shrinks to fit its strip", 40f, TextAnchor.MiddleCenter);
        fit.Color = UiColors.FromHex("#FACC15");
        fit.BestFit = true;
        // The size is sought between 12 and 40, so a caption too long even at 12 is not shrunk
        // further.
        fit.MinFontSize = 12f;
        fit.MaxFontSize = 40f;
        fit.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(32, 18), new Vector2(496, 44));
    }

    private static void BuildStick(RectTransform root, UiDemoDriver driver)
    {
        var area = UiFactory.CreateImage("StickArea", root, Dim);
        area.Shape = ImageShape.Ellipse;
        area.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-60, 170), new Vector2(300, 300));
        var knob = UiFactory.CreateImage("Knob", area.Transform, Accent);
        knob.Shape = ImageShape.Ellipse;
        // The knob lets the pointer through, so a drag that starts on it reaches the area, which
        // carries the UiDemoStick handler.
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        var stick = area.SceneObject.AddComponent<UiDemoStick>();
        // The stick moves only the rectangle it is given here; without it, drags would still
        // change its Value but nothing would move on screen.
        stick.Knob = knob.RectTransform;
        driver.Stick = stick;

        var text = UiFactory.CreateText("StickText", root, "Drag the knob", 26f);
        text.Color = Soft;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-60, 130), new Vector2(500, 40));
        driver.StickText = text;
    }
}
