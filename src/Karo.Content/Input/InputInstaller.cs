using Karo.Engine;

namespace Karo.Content.Input;

/// <summary>
/// Loads the input map from data/input.json. A bad binding or field there is one line and only it is left out; a name
/// the game reads that the file lacks, or a file that cannot be read, is taken from the built-in map, and said so.
/// </summary>
public sealed class InputInstaller : IContentInstaller
{
    /// <summary>The axis and button names game code reads.</summary>
    public static readonly string[] RequiredNames =
    [
        "Horizontal", "Vertical", "Steer", "Acceleration", "BrakeReverse", "Pitch", "NextGear", "PrevGear",
        "SwitchLights", "SwitchLeftTurnLights", "SwitchRightTurnLights", "SwitchAlarm", "ConnectTrailer",
        "ResetCar", "RestoreCar", "ChangeView", "HandBrake", "Boost", "EnterExit", "DpadX", "DpadY",
        "Mouse X", "Mouse Y",
    ];

    public static string FilePath => Path.Combine(GameContent.DataFolder, "input.json");

    public void Install(Runtime runtime) =>
        runtime.Input.AxisMap = InputMap.LoadOrBuiltIn(FilePath, BuiltInInputMap.Create(), RequiredNames, runtime.Logger);
}
