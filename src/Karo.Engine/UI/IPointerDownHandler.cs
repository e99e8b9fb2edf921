namespace Karo.Engine.UI;

/// <summary>Told when a pointer goes down on this object (the nearest handler above the element hit).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
