using Karo.Engine;

namespace Karo.Frontend;

/// <summary>A quit button's target.</summary>
public sealed class ExitButton : Behaviour
{
    public void ExitGame() => Runtime?.Application.Quit();
}
