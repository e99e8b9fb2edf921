using Karo.Engine;

namespace Karo.Content.Frontend;

/// <summary>Tells when a pad button went down on any connected pad; ask once per frame.</summary>
public sealed class PadButtonEdge
{
    private readonly GamepadButton button;
    private bool held;

    public PadButtonEdge(GamepadButton button) => this.button = button;

    public bool Down(InputSystem input)
    {
        bool now = false;
        for (int i = 0; i < InputState.MaxGamepads && !now; i++)
        {
            var pad = input.GetGamepad(i);
            now = pad.Connected && pad.Buttons[(int)button];
        }

        bool down = now && !held;
        held = now;
        return down;
    }
}
