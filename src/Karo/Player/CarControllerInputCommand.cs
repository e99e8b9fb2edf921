namespace Karo;

/// <summary>A command of the player's car input, whichever control gave it (key, pad button, on-screen button).</summary>
public enum CarControllerInputCommand : byte
{
    NextGear = 1,
    PrevGear,
    SwitchLights,
    SwitchLeftTurnSignal,
    SwitchRightTurnSignal,
    SwitchAlarm,
    ConnectTrailer,
    ResetCar,
    RestoreCar,
    ChangeView,
    EnterExit,
}
