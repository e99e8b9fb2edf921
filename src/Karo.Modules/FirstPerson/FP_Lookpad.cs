using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// An invisible drag area: how fast the finger moves over it, for looking around. Positions are the
/// pointer's screen pixels; <see cref="touchInput"/> has y up, so a finger moving up looks up.
/// </summary>
public sealed class FP_Lookpad : Behaviour
{
    /// <summary>Finger velocity, screen pixels per second (y up).</summary>
    public Vector2 touchInput;

    /// <summary>Pointer position at the previous frame.</summary>
    public Vector2 prevDelta;

    /// <summary>Latest pointer position, screen pixels.</summary>
    public Vector2 dragInput;

    /// <summary>Set on pointer down, cleared when a drag ends.</summary>
    public bool isPressed;

    public EventTrigger? eventTrigger;

    public CanvasGroup? canvasGroup;

    /// <summary>The finger's movement this frame, pixels (y up).</summary>
    public Vector2 LookInput() => touchInput * Time.DeltaTime;

    public bool IsPressed() => isPressed;

    protected override void OnStart()
    {
        base.OnStart();
        eventTrigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerDown, PointerDown);
        eventTrigger.Add(EventTriggerType.Drag, Drag);
        eventTrigger.Add(EventTriggerType.EndDrag, EndDrag);
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        canvasGroup.Alpha = 0f;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        touchInput = FingerVelocity(dragInput, prevDelta, Time.DeltaTime);
        prevDelta = dragInput;
    }

    /// <summary>Pixels per second from two screen positions (origin top left), with y turned up.</summary>
    internal static Vector2 FingerVelocity(Vector2 now, Vector2 before, float dt)
    {
        if (!(dt > 0f))
        {
            return Vector2.Zero;
        }

        var d = now - before;
        return new Vector2(d.X, -d.Y) / dt;
    }

    private void PointerDown(PointerEventData e)
    {
        isPressed = true;
        prevDelta = dragInput = e.Position;
    }

    private void Drag(PointerEventData e) => dragInput = e.Position;

    private void EndDrag(PointerEventData e)
    {
        isPressed = false;
        touchInput = Vector2.Zero;
    }
}
