namespace Karo.Engine.UI;

/// <summary>Told when a pointer held on this object has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
