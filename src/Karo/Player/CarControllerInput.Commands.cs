using Karo.Engine;

namespace Karo;

public partial class CarControllerInput
{
    // The commands both readers fire, in the order they are tested each frame. The key and button fields are read
    // through the row every frame, so a rebinding counts at once; static lambdas, so reading allocates nothing.
    private static readonly Command[] Commands =
    [
        new(static i => i.NextGearKey, static i => i.NextGearButton, static i => i.NextGear()),
        new(static i => i.PrevGearKey, static i => i.PrevGearButton, static i => i.PrevGear()),
        new(static i => i.SwitchLightsKey, static i => i.SwitchLightsButton, static i => i.SwitchLights()),
        new(static i => i.SwitchLeftTurnLightsKey, static i => i.SwitchLeftTurnLightsButton, static i => i.SwitchLeftTurnSignal(), static i => i.dpadLeftDown),
        new(static i => i.SwitchRightTurnLightsKey, static i => i.SwitchRightTurnLightsButton, static i => i.SwitchRightTurnSignal(), static i => i.dpadRightDown),
        new(static i => i.SwitchAlarmKey, static i => i.SwitchAlarmButton, static i => i.SwitchAlarm(), static i => i.dpadDownDown),
        new(static i => i.ConnectTrailerKey, static i => i.ConnectTrailerButton, static i => i.ConnectTrailer(), static i => i.dpadUpDown),
        new(static i => i.ResetCarKey, static i => i.ResetCarButton, static i => i.ResetCar()),
        new(static i => i.RestoreCarKey, static i => i.RestoreCarButton, static i => i.RestoreCar()),
        new(static i => i.ChangeViewKey, static i => i.ChangeViewButton, static i => i.ChangeView()),
        new(static i => i.EnterExitKey, static i => i.EnterExitButton, static i => i.TryExitFromCar()),
    ];

    /// <summary>
    /// One command: the key that fires it in keyboard mode, the input map's button that fires it in input-map mode,
    /// and the d-pad push that fires it there too, if any.
    /// </summary>
    private readonly record struct Command(
        Func<CarControllerInput, KeyCode> Key,
        Func<CarControllerInput, string> Button,
        Action<CarControllerInput> Run,
        Func<CarControllerInput, bool>? DpadEdge = null);
}
