/*
 * Turns the mouse and each finger into a PointerEventData and drives it through hover, press, drag
 * and release. ProcessPointers picks touches or the mouse for the frame, and Step then does the
 * work for one pointer: it raycasts, updates the hovered chain and calls Press, Drag or Release.
 * Press records which objects own the press and the drag, and the later steps rely on those
 * records until Release clears them. Finished touch records go back to a pool. Controls that get
 * hidden are taken out of the records through the Release overload for a Selectable.
 */
using System.Numerics;

namespace Karo.Engine.UI;

public sealed partial class EventSystem
{
    private const int MousePointerId = -1;

    private readonly PointerEventData mouse = new();
    private readonly List<PointerEventData> touches = new();
    private readonly Stack<PointerEventData> pool = new();
    private readonly List<int> seenFingers = new();
    /// <summary>
    /// False until the mouse has been processed once; FindPointer returns null for the mouse until
    /// then.
    /// </summary>
    private bool mouseKnown;

    /// <summary>Tells a control that is being hidden that its pointers let go, and forgets it as their target.</summary>
    internal void Release(Selectable control)
    {
        var obj = control.SceneObject;
        ReleaseFrom(mouse, control, obj);
        foreach (var e in touches)
        {
            ReleaseFrom(e, control, obj);
        }
    }

    /// <summary>
    /// Calls the control directly, because Execute skips components that are not active and
    /// enabled, which a control being hidden may already be. The IsPointerDown and IsPointerInside
    /// checks avoid sending an up or exit the control is not waiting for.
    /// </summary>
    private void ReleaseFrom(PointerEventData e, Selectable control, SceneObject obj)
    {
        if (e.PointerPress == obj)
        {
            // Cleared before the call, so the later Release of this pointer sends neither a second
            // up nor a click to the object.
            e.PointerPress = null;
            e.EligibleForClick = false;
            if (control.IsPointerDown)
            {
                control.OnPointerUp(e);
            }
        }

        if (e.PointerDrag == obj)
        {
            e.PointerDrag = null;
            e.Dragging = false;
        }

        if (e.Hovered.Remove(obj))
        {
            if (e.PointerEnter == obj)
            {
                e.PointerEnter = null;
            }

            if (control.IsPointerInside)
            {
                control.OnPointerExit(e);
            }
        }
    }

    private PointerEventData? FindPointer(int pointerId)
    {
        if (pointerId == MousePointerId)
        {
            return mouseKnown ? mouse : null;
        }

        foreach (var e in touches)
        {
            if (e.PointerId == pointerId)
            {
                return e;
            }
        }

        return null;
    }

    private void ProcessPointers(UiSystem ui)
    {
        var input = Runtime!.Input;
        // Touches take the whole frame and the mouse is not stepped meanwhile. Tracked touches
        // count even when the device reports none, so that ProcessTouches can lift them.
        if (input.TouchCount > 0 || touches.Count > 0)
        {
            ProcessTouches(ui, input);
            return;
        }

        var position = input.MousePosition;
        if (!mouseKnown)
        {
            // Step measures its delta from the pointer's stored position, so the first one needs a
            // real starting point.
            mouse.Reset(MousePointerId, position);
            mouseKnown = true;
        }

        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        Step(ui, mouse, position, down && !mouse.IsPressed, up && mouse.IsPressed, false);
    }

    private void ProcessTouches(UiSystem ui, InputSystem input)
    {
        seenFingers.Clear();
        var list = input.Touches;
        for (int i = 0; i < list.Count; i++)
        {
            var touch = list[i];
            seenFingers.Add(touch.FingerId);
            var e = FindPointer(touch.FingerId);
            bool began = e is null;
            if (e is null)
            {
                // Pooled records still hold old state, so Reset has to come before the record is
                // used.
                e = pool.Count > 0 ? pool.Pop() : new PointerEventData();
                e.Reset(touch.FingerId, touch.Position);
                touches.Add(e);
            }

            bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger first seen in its ended phase has began and ended both true, and this one
            // Step presses and releases it.
            Step(ui, e, touch.Position, began, ended, ended);
            if (ended)
            {
                touches.Remove(e);
                pool.Push(e);
            }
        }

        // A finger the device stopped reporting without an end is lifted where it was last.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var e = touches[i];
            if (!seenFingers.Contains(e.PointerId))
            {
                Step(ui, e, e.Position, false, true, true);
                touches.RemoveAt(i);
                pool.Push(e);
            }
        }
    }

    /// <summary>One frame of one pointer: hover, press, drag, release, and leaving when it goes away.</summary>
    private void Step(UiSystem ui, PointerEventData e, Vector2 position, bool pressed, bool released, bool leaves)
    {
        // The order matters: hover is updated before the press, so enter comes before down, and
        // the release comes before leaving, because the click test needs CurrentTarget.
        var previous = e.Position;
        e.Position = position;
        e.Delta = position - previous;
        var hit = ui.Raycast(position);
        e.CurrentTarget = hit?.SceneObject;
        e.EnterCamera = hit is null ? null : ui.CameraOf(hit);
        // While pressed, movement is measured in the canvas where the press began, even if the
        // pointer is now over another one; otherwise the hovered canvas is used.
        e.CanvasDelta = CanvasDelta(e.PressCanvas ?? (hit is null ? null : ui.CanvasRectOf(hit)), previous, position, e.EnterCamera);
        UpdateHover(e, e.CurrentTarget);

        if (pressed)
        {
            Press(ui, e, hit);
        }
        else if (e.IsPressed)
        {
            Drag(e);
        }

        // IsPressed is read again here since Press may just have set it.
        if (released && e.IsPressed)
        {
            Release(e);
        }

        if (leaves)
        {
            // A null target is above nothing, so UpdateHover sends exit to everything still
            // hovered.
            e.CurrentTarget = null;
            UpdateHover(e, null);
        }
    }

    private void Press(UiSystem ui, PointerEventData e, Graphic? hit)
    {
        var target = hit?.SceneObject;
        e.IsPressed = true;
        e.Dragging = false;
        e.EligibleForClick = true;
        e.PressPosition = e.Position;
        e.LastEventPosition = e.Position;
        e.PressTime = (float)Runtime!.Time.RealtimeSinceStartup;
        // Camera and canvas are kept from the press, so drag deltas stay in one coordinate space
        // wherever the pointer goes.
        e.PressCamera = hit is null ? null : ui.CameraOf(hit);
        e.PressCanvas = hit is null ? null : ui.CanvasRectOf(hit);

        // Pressing anywhere that is not the selected control takes the selection away.
        var selectTarget = FindHandler<ISelectHandler>(target);
        if (selectTarget != selected)
        {
            SetSelected(null);
        }

        var down = FindHandler<IPointerDownHandler>(target);
        if (down is not null)
        {
            Execute<IPointerDownHandler>(down, e, static (h, d) => h.OnPointerDown(d));
        }
        else
        {
            // An object that handles clicks but not downs still has to own the press, or Release
            // could not match it to the click.
            down = FindHandler<IPointerClickHandler>(target);
        }

        e.PointerPress = down;
        // Found separately from the press: a button inside a scrolling area can own the press
        // while the area owns the drag.
        e.PointerDrag = FindHandler<IDragHandler>(target);
    }

    private void Drag(PointerEventData e)
    {
        if (e.PointerDrag is not { } drag)
        {
            return;
        }

        // Measured from the press point, not per frame: with a threshold of 5, a press at (100,
        // 100) starts a drag at (103, 104), which is exactly 5 away.
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            // LastEventPosition is still the press point here, so the first delta covers the whole
            // way moved, (3, 4) in that example. It is not advanced yet, so the OnDrag that
            // follows in the same frame gets the same delta.
            SetDragDelta(e);
            e.Dragging = true;
            Execute<IBeginDragHandler>(drag, e, static (h, d) => h.OnBeginDrag(d));

            // A drag taken by another object (a scrolling parent) cancels the press.
            if (e.PointerPress is { } press && press != drag)
            {
                // The up is sent now because Release finds no PointerPress afterwards. A drag
                // owned by the pressed object itself skips this and stays eligible for a click.
                Execute<IPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d));
                e.PointerPress = null;
                e.EligibleForClick = false;
            }
        }

        // PointerDrag is read again because the begin handler may have hidden its control, which
        // clears it. A pointer that has not moved since the last event sends no drag.
        if (e.Dragging && e.Position != e.LastEventPosition && e.PointerDrag is { } current)
        {
            SetDragDelta(e);
            e.LastEventPosition = e.Position;
            Execute<IDragHandler>(current, e, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData e)
    {
        var press = e.PointerPress;
        if (press is not null)
        {
            Execute<IPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d));
        }

        // The click target is searched from what lies under the pointer now, so letting go outside
        // the pressed object gives an up but no click.
        var clickTarget = FindHandler<IPointerClickHandler>(e.CurrentTarget);
        if (press is not null && press == clickTarget && e.EligibleForClick)
        {
            Execute<IPointerClickHandler>(press, e, static (h, d) => h.OnPointerClick(d));
        }

        if (e.Dragging && e.PointerDrag is { } drag)
        {
            SetDragDelta(e);
            e.LastEventPosition = e.Position;
            Execute<IEndDragHandler>(drag, e, static (h, d) => h.OnEndDrag(d));
        }

        // Cleared only after the handlers have run, so they can still read the press and drag
        // state.
        e.IsPressed = false;
        e.Dragging = false;
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.PressCanvas = null;
    }

    /// <summary>Exit for every hovered object no longer at or above the target, enter for every new one (deepest first).</summary>
    private void UpdateHover(PointerEventData e, SceneObject? target)
    {
        for (int i = 0; i < e.Hovered.Count; i++)
        {
            var h = e.Hovered[i];
            if (!IsAtOrAbove(h, target))
            {
                // Removed before the handler runs, and the index steps back because the later
                // entries move down. Going from one button to its neighbour exits the first one,
                // while their shared panel stays in the list and gets no event.
                e.Hovered.RemoveAt(i--);
                Execute<IPointerExitHandler>(h, e, static (x, d) => x.OnPointerExit(d));
            }
        }

        e.PointerEnter = target;
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!e.Hovered.Contains(obj))
            {
                e.Hovered.Add(obj);
                Execute<IPointerEnterHandler>(obj, e, static (x, d) => x.OnPointerEnter(d));
            }
        }
    }

    private void SetDragDelta(PointerEventData e)
    {
        e.Delta = e.Position - e.LastEventPosition;
        e.CanvasDelta = CanvasDelta(e.PressCanvas, e.LastEventPosition, e.Position, e.PressCamera);
    }

    private static Vector2 CanvasDelta(RectTransform? canvas, Vector2 from, Vector2 to, IUiCamera? camera)
    {
        // Both points must map onto the canvas plane; if either fails, the pixel difference is
        // used with Y flipped to point up: (10, 20) to (13, 16) gives (3, 4).
        if (canvas is not null && canvas.ScreenPointToLocalPoint(from, camera, out var a) && canvas.ScreenPointToLocalPoint(to, camera, out var b))
        {
            return b - a;
        }

        return new Vector2(to.X - from.X, from.Y - to.Y);
    }

    private static bool IsAtOrAbove(SceneObject candidate, SceneObject? target)
    {
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private void DropPointers()
    {
        // Forgets all pointers without sending up or exit events. The mouse keeps its position; a
        // finger still down is unknown afterwards and begins again as a new pointer if touches are
        // processed later.
        mouse.Reset(MousePointerId, mouse.Position);
        foreach (var e in touches)
        {
            pool.Push(e);
        }

        touches.Clear();
    }
}
