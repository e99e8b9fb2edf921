using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.UI;

/// <summary>
/// A virtual thumb stick: dragging anywhere on its area moves the knob within a circle, and the knob offset, less a
/// dead zone per axis, is the two-axis value.
/// </summary>
public class MobileStickUI : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The knob image.</summary>
    public Image? StickIcon;

    /// <summary>Largest knob offset from the centre, UI units.</summary>
    public float MaxRadius = 200f;

    /// <summary>Offset per axis that produces no input, UI units.</summary>
    public float DeadZone = 30f;

    /// <summary>Accumulated knob offset.</summary>
    public Vector2 StickPos;

    /// <summary>The knob's rectangle, found at start.</summary>
    public RectTransform? StickImageRectTR;

    /// <summary>Output per axis; a full deflection on one axis gives (MaxRadius − DeadZone) / (MaxRadius + DeadZone).</summary>
    public Vector2 InputValue { get; private set; }

    /// <summary>A drag is in progress.</summary>
    public bool IsPressed { get; private set; }

    public void OnBeginDrag(PointerEventData eventData) => IsPressed = true;

    public void OnDrag(PointerEventData eventData)
    {
        StickPos += eventData.CanvasDelta;
        float length = StickPos.Length();
        if (length > MaxRadius)
        {
            StickPos *= MaxRadius / length;
        }

        InputValue = new Vector2(Beyond(StickPos.X), Beyond(StickPos.Y)) / (DeadZone + MaxRadius);
        if (StickImageRectTR is not null)
        {
            StickImageRectTR.AnchoredPosition = StickPos;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        IsPressed = false;
        InputValue = Vector2.Zero;
        StickPos = Vector2.Zero;
        if (StickImageRectTR is not null)
        {
            StickImageRectTR.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        StickImageRectTR = StickIcon?.RectTransform;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        InputValue = Vector2.Zero;
        base.OnDisable();
    }

    private float Beyond(float x) => MathF.Abs(x) <= DeadZone ? 0f : x > 0f ? x - DeadZone : x + DeadZone;
}
