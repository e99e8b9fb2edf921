/*
 * Builds the driving HUD as a tree of UI objects and wires the parts that change at run time into
 * one CarStateUI component. Build makes the holder, canvas and component first, then passes the
 * canvas root and the component to RevDial, Lamps, Gauges and DamageMap, which create images and
 * texts and store references, end angles and colours on the component. Nothing here updates the
 * display; the code only sets starting looks and the limits between which values move. PlayerRigs
 * adds the returned component to the player's InitializeObjects.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Player;

/// <summary>
/// The driving HUD: a rev dial in the bottom-right corner with the speed in its centre and the gear below it, turbo
/// and boost gauges beside it, warning lamps above it, and the damage map in the bottom-left corner.
/// </summary>
public static class HudLayout
{
    /// <summary>
    /// Eight-digit colours carry a fourth pair for opacity: B8 is 184 of 255, about 72 percent, so
    /// the scene shows through the panels, while 1F leaves the track at about 12 percent.
    /// </summary>
    private static readonly Vector4 Glass = UiColors.FromHex("#0B0F14B8");
    private static readonly Vector4 Track = UiColors.FromHex("#FFFFFF1F");
    private static readonly Vector4 Ink = UiColors.FromHex("#F4F6F8");
    private static readonly Vector4 Muted = UiColors.FromHex("#9AA4AF");
    private static readonly Vector4 Low = UiColors.FromHex("#E8ECEF");
    private static readonly Vector4 Medium = UiColors.FromHex("#FACC15");
    private static readonly Vector4 High = UiColors.FromHex("#EF4444");
    private static readonly Vector4 Boost = UiColors.FromHex("#38BDF8");
    private static readonly Vector4 Amber = UiColors.FromHex("#F59E0B");

    /// <summary>
    /// Side of the dial's square in canvas units, also used for the needle's length. The lamps and
    /// gauges are placed with plain numbers that assume 300: the dial ends at 40 + 300 = 340 from
    /// the right and bottom edges, and they start at 360. Changing this value means moving them
    /// too.
    /// </summary>
    private const float Dial = 300f;

    /// <summary>Builds the HUD canvas under <paramref name="parent"/> and returns its component.</summary>
    public static CarStateUI Build(SceneObject parent)
    {
        var holder = parent.CreateChild("CarStateUI");
        var canvasObject = SceneObject.CreateWith<RectTransform>("HudCanvas", holder.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = 10;
        var root = (RectTransform)canvasObject.Transform;
        // The component sits on the holder, one level above the canvas, so it is not part of the
        // canvas object itself. It must exist before the four builders run, because they do
        // nothing but add objects and write into it.
        var hud = holder.AddComponent<CarStateUI>();
        hud.LowRpmColor = Low;
        hud.MediumRpmColor = Medium;
        hud.HighRpmColor = High;
        RevDial(root, hud);
        Lamps(root, hud);
        Gauges(root, hud);
        DamageMap(root, hud);
        return hud;
    }

    private static void RevDial(RectTransform root, CarStateUI hud)
    {
        var dial = UiFactory.CreateImage("RevDial", root, Glass);
        dial.Shape = ImageShape.Ellipse;
        dial.RaycastTarget = false;
        var rect = dial.RectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(Dial, Dial));

        var track = Ring("RevTrack", rect, Track, 0.75f);
        track.RaycastTarget = false;
        // The bar starts empty, in step with ZeroRpmFill, and lies over a track fixed at 0.75,
        // which marks the full scale. MaxRpmFill has to equal the track's fill, or the bar would
        // stop short of the track's end or run past it.
        var fill = Ring("RevFill", rect, Low, 0f);
        hud.FillTachometrImage = fill;
        hud.ZeroRpmFill = 0f;
        hud.MaxRpmFill = 0.75f;

        // The needle sweeps with the bar: from straight down, clockwise through left and top to the right.
        var pivot = UiFactory.CreateRect("NeedlePivot", rect).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var needle = UiFactory.CreateImage("Needle", pivot, Low);
        // The needle's own pivot is its bottom centre and sits on the zero-size pivot object at
        // the dial's middle, so turning that object swings the needle round the centre. Its length
        // is 300 / 2 - 18 = 132, which keeps the tip 18 inside the dial's edge.
        needle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(6f, (Dial / 2f) - 18f));
        hud.ArrowRotateTransform = pivot;
        hud.ArrowImage = needle;
        // The sweep from 180 to -90 is 270 degrees, the same three quarters of a circle as the
        // bar's 0.75. Halfway, the needle stands at 45 degrees and the bar at 0.375, which is 135
        // degrees from the start. Change the angles and the fill limits together, or needle and
        // bar will disagree.
        hud.ZeroRpmArrowAngle = 180f;
        hud.MaxRpmArrowAnle = -90f;

        var hub = UiFactory.CreateImage("Hub", rect, UiColors.FromHex("#11161C"));
        hub.Shape = ImageShape.Ellipse;
        // With a radius of 75 against the needle's 132, the hub leaves the outer 57 units of the
        // needle clear and gives the speed and units texts a plain background.
        hub.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f));

        var speed = UiFactory.CreateText("Speed", rect, "0", 64f);
        speed.Font = Font.Bold;
        speed.Color = Ink;
        speed.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(160f, 70f));
        hud.CurrentSpeedText = speed;
        var units = UiFactory.CreateText("Units", rect, "kmh", 22f);
        units.Color = Muted;
        units.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -32f), new Vector2(120f, 28f));
        hud.MeasurementUnits = units;

        var ring = UiFactory.CreateImage("GearRing", rect, Low);
        ring.Shape = ImageShape.Ellipse;
        ring.InnerRadius = 0.82f;
        // Left of the dial, clear of the needle's rest position.
        ring.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-10f, 0f), new Vector2(72f, 72f));
        hud.GearCircleImage = ring;
        var gear = UiFactory.CreateText("Gear", ring.RectTransform, CarStateUI.NeutralGear, 34f);
        gear.Font = Font.Bold;
        gear.Color = Low;
        gear.RectTransform.Stretch();
        hud.CurrentGearText = gear;
    }

    /// <summary>
    /// Makes one radial band for the dial. Track and bar both come from here, so they share
    /// thickness, origin and direction, and differ in colour and fill alone; a change to the
    /// geometry keeps them aligned.
    /// </summary>
    private static Image Ring(string name, RectTransform parent, Vector4 color, float fill)
    {
        var ring = UiFactory.CreateImage(name, parent, color);
        ring.Shape = ImageShape.Ellipse;
        ring.InnerRadius = 0.86f;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 0;
        ring.FillClockwise = true;
        ring.FillAmount = fill;
        ring.RectTransform.Stretch(new Vector2(8f, 8f));
        return ring;
    }

    private static void Lamps(RectTransform root, CarStateUI hud)
    {
        hud.HandbrakeIcon = Lamp(root, "Handbrake", "P", 0, High);
        hud.ABSIcon = Lamp(root, "ABS", "ABS", 1, Amber);
        hud.TCSIcon = Lamp(root, "TCS", "TCS", 2, Amber);
    }

    private static Image Lamp(RectTransform root, string name, string label, int slot, Vector4 color)
    {
        var lamp = UiFactory.CreateImage(name + "Icon", root, color);
        lamp.RaycastTarget = false;
        // Slots run leftwards from the right margin. Each lamp is 76 wide and the step is 84,
        // leaving gaps of 8: slots 0, 1 and 2 have their right edges at -40, -124 and -208. The
        // height of 360 is 20 above the dial's top at 340.
        lamp.RectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f - (slot * 84f), 360f), new Vector2(76f, 34f));
        var text = UiFactory.CreateText("Label", lamp.RectTransform, label, 20f);
        text.Font = Font.Bold;
        text.Color = UiColors.FromHex("#0B0F14");
        text.RectTransform.Stretch();
        return lamp;
    }

    private static void Gauges(RectTransform root, CarStateUI hud)
    {
        var turbo = UiFactory.CreateImage("Turbo", root, Glass);
        turbo.Shape = ImageShape.Ellipse;
        var rect = turbo.RectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-360f, 40f), new Vector2(110f, 110f));
        var pivot = UiFactory.CreateRect("TurboPivot", rect).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var needle = UiFactory.CreateImage("TurboNeedle", pivot, Boost);
        needle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4f, 44f));
        var label = UiFactory.CreateText("TurboLabel", rect, "TURBO", 14f);
        label.Color = Muted;
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(100f, 18f));
        hud.TurboStateGO = turbo.SceneObject;
        hud.TurboArrowTransform = pivot;
        // The turbo needle sweeps half a circle, from pointing left at 90, through straight up at
        // 0, to the right at -90. As on the rev dial, the pivot object turns and the needle hangs
        // on it by its bottom centre.
        hud.ZeroTurboAngle = 90f;
        hud.MaxTurboAngle = -90f;

        var boost = UiFactory.CreateImage("Boost", root, Glass);
        var bar = boost.RectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-360f, 164f), new Vector2(110f, 16f));
        var fill = UiFactory.CreateImage("BoostFill", bar, Boost);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch(new Vector2(2f, 2f));
        // The component gets the whole bar object as well as the fill image, so the gauge can be
        // handled as a unit apart from its level; the turbo dial is handed over in the same way.
        hud.BoostStateGO = boost.SceneObject;
        hud.BoostFillImage = fill;
    }

    private static void DamageMap(RectTransform root, CarStateUI hud)
    {
        var panel = UiFactory.CreateImage("DamageMap", root, Glass);
        // The panel is placed by its centre, unlike the dial: centre (100, 125) with size 120 by
        // 170 covers 40 to 160 across and 40 to 210 up, which gives the same margin of 40 as on
        // the right.
        var rect = panel.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), new Vector2(100f, 125f), new Vector2(120f, 170f));
        var body = UiFactory.CreateImage("Body", rect, Track);
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46f, 110f));

        // These colours must be set before the wheel and engine images are made, since both read
        // FullHPPartColor back from the component for their starting tint.
        hud.FullHPPartColor = UiColors.FromHex("#22C55E");
        hud.HightHPPartColor = UiColors.FromHex("#FACC15");
        hud.LowHPPartColor = UiColors.FromHex("#EF4444");
        hud.DeadPartColor = UiColors.FromHex("#3F3F46");
        hud.MaxLocalDistanceBetweenWheels = 62f;

        // One wheel image is made, in the middle of the panel, and handed over as a reference. No
        // positions for separate wheels are set here; the component receives just this image and
        // the distance limit above.
        var wheel = UiFactory.CreateImage("Wheel", rect, hud.FullHPPartColor);
        wheel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 26f));
        hud.WheelImageRef = wheel;
        var engine = UiFactory.CreateImage("Engine", rect, hud.FullHPPartColor);
        engine.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 32f), new Vector2(30f, 24f));
        hud.EngineImage = engine;
    }
}
