using Karo.Engine;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// A button that reports pointer enter, exit, down and up as callbacks: pedals act on down/up, so a finger
/// sliding off keeps them; handbrake, boost and steering act on enter/exit, so a finger sliding onto them
/// engages them. Hidden while held, it lets go (up, then exit).
/// </summary>
public class ButtonCustom : Button
{
    /// <summary>A pointer is over the button.</summary>
    public bool PointerEnter { get; private set; }

    /// <summary>A pointer is held down on the button.</summary>
    public bool Pressed { get; private set; }

    public Action? PointerEnterAction { get; set; }

    public Action? PointerExitAction { get; set; }

    public Action? PointerDownAction { get; set; }

    public Action? PointerUpAction { get; set; }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (!IsFinger(eventData))
        {
            return;
        }

        PointerEnter = true;
        PointerEnterAction.SafeInvoke();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        if (!IsFinger(eventData))
        {
            return;
        }

        PointerEnter = false;
        PointerExitAction.SafeInvoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Pressed = true;
        PointerDownAction.SafeInvoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Pressed = false;
        PointerUpAction.SafeInvoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Pressed)
        {
            Pressed = false;
            PointerUpAction.SafeInvoke();
        }

        if (PointerEnter)
        {
            PointerEnter = false;
            PointerExitAction.SafeInvoke();
        }
    }

    // A phone has no hovering pointer: on the mobile platform a mouse that passes over the button (the desktop's
    // stand-in for a finger, not pressed) must not engage the handbrake or steer.
    private bool IsFinger(PointerEventData eventData) =>
        eventData.IsTouch || Runtime?.Application.IsMobilePlatform != true;
}
