namespace Karo.Engine.UI;

/// <summary>Told when the back key or button is pressed while this object is selected.</summary>
public interface ICancelHandler
{
    void OnCancel(EventSystem eventData);
}
