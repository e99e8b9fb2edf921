using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Modules;

/// <summary>
/// The walker's touch layout: a move stick bottom left, an invisible look pad over the right of the screen, and
/// shoot, jump, run, crouch and reload buttons bottom right, two quick-turn buttons at the top either side of the
/// pause button.
/// </summary>
public static class FirstPersonTouchControls
{
    private static readonly Vector4 Base = UiColors.FromHex("#1B1E24B0");
    private static readonly Vector4 Knob = UiColors.FromHex("#E6E6E6");
    private static readonly Vector4 Face = UiColors.FromHex("#F2F2F2C0");
    private static readonly Vector4 Fire = UiColors.FromHex("#E5484DD0");
    private static readonly Vector4 Ink = UiColors.FromHex("#101216");

    /// <summary>The layout's canvas, wired into <paramref name="input"/> and <paramref name="turn"/>.</summary>
    public static Canvas Build(FP_Input input, FP_FastTurn turn)
    {
        if (SceneObject.FindObjectOfType<EventSystem>() is null)
        {
            UiFactory.CreateEventSystem();
        }

        var canvas = UiFactory.CreateCanvas("FirstPersonTouch", sortOrder: 10);
        var root = canvas.RectTransform;
        var inputs = input.mobileInputs;

        // Behind the buttons, so a drag anywhere else on the right looks around.
        var pad = UiFactory.CreateImage("LookPad", root, UiColors.White);
        pad.RectTransform.SetAnchors(new Vector2(0.4f, 0f), Vector2.One);
        pad.RectTransform.SizeDelta = Vector2.Zero;
        pad.RectTransform.AnchoredPosition = Vector2.Zero;
        pad.SceneObject.AddComponent<CanvasGroup>();
        pad.SceneObject.AddComponent<EventTrigger>();
        inputs.lookPad = pad.SceneObject.AddComponent<FP_Lookpad>();

        var stickBase = UiFactory.CreateImage("MoveJoystick", root, Base);
        stickBase.Shape = ImageShape.Ellipse;
        stickBase.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(270, 270), new Vector2(300, 300));
        stickBase.SceneObject.AddComponent<CanvasGroup>();
        var knob = UiFactory.CreateImage("Knob", stickBase.Transform, Knob);
        knob.Shape = ImageShape.Ellipse;
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        var stick = stickBase.SceneObject.AddComponent<FP_Joystick>();
        stick.stick = knob.RectTransform;
        stick.dragRadius = 110f;
        inputs.moveJoystick = stick;

        inputs.shotButton = Round("Shoot", root, new Vector2(-250, 250), 210f, Fire, "FIRE");
        inputs.jumpButton = Round("Jump", root, new Vector2(-500, 150), 150f, Face, "JUMP");
        inputs.crouchButton = Round("Crouch", root, new Vector2(-500, 360), 150f, Face, "CROUCH");
        inputs.runButton = Round("Run", root, new Vector2(-280, 500), 150f, Face, "RUN");
        inputs.reloadButton = Round("Reload", root, new Vector2(-110, 520), 120f, Face, "R");

        // The turns leave the top centre to the pause button.
        turn.leftTurn = TurnButton("TurnLeft", root, -200f, "TURN ◀");
        turn.rightTurn = TurnButton("TurnRight", root, 200f, "▶ TURN");
        Frontend.PauseButton.AddTo(root);
        return canvas;
    }

    // A round press button anchored at the bottom-right corner.
    private static FP_Button Round(string name, RectTransform root, Vector2 position, float size, Vector4 color, string label)
    {
        var image = UiFactory.CreateImage(name, root, color);
        image.Shape = ImageShape.Ellipse;
        image.RectTransform.Place(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        image.SceneObject.AddComponent<CanvasGroup>();
        image.SceneObject.AddComponent<EventTrigger>();
        var text = UiFactory.CreateText("Label", image.Transform, label, size * 0.2f);
        text.Color = Ink;
        text.Font = Font.Bold;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        return image.SceneObject.AddComponent<FP_Button>();
    }

    private static Button TurnButton(string name, RectTransform root, float x, string label)
    {
        var button = UiFactory.CreateButton(name, root, label, Face, 30f);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, -30), new Vector2(240, 80));
        return button;
    }
}
