namespace Karo.Engine.UI;

/// <summary>Told when navigation or a press selects this object.</summary>
public interface ISelectHandler
{
    void OnSelect(EventSystem eventData);
}
