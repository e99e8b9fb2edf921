using Karo.Engine;

namespace Karo.Content.Input;

/// <summary>Loads the input map from data/input.json; every name the game reads must be in it.</summary>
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

    public void Install(Runtime runtime)
    {
        try
        {
            runtime.Input.AxisMap = InputMap.Load(FilePath, RequiredNames);
        }
        catch (InputMapException ex)
        {
            // The game still runs; named controls read 0 until the file is mended.
            runtime.Logger.Write(LogLevel.Error, ex.Message);
        }
    }
}
