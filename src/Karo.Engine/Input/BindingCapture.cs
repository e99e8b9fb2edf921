namespace Karo.Engine;

/// <summary>
/// Waits for the player to show the control to bind: a key (keyboard) or a pad button or stick/trigger (gamepad).
/// Only a clear press counts: a key or button that goes down after the capture began (one already held is ignored
/// until released), or an axis moved more than <see cref="AxisTravel"/> away from where it rested when the capture
/// began, so a drifting stick or a trigger resting at -1 cannot bind itself. Escape cancels.
/// </summary>
public sealed class BindingCapture
{
    /// <summary>How far from its resting value an axis must move to count (of a full travel of 1 from the centre).</summary>
    public const float AxisTravel = 0.6f;

    private readonly float[,] rest = new float[InputState.MaxGamepads, GamepadState.AxisCount];
    private readonly bool[,] heldAtStart = new bool[InputState.MaxGamepads, GamepadState.ButtonCount];
    private readonly bool[] keysHeldAtStart = new bool[(int)KeyCode.Count];

    /// <param name="gamepad">Capture pad controls (else keys).</param>
    /// <param name="axes">Sticks and triggers may be captured (analog commands); else only buttons.</param>
    public BindingCapture(InputSystem input, bool gamepad, bool axes)
    {
        Gamepad = gamepad;
        Axes = axes;
        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            var pad = input.GetGamepad(p);
            for (int a = 0; a < GamepadState.AxisCount; a++)
            {
                rest[p, a] = pad.Connected ? pad.Axes[a] : 0f;
            }

            for (int b = 0; b < GamepadState.ButtonCount; b++)
            {
                heldAtStart[p, b] = pad.Connected && pad.Buttons[b];
            }
        }

        for (int k = 0; k < keysHeldAtStart.Length; k++)
        {
            keysHeldAtStart[k] = input.GetKey((KeyCode)k);
        }
    }

    public bool Gamepad { get; }

    public bool Axes { get; }

    /// <summary>
    /// Looks at this frame's input: <see cref="CaptureState.Captured"/> with the binding in input-map form ("W",
    /// "Pad:South", "Pad:LeftX", "-Pad:LeftX"), <see cref="CaptureState.Cancelled"/> on Escape, else pending.
    /// </summary>
    public CaptureState Poll(InputSystem input, out string binding)
    {
        binding = "";
        if (input.GetKeyDown(KeyCode.Escape))
        {
            return CaptureState.Cancelled;
        }

        if (!Gamepad)
        {
            for (int k = 1; k < keysHeldAtStart.Length; k++)
            {
                var key = (KeyCode)k;
                if (!input.GetKey(key))
                {
                    keysHeldAtStart[k] = false;
                }
                else if (!keysHeldAtStart[k] && input.GetKeyDown(key))
                {
                    binding = key.ToString();
                    return CaptureState.Captured;
                }
            }

            return CaptureState.Pending;
        }

        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            var pad = input.GetGamepad(p);
            if (!pad.Connected)
            {
                continue;
            }

            for (int b = 0; b < GamepadState.ButtonCount && b < ButtonNames.Length; b++)
            {
                if (!pad.Buttons[b])
                {
                    heldAtStart[p, b] = false;
                }
                else if (!heldAtStart[p, b])
                {
                    binding = "Pad:" + ButtonNames[b];
                    return CaptureState.Captured;
                }
            }

            if (!Axes)
            {
                continue;
            }

            for (int a = 0; a < AxisNames.Length; a++)
            {
                float moved = pad.Axes[a] - rest[p, a];
                if (MathF.Abs(moved) > AxisTravel)
                {
                    binding = (moved < 0f ? "-Pad:" : "Pad:") + AxisNames[a];
                    return CaptureState.Captured;
                }
            }
        }

        return CaptureState.Pending;
    }

    private static readonly string[] ButtonNames = Enum.GetNames<GamepadButton>();
    private static readonly string[] AxisNames = Enum.GetNames<GamepadAxis>();
}
