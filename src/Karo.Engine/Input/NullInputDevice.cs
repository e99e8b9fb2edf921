namespace Karo.Engine;

/// <summary>Nothing held, nothing touched: the headless default.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Poll(InputState state)
    {
    }
}
