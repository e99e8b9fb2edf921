/*
 * Supplies the bindings the game falls back on when its input file fails it. InputInstaller calls
 * Create at install time and hands the result to InputMap.LoadOrBuiltIn together with the path of
 * the file and its RequiredNames, so a name missing from the file can be filled from here. Each
 * call wraps the same static table in a new InputMap, so treat the table as read-only. The
 * bindings thus exist twice, in the file and in code, and a change to one has to be made in the
 * other to keep them alike.
 */
using Karo.Engine;

namespace Karo.Content.Input;

/// <summary>
/// The input map as the game ships it in <c>data/input.json</c>, kept in code for when that file cannot be read or
/// lacks a name the game needs: a broken file never leaves the car undrivable.
/// </summary>
public static class BuiltInInputMap
{
    /// <summary>
    /// The names are the keys the lookup goes by and match InputInstaller.RequiredNames one for
    /// one; a name added there needs an entry here, or the fallback has nothing to give for it. One
    /// input may feed several entries: W raises both Vertical and Acceleration, and the pad's left
    /// stick feeds Vertical and Pitch, so rebinding one leaves the other on the old key. The
    /// driving axes use 3 for Gravity and Sensitivity, the button-like entries 1000.
    /// </summary>
    private static readonly InputAxisSettings[] Axes =
    [
        new()
        {
            // Shares its keys and stick with Steer below, which differs in a smaller dead zone
            // (0.12 against 0.15) and an Exponent of 1.5. Keep the two apart: tuning the feel of
            // the steering belongs in Steer, and code that reads Horizontal is untouched by it.
            Name = "Horizontal", Positive = ["RightArrow", "D"], Negative = ["LeftArrow", "A"],
            Analog = ["Pad:LeftX"], Gravity = 3f, Sensitivity = 3f, DeadZone = 0.15f, Snap = true,
        },
        new()
        {
            Name = "Vertical", Positive = ["UpArrow", "W"], Negative = ["DownArrow", "S"], Analog = ["Pad:LeftY"],
            Gravity = 3f, Sensitivity = 3f, DeadZone = 0.15f, Snap = true,
        },
        new()
        {
            Name = "Steer", Positive = ["RightArrow", "D"], Negative = ["LeftArrow", "A"], Analog = ["Pad:LeftX"],
            Gravity = 3f, Sensitivity = 3f, DeadZone = 0.12f, Exponent = 1.5f, Snap = true,
        },
        new()
        {
            Name = "Acceleration", Positive = ["UpArrow", "W"], Analog = ["Pad:RightTrigger"], Gravity = 3f,
            Sensitivity = 3f, DeadZone = 0.05f,
        },
        new()
        {
            Name = "BrakeReverse", Positive = ["DownArrow", "S"], Analog = ["Pad:LeftTrigger"], Gravity = 3f,
            Sensitivity = 3f, DeadZone = 0.05f,
        },
        new()
        {
            Name = "Pitch", Positive = ["Keypad8"], Negative = ["Keypad2"], Analog = ["Pad:LeftY"], Gravity = 3f,
            Sensitivity = 3f, DeadZone = 0.2f,
        },
        new()
        {
            Name = "NextGear", Positive = ["LeftShift", "Pad:RightShoulder"], Gravity = 1000f, Sensitivity = 1000f,
        },
        new()
        {
            Name = "PrevGear", Positive = ["RightShift", "Pad:LeftShoulder"], Gravity = 1000f, Sensitivity = 1000f,
        },
        new() { Name = "SwitchLights", Positive = ["L", "Pad:North"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "SwitchLeftTurnLights", Positive = ["Q"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "SwitchRightTurnLights", Positive = ["E"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "SwitchAlarm", Positive = ["X"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "ConnectTrailer", Positive = ["T"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "ResetCar", Positive = ["R", "Pad:Select"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "RestoreCar", Positive = ["F2"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "ChangeView", Positive = ["C", "Pad:RightStick"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "HandBrake", Positive = ["Space", "Pad:South"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "Boost", Positive = ["LeftAlt", "Pad:West"], Gravity = 1000f, Sensitivity = 1000f },
        new() { Name = "EnterExit", Positive = ["F", "Pad:East"], Gravity = 1000f, Sensitivity = 1000f },
        new()
        {
            Name = "DpadX", Positive = ["Pad:DpadRight"], Negative = ["Pad:DpadLeft"], Gravity = 1000f,
            Sensitivity = 1000f, Snap = true,
        },
        new()
        {
            Name = "DpadY", Positive = ["Pad:DpadUp"], Negative = ["Pad:DpadDown"], Gravity = 1000f,
            Sensitivity = 1000f, Snap = true,
        },
        new() { Name = "Mouse X", Analog = ["Mouse:X", "Pad:RightX"], Sensitivity = 0.1f, DeadZone = 0.15f },
        new() { Name = "Mouse Y", Analog = ["Mouse:Y", "Pad:RightY"], Sensitivity = 0.1f, DeadZone = 0.15f },
    ];

    /// <summary>A new map of the shipped axes.</summary>
    public static InputMap Create() => new(Axes, "the built-in input map");
}
