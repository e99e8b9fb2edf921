namespace Karo.Engine;

/// <summary>Slots of <see cref="GamepadState.Buttons"/>, by position (South is A on Xbox, Cross on PlayStation).</summary>
public enum GamepadButton
{
    DpadUp,
    DpadRight,
    DpadDown,
    DpadLeft,
    North,
    East,
    South,
    West,
    LeftShoulder,
    LeftTrigger,
    RightShoulder,
    RightTrigger,
    Select,
    Home,
    Start,
    LeftStick,
    RightStick,
}
