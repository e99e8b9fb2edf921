namespace Karo.Engine;

/// <summary>A source of raw input: the window's keyboard, mouse, pads and touches, a script, or nothing.</summary>
public interface IInputDevice
{
    /// <summary>Writes the current raw state; called once at the start of every frame.</summary>
    void Poll(InputState state);
}
