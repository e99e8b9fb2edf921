namespace Karo.Engine.UI;

/// <summary>Told when the select key or button is pressed while this object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(EventSystem eventData);
}
