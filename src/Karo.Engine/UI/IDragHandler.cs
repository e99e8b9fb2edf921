namespace Karo.Engine.UI;

/// <summary>Told every frame the dragging pointer moves; Delta is the movement since the last drag event.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
