namespace Karo.Engine;

/// <summary>Slots of <see cref="GamepadState.Axes"/>. Sticks are -1..1 with +X right and +Y up; triggers 0 (released) .. 1.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
