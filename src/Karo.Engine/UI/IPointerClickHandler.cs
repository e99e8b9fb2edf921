namespace Karo.Engine.UI;

/// <summary>Told when a pointer is pressed and released on this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
