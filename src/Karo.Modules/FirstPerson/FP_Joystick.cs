using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// An on-screen drag stick: the knob follows the finger within <see cref="dragRadius"/> of the centre and
/// slides back to it when let go. <see cref="Coordinates"/> is the knob's offset as a vector of length 0..1.
/// </summary>
public sealed class FP_Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob.</summary>
    public RectTransform? stick;

    /// <summary>Per second: the share of its offset a released knob loses each second.</summary>
    public float returnRate = 15f;

    /// <summary>Largest knob distance from the centre, in the joystick rectangle's units.</summary>
    public float dragRadius = 65f;

    public AlphaControll colorAlpha = new();

    public bool _returnHandle;

    public bool pressed;

    public bool isEnabled = true;

    /// <summary>Rectangle of the nearest canvas at or above the joystick.</summary>
    public RectTransform? _canvas;

    /// <summary>Last world point of the touch on the canvas rectangle.</summary>
    public Vector3 globalStickPos;

    public Vector2 stickOffset;

    public CanvasGroup? canvasGroup;

    /// <summary>Raised on pointer down with the new coordinates.</summary>
    public event Action<FP_Joystick, Vector2>? OnStartJoystickMovement;

    /// <summary>Raised on every drag with the new coordinates.</summary>
    public event Action<FP_Joystick, Vector2>? OnJoystickMovement;

    public event Action<FP_Joystick>? OnEndJoystickMovement;

    /// <summary>The knob's offset over <see cref="dragRadius"/>, never longer than 1.</summary>
    public Vector2 Coordinates
    {
        get
        {
            var p = stick?.AnchoredPosition ?? Vector2.Zero;
            float length = p.Length();
            if (length < dragRadius)
            {
                return p / dragRadius;
            }

            return length > 0.00001f ? p / length : Vector2.Zero;
        }
    }

    public Vector3 MoveInput()
    {
        var c = Coordinates;
        return new Vector3(c.X, 0f, c.Y);
    }

    public bool IsPressed() => pressed;

    public void Enable(bool value) => isEnabled = value;

    /// <summary>Turns <paramref name="target"/> toward the stick's direction on the ground plane by the fraction <paramref name="speed"/> × frame time.</summary>
    public void Rotate(Transform target, float speed)
    {
        var c = Coordinates;
        if (c.LengthSquared() < 1e-10f)
        {
            return;
        }

        var look = Rotations.LookRotation(new Vector3(c.X, 0f, c.Y));
        target.Rotation = Rotations.Slerp(target.Rotation, look, speed * Time.DeltaTime);
    }

    /// <summary>Puts the knob under the pointer, held within <see cref="dragRadius"/>; returns its offset.</summary>
    public Vector2 GetJoystickOffset(PointerEventData e)
    {
        if (stick is null)
        {
            return Vector2.Zero;
        }

        // Without a canvas above it the joystick's own plane is used: for a screen-space layout it is the same plane.
        var plane = _canvas ?? Transform as RectTransform;
        if (plane is not null && plane.ScreenPointToWorldPoint(e.Position, e.PressCamera, out var world))
        {
            globalStickPos = world;
            stick.Position = world;
        }

        var p = stick.AnchoredPosition;
        float length = p.Length();
        if (length > dragRadius)
        {
            p = length > 0.00001f ? p / length * dragRadius : Vector2.Zero;
            stick.AnchoredPosition = p;
        }

        return p;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _returnHandle = false;
        pressed = true;
        MoveKnob(eventData);
        OnStartJoystickMovement?.Invoke(this, Coordinates);
    }

    public void OnDrag(PointerEventData eventData)
    {
        MoveKnob(eventData);
        OnJoystickMovement?.Invoke(this, Coordinates);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _returnHandle = true;
        pressed = false;
        OnEndJoystickMovement?.Invoke(this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _returnHandle = true;
        if (Transform is RectTransform rect)
        {
            rect.Pivot = new Vector2(0.5f, 0.5f);
        }

        stick?.SetParent(Transform, true);
        _canvas = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                _canvas = t as RectTransform;
                break;
            }
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (_returnHandle && stick is not null)
        {
            var p = stick.AnchoredPosition;
            if (p.Length() > float.Epsilon)
            {
                // At most the whole offset per step: a high rate must not throw the knob past the centre.
                float share = MathF.Min(returnRate * Time.DeltaTime, 1f);
                stick.AnchoredPosition = p - p * share;
            }
            else
            {
                _returnHandle = false;
            }
        }

        if (canvasGroup is null)
        {
            return;
        }

        if (isEnabled)
        {
            canvasGroup.Alpha = pressed ? colorAlpha.pressedAlpha : colorAlpha.idleAlpha;
            canvasGroup.BlocksRaycasts = true;
            canvasGroup.Interactable = true;
        }
        else
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.Interactable = false;
        }
    }

    private void MoveKnob(PointerEventData e)
    {
        stickOffset = GetJoystickOffset(e);
        if (stick is not null)
        {
            stick.AnchoredPosition = stickOffset;
        }
    }
}
