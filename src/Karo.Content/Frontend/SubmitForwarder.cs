using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// Makes a click-only control (the quality and frame-cap labels) reachable by keyboard and gamepad: it takes part
/// in navigation and runs <see cref="Submitted"/> on submit; pointer clicks stay with the control itself.
/// </summary>
public sealed class SubmitForwarder : Selectable, ISubmitHandler
{
    public Action? Submitted;

    public void OnSubmit(EventSystem eventSystem) => Submitted?.Invoke();
}
