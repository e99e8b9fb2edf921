using System.Numerics;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Scenes;

/// <summary>
/// The walker's HUD: a small dot where the eye looks and, while that is a car near enough to get into, "F: get in"
/// under it, naming the key the player bound to "Leave / enter car" (and the pad's button while a pad is connected;
/// on a touch screen it points to the Get in button). Hidden under the pause menu and while driving.
/// </summary>
public sealed class OnFootPrompt : Behaviour
{
    public SimpleCharacterController? Walker;
    public SceneObject? CanvasObject;
    public SceneObject? PromptPanel;
    public Text? Prompt;

    private IAxisMap? namedFor;
    private bool namedWithPad;
    private string text = "";

    /// <summary>The prompt is showing, and what it says.</summary>
    public (bool Shown, string Text) Showing => (PromptPanel is { ActiveInHierarchy: true }, Prompt?.Content ?? "");

    /// <summary>The HUD under <paramref name="walker"/>'s object, drawn over the world and under the touch controls.</summary>
    public static OnFootPrompt Build(SceneObject root, SimpleCharacterController walker)
    {
        var holder = root.CreateChild("WalkerHud");
        var canvasObject = SceneObject.CreateWith<RectTransform>("WalkerHudCanvas", holder.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = 15;
        var canvas = (RectTransform)canvasObject.Transform;
        var dot = UiFactory.CreateImage("Dot", canvas, UiColors.FromHex("#0B0F1499"));
        dot.Shape = ImageShape.Ellipse;
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12f, 12f));
        var ink = UiFactory.CreateImage("Ink", dot.RectTransform, UiColors.FromHex("#F4F6F8D0"));
        ink.Shape = ImageShape.Ellipse;
        ink.RaycastTarget = false;
        ink.RectTransform.Stretch(new Vector2(3f, 3f));

        var panel = UiFactory.CreateImage("PromptPanel", canvas, UiColors.FromHex("#0B0F14B8"));
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(420f, 72f));
        var prompt = UiFactory.CreateText("Prompt", panel.RectTransform, "", 40f);
        prompt.Color = UiColors.FromHex("#F4F6F8");
        prompt.Font = Font.Bold;
        prompt.RectTransform.Stretch();
        panel.SceneObject.SetActive(false);

        var hud = holder.AddComponent<OnFootPrompt>();
        (hud.Walker, hud.CanvasObject, hud.PromptPanel, hud.Prompt) = (walker, canvasObject, panel.SceneObject, prompt);
        return hud;
    }

    /// <summary>What the prompt says with the player's bindings of "Leave / enter car" in <paramref name="runtime"/>.</summary>
    public static string TextFor(Runtime runtime, CharacterInput? input, bool withPad)
    {
        if (runtime.Application.IsMobilePlatform)
        {
            return "Tap Get in";
        }

        string? key = null, pad = null;
        if (runtime.Input.AxisMap is InputMap map && input is not null && map.Settings.FirstOrDefault(s => s.Name == input.EnterExitButton) is { } axis)
        {
            key = axis.Positive.FirstOrDefault(b => !b.StartsWith("Pad:", StringComparison.Ordinal) && !b.StartsWith("Mouse:", StringComparison.Ordinal));
            pad = axis.Positive.FirstOrDefault(b => b.StartsWith("Pad:", StringComparison.Ordinal));
        }
        else if (input is not null)
        {
            key = input.EnterExitKeyboardKey.ToString();
        }

        var names = new List<string>(2);
        if (key is not null)
        {
            names.Add(Bindings.Describe(key));
        }

        if (withPad && pad is not null)
        {
            names.Add(Bindings.Describe(pad));
        }

        return names.Count == 0 ? "Bind \"Leave / enter car\" in Controls to get in" : string.Join(" / ", names) + ": get in";
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        var rt = Runtime!;
        bool paused = rt.Application.IsPaused;
        if (CanvasObject is not null && CanvasObject.ActiveSelf == paused)
        {
            CanvasObject.SetActive(!paused);
        }

        if (paused || Prompt is null || PromptPanel is null || Walker is null)
        {
            return;
        }

        bool reach = Walker.CarInReach() is not null;
        if (PromptPanel.ActiveSelf != reach)
        {
            PromptPanel.SetActive(reach);
        }

        // The names are looked up again only when the bindings or the pads change.
        bool withPad = PadConnected(rt);
        if (reach && (!ReferenceEquals(namedFor, rt.Input.AxisMap) || withPad != namedWithPad || text.Length == 0))
        {
            (namedFor, namedWithPad) = (rt.Input.AxisMap, withPad);
            text = TextFor(rt, Walker.Input, withPad);
            Prompt.Content = text;
        }
    }

    private static bool PadConnected(Runtime rt)
    {
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            if (rt.Input.GetGamepad(i).Connected)
            {
                return true;
            }
        }

        return false;
    }
}
