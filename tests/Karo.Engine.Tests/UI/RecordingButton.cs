/*
 * Logs four pointer callbacks of a button, so a test can check their order, for instance when a
 * held button is hidden. Each override lets Button handle the event before adding its word, so an
 * entry means that the base call has returned.
 */
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

/// <summary>A derived button as game code writes one: base handling first, then its own record.</summary>
internal sealed class RecordingButton : Button
{
    public readonly List<string> Calls = new();

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        Calls.Add("enter");
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Calls.Add("exit");
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Calls.Add("down");
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Calls.Add("up");
    }
}
