/*
 * Builds the touch controls for the mobile rig and links them to a MobileUI component that holds
 * the car input they serve. Build creates the canvas, then three full-screen control schemes, the
 * top row of buttons, the sliding command panel and the pause button. Each scheme has its own set
 * of pedals from Pedals and adds its own way of steering, so a scheme is complete in itself. The
 * order in which schemes join AllControls has to match SchemeNames. Positions are offsets from an
 * anchor, with up positive, so things hung from the top edge have negative heights.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.UI;

namespace Karo.Content.Player;

/// <summary>
/// The touch overlay of the mobile rig: three control schemes (buttons, tilt, steering wheel) with pedals on the
/// right and steering on the left, a scheme switch and the camera view and leave-the-car buttons along the top, the
/// pause button at the top centre, and a panel of the other commands that slides down from the top edge.
/// </summary>
public static class MobileOverlay
{
    /// <summary>Scheme object names, in selection order: the switch shows the active one.</summary>
    public static readonly string[] SchemeNames = ["Buttons", "Tilt", "Steering wheel"];

    private static readonly Vector4 Pad = UiColors.FromHex("#0B0F14A0");
    private static readonly Vector4 Throttle = UiColors.FromHex("#16A34AC0");
    private static readonly Vector4 Brake = UiColors.FromHex("#DC2626C0");
    private static readonly Vector4 Function = UiColors.FromHex("#334155C0");
    private static readonly Vector4 Boost = UiColors.FromHex("#0284C7C0");
    private static readonly Vector4 Rim = UiColors.FromHex("#E2E8F0D0");

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Builds the overlay under <paramref name="parent"/>, writing into <paramref name="input"/>, and returns its root component.</summary>
    public static MobileUI Build(SceneObject parent, CarControllerInput input)
    {
        var canvasObject = SceneObject.CreateWith<RectTransform>("MobileUI", parent.Transform);
        // The order is higher than the HUD canvas's 10, as both canvases exist together on the
        // mobile rig.
        canvasObject.AddComponent<Canvas>().SortOrder = 20;
        var root = (RectTransform)canvasObject.Transform;

        // Scenes without their own event system still get touches to the overlay; with one, this copy stays idle.
        canvasObject.CreateChild("EventSystem").AddComponent<EventSystem>();

        var ui = canvasObject.AddComponent<MobileUI>();
        ui.UserInput = input;
        // The order here is the selection order and must follow SchemeNames, where Buttons, Tilt
        // and Wheel take entries 0, 1 and 2 as their object names. Nothing in this class hides the
        // schemes that are not selected.
        ui.AllControls.Add(Buttons(root));
        ui.AllControls.Add(Tilt(root));
        ui.AllControls.Add(Wheel(root));

        var caption = UiFactory.CreateText("ControlsCaption", root, "CONTROLS", 16f);
        caption.Color = UiColors.FromHex("#CBD5E1");
        caption.RaycastTarget = false;
        caption.RectTransform.Place(TopLeft, TopLeft, new Vector2(40f, -16f), new Vector2(260f, 20f));
        // The button gets an empty label because its text is a separate object, kept in
        // CurrentControlText so that the scheme's name can change. The button has to be made
        // first, since the text is parented to it and starts with the first scheme's name.
        ui.SelectNextControl = Command(root, "SelectControl", "", TopLeft, new Vector2(40f, -40f), new Vector2(260f, 70f));
        ui.CurrentControlText = UiFactory.CreateText("Scheme", ui.SelectNextControl.Transform, SchemeNames[0], 26f);
        ui.CurrentControlText.RectTransform.Stretch();
        ui.ChangeViewBtn = Command(root, "ChangeView", "View", TopLeft, new Vector2(320f, -40f), new Vector2(150f, 70f));
        ui.ExitFromCar = Command(root, "ExitFromCar", "Leave car", TopLeft, new Vector2(490f, -40f), new Vector2(190f, 70f));
        CommandPanel(root, ui);
        Frontend.PauseButton.AddTo(root);
        return ui;
    }

    private static ButtonControls Buttons(RectTransform root)
    {
        // The scheme component goes on the full-screen area itself, so its pedals and steering
        // buttons are children of the object that carries it.
        var scheme = Scheme(root, SchemeNames[0]).AddComponent<ButtonControls>();
        var area = (RectTransform)scheme.Transform;
        (scheme.AccelerationBtn, scheme.BrakeReverseBtn, scheme.HandBrakeBtn, scheme.BoostBtn) = Pedals(area);
        // With no pivot given, Pedal places by the bottom-left corner. The two buttons cover 40 to
        // 240 and 260 to 460 across, and start at 260 up, clear of the damage map, whose top is at
        // 210.
        scheme.LeftSteerBtn = Pedal(area, "LeftSteer", "<", Function, Vector2.Zero, new Vector2(40f, 260f), new Vector2(200f, 200f), 64f);
        scheme.RightSteerBtn = Pedal(area, "RightSteer", ">", Function, Vector2.Zero, new Vector2(260f, 260f), new Vector2(200f, 200f), 64f);
        return scheme;
    }

    private static AccelerometerControls Tilt(RectTransform root)
    {
        var scheme = Scheme(root, SchemeNames[1]).AddComponent<AccelerometerControls>();
        var area = (RectTransform)scheme.Transform;
        (scheme.AccelerationBtn, scheme.BrakeReverseBtn, scheme.HandBrakeBtn, scheme.BoostBtn) = Pedals(area);
        var hint = UiFactory.CreateText("TiltHint", area, "Tilt the device to steer", 26f);
        hint.Color = UiColors.FromHex("#E2E8F0");
        hint.RaycastTarget = false;
        hint.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(40f, 300f), new Vector2(420f, 40f));
        return scheme;
    }

    private static SteerWheelControls Wheel(RectTransform root)
    {
        var scheme = Scheme(root, SchemeNames[2]).AddComponent<SteerWheelControls>();
        var area = (RectTransform)scheme.Transform;
        (scheme.AccelerationBtn, scheme.BrakeReverseBtn, scheme.HandBrakeBtn, scheme.BoostBtn) = Pedals(area);

        // The whole disc takes the finger; the rim and spokes turn with it so the rotation shows.
        var disc = UiFactory.CreateImage("SteerWheel", area, UiColors.FromHex("#0B0F1450"));
        disc.Shape = ImageShape.Ellipse;
        // Placing the disc by its centre makes it turn about its own middle. Centre (250, 420) and
        // size 360 cover 70 to 430 across and 240 to 600 up, which also stays above the damage
        // map's top at 210.
        disc.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(250f, 420f), new Vector2(360f, 360f));
        var rim = UiFactory.CreateImage("Rim", disc.RectTransform, Rim);
        rim.Shape = ImageShape.Ellipse;
        rim.InnerRadius = 0.8f;
        rim.RaycastTarget = false;
        rim.RectTransform.Stretch();
        // Each spoke is 150 long and its centre lies 80 out, so it runs from 5 to 155 from the
        // middle. The rim's inner edge is at 0.8 of 180, or 144, so the spokes reach 11 into the
        // rim and leave no gap.
        foreach (var (name, size, offset) in new[] { ("SpokeLeft", new Vector2(150f, 26f), new Vector2(-80f, 0f)), ("SpokeRight", new Vector2(150f, 26f), new Vector2(80f, 0f)), ("SpokeDown", new Vector2(26f, 150f), new Vector2(0f, -80f)) })
        {
            var spoke = UiFactory.CreateImage(name, disc.RectTransform, Rim);
            spoke.RaycastTarget = false;
            spoke.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, size);
        }

        var top = UiFactory.CreateImage("TopMark", disc.RectTransform, UiColors.FromHex("#F59E0B"));
        top.RaycastTarget = false;
        // The mark hangs inside the disc from its top edge, which makes the wheel's turn readable
        // against the upright position.
        top.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(24f, 36f));
        // SteerWheelUI sits on the disc, the one part of the wheel left as a touch target. Rim,
        // spokes and mark are switched off as targets, so a finger on them still reaches the disc.
        scheme.SteerWheelUI = disc.SceneObject.AddComponent<SteerWheelUI>();
        return scheme;
    }

    private static SceneObject Scheme(RectTransform root, string name)
    {
        var area = UiFactory.CreateRect(name, root);
        area.Stretch();
        return area.SceneObject;
    }

    // Right-hand cluster, clear of the HUD's dial and lamps below it.
    private static (ButtonCustom Throttle, ButtonCustom Brake, ButtonCustom HandBrake, ButtonCustom Boost) Pedals(RectTransform area)
    {
        var right = new Vector2(1f, 0.5f);
        var pivot = new Vector2(1f, 0f);
        // The tuple is taken apart by position and its four items have one type, so swapping two
        // of them would compile and silently cross the controls. Heights count from the screen's
        // middle: gas covers -80 to 220 with boost from 240, and brake covers -80 to 120 with the
        // hand brake from 140, so gaps are 20.
        return (
            Pedal(area, "Acceleration", "GAS", Throttle, right, new Vector2(-40f, -80f), new Vector2(170f, 300f), 34f, pivot),
            Pedal(area, "BrakeReverse", "BRAKE", Brake, right, new Vector2(-230f, -80f), new Vector2(170f, 200f), 30f, pivot),
            Pedal(area, "HandBrake", "HAND", Function, right, new Vector2(-230f, 140f), new Vector2(170f, 100f), 26f, pivot),
            Pedal(area, "Boost", "BOOST", Boost, right, new Vector2(-40f, 240f), new Vector2(170f, 100f), 26f, pivot));
    }

    private static ButtonCustom Pedal(RectTransform parent, string name, string label, Vector4 color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Vector2? pivot = null)
    {
        var button = UiFactory.CreateButton<ButtonCustom>(name, parent, label, color, fontSize);
        ((RectTransform)button.Transform).Place(anchor, pivot ?? Vector2.Zero, position, size);
        return button;
    }

    private static Button Command(RectTransform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The caller's anchor serves as the pivot too, so the position is the offset between
        // matching corners of button and screen: (40, -40) at the top left means 40 in and 40
        // down.
        var button = UiFactory.CreateButton(name, parent, label, Pad, 24f);
        ((RectTransform)button.Transform).Place(anchor, anchor, position, size);
        return button;
    }

    // Closed, the panel waits just above the top edge; open, it hangs below the top row of buttons.
    private static void CommandPanel(RectTransform root, MobileUI ui)
    {
        var open = Command(root, "OpenPanel", "More", TopRight, new Vector2(-40f, -40f), new Vector2(150f, 70f));
        // Both buttons take the same rectangle, so opening and closing happen under the same
        // finger position. Which of them shows is left to MobileButtonsPanel, which receives both.
        var close = Command(root, "ClosePanel", "Less", TopRight, new Vector2(-40f, -40f), new Vector2(150f, 70f));
        var holder = UiFactory.CreateImage("ButtonsPanel", root, Pad);
        // The starting height must equal CloseY, or the panel would begin out of its closed place.
        // Its top edge is the pivot: at 100 the panel, 90 tall, ends 10 above the screen; at -130
        // it starts 20 below the button row, which ends at -110.
        var rect = holder.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 100f), new Vector2(1560f, 90f));
        var panel = holder.SceneObject.AddComponent<MobileButtonsPanel>();
        panel.CloseY = 100f;
        panel.OpenY = -130f;
        panel.OpenButton = open;
        panel.CloseButton = close;

        // Each entry pairs a button with a small delegate that stores it in the matching MobileUI
        // member, so one loop can build and link them all. Entries appear from left to right in
        // this order.
        var commands = new (string Name, string Label, Action<MobileUI, Button> Link)[]
        {
            ("NextGear", "Gear +", (m, b) => m.NextGearBtn = b),
            ("PrevGear", "Gear -", (m, b) => m.PrevGearBtn = b),
            ("SwitchLights", "Lights", (m, b) => m.SwitchLightsBtn = b),
            ("LeftTurn", "< Turn", (m, b) => m.SwitchLeftTurnSignalBtn = b),
            ("RightTurn", "Turn >", (m, b) => m.SwitchRightTurnSignalBtn = b),
            ("Alarm", "Hazard", (m, b) => m.SwitchAlarmBtn = b),
            ("Trailer", "Trailer", (m, b) => m.ConnectTrailerBtn = b),
            ("ResetCar", "Reset", (m, b) => m.ResetCarBtn = b),
            ("RestoreCar", "Repair", (m, b) => m.RestoreCarBtn = b),
            ("RestartScene", "Restart", (m, b) => m.RestartSceneBtn = b),
            ("SetNextCar", "Next car", (m, b) => m.SetNextCarBtn = b),
        };
        const float width = 130f;
        const float gap = 10f;
        // The left edge of a centred row. Eleven buttons need 11 * 140 - 10 = 1530, so x starts at
        // -765 and the last button runs from 635 to 765. The panel is 1560 wide, leaving 15 at
        // each side; a twelfth button would need 1670 and a wider panel.
        float x = -((commands.Length * (width + gap)) - gap) * 0.5f;
        foreach (var (name, label, link) in commands)
        {
            var button = UiFactory.CreateButton(name, rect, label, Function, 22f);
            ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 70f));
            link(ui, button);
            x += width + gap;
        }
    }
}
