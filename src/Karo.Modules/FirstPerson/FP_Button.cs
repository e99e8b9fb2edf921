using System.Collections;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// An on-screen press button: held state, a toggle that flips on every press, one-frame click and release
/// flags, the finger's drag velocity and, when <see cref="Dynamic"/>, a place under the finger while held.
/// </summary>
public sealed class FP_Button : Behaviour
{
    /// <summary>Canvas a dynamic button is placed on; the button's root canvas when unset.</summary>
    public Canvas? myCanvas;

    public float defaultAlpha = 0.5f;

    public float activeAlpha = 1f;

    /// <summary>When false a pressed button keeps its opacity.</summary>
    public bool Interactable = true;

    /// <summary>While pressed the button follows the finger; let go, it returns to <see cref="defaultPos"/>.</summary>
    public bool Dynamic;

    public bool isPressed;

    public bool toggle;

    public bool clicked;

    public bool released;

    public CanvasGroup? canvasGroup;

    public EventTrigger? eventTrigger;

    /// <summary>Finger velocity, screen pixels per second (y up).</summary>
    public Vector2 touchInput;

    public Vector2 prevDelta;

    /// <summary>Latest pointer position, screen pixels (origin top left).</summary>
    public Vector2 dragInput;

    public Vector2 defaultPos;

    /// <summary>The finger in the canvas rectangle's local space.</summary>
    public Vector2 targetPos;

    public RectTransform? rect;

    private RoutineHandle? clickRoutine;
    private RoutineHandle? releaseRoutine;

    /// <summary>The finger's movement this frame, pixels (y up).</summary>
    public Vector2 MoveInput() => touchInput * Time.DeltaTime;

    public bool IsPressed() => isPressed;

    public bool OnPress() => clicked;

    public bool OnRelease() => released;

    public bool Toggle() => toggle;

    protected override void OnStart()
    {
        base.OnStart();
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        canvasGroup.Alpha = defaultAlpha;
        rect = Transform as RectTransform;
        defaultPos = rect?.AnchoredPosition ?? Vector2.Zero;
        eventTrigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerDown, PointerDown);
        eventTrigger.Add(EventTriggerType.Drag, Drag);
        eventTrigger.Add(EventTriggerType.PointerUp, PointerUp);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        touchInput = FP_Lookpad.FingerVelocity(dragInput, prevDelta, Time.DeltaTime);
        prevDelta = dragInput;

        if (canvasGroup is not null && (!isPressed || Interactable))
        {
            canvasGroup.Alpha = isPressed ? activeAlpha : defaultAlpha;
        }

        if (!Dynamic || rect is null)
        {
            return;
        }

        if (isPressed)
        {
            var canvas = myCanvas ?? rect.RootCanvas;
            if (canvas is not null && canvas.RectTransform.ScreenPointToLocalPoint(dragInput, canvas.EventCamera, out targetPos))
            {
                rect.Position = canvas.RectTransform.TransformPoint(new Vector3(targetPos, 0f));
            }
        }
        else
        {
            rect.AnchoredPosition = defaultPos;
        }
    }

    private void PointerDown(PointerEventData e)
    {
        isPressed = true;
        toggle = !toggle;
        prevDelta = dragInput = e.Position;
        StopRoutine(clickRoutine);
        clickRoutine = StartRoutine(WasClicked());
    }

    private void Drag(PointerEventData e) => dragInput = e.Position;

    private void PointerUp(PointerEventData e)
    {
        isPressed = false;
        touchInput = Vector2.Zero;
        StopRoutine(releaseRoutine);
        releaseRoutine = StartRoutine(WasReleased());
    }

    private IEnumerator WasClicked()
    {
        clicked = true;
        yield return Wait.Frame;
        clicked = false;
        clickRoutine = null;
    }

    private IEnumerator WasReleased()
    {
        released = true;
        yield return Wait.Frame;
        released = false;
        releaseRoutine = null;
    }
}
