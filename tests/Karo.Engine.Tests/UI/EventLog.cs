/*
 * Records the pointer and drag callbacks of the object it sits on, so that tests can compare the
 * exact order of events. Each handler appends one word to Events; OnDrag also stores both deltas,
 * so entry n of either delta list belongs to the nth "drag".
 */
using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

/// <summary>Records every pointer and drag event its object gets, as "kind" strings, and the drag deltas.</summary>
internal sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragDeltas = new();
    public readonly List<Vector2> CanvasDeltas = new();

    /// <summary>
    /// Counted anew from Events on each read, so it covers the whole life of the log.
    /// </summary>
    public int Clicks => Events.Count(e => e == "click");

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

    public void OnPointerExit(PointerEventData e) => Events.Add("exit");

    public void OnPointerDown(PointerEventData e) => Events.Add("down");

    public void OnPointerUp(PointerEventData e) => Events.Add("up");

    public void OnPointerClick(PointerEventData e) => Events.Add("click");

    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

    public void OnDrag(PointerEventData e)
    {
        Events.Add("drag");
        DragDeltas.Add(e.Delta);
        CanvasDeltas.Add(e.CanvasDelta);
    }

    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
