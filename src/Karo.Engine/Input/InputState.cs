using System.Numerics;

namespace Karo.Engine;

/// <summary>
/// The raw state a device reports at the start of a frame: what is held, where the pointer is, which
/// fingers touch. <see cref="InputSystem"/> derives pressed/released edges from two of these.
/// </summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;

    public bool[] Keys { get; } = new bool[(int)KeyCode.Count];

    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Screen pixels, origin at the top left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame in notches (positive away from the user).</summary>
    public float MouseWheel { get; set; }

    /// <summary>Screen size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Fingers on the screen this frame (ended ones are reported for the frame they ended in).</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>Device acceleration in g, device axes (x right, y up, z out of the screen).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    public GamepadState[] Gamepads { get; } = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();

    /// <summary>Named axis values that replace the input map's (scripted tests, on-screen controls).</summary>
    public Dictionary<string, float> AxisOverrides { get; } = new(StringComparer.Ordinal);

    internal void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
    }
}
