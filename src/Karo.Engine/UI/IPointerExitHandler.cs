namespace Karo.Engine.UI;

/// <summary>Told when a pointer leaves this object and its children (a lifted finger leaves too).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
