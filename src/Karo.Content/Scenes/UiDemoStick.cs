using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Scenes;

/// <summary>The demo's drag knob: follows the drag within a circle and springs back when let go.</summary>
public sealed class UiDemoStick : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Knob;

    /// <summary>Largest knob offset from the centre, canvas units.</summary>
    public float MaxRadius = 110f;

    private Vector2 offset;

    /// <summary>The knob offset as a fraction of <see cref="MaxRadius"/> per axis.</summary>
    public Vector2 Value => offset / MaxRadius;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        offset += eventData.CanvasDelta;
        if (offset.Length() > MaxRadius)
        {
            offset = Vector2.Normalize(offset) * MaxRadius;
        }

        if (Knob is not null)
        {
            Knob.AnchoredPosition = offset;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        offset = Vector2.Zero;
        if (Knob is not null)
        {
            Knob.AnchoredPosition = Vector2.Zero;
        }
    }
}
