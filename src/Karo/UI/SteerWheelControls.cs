/*
 * Feeds an on-screen wheel and pedal buttons into the car input: Init wires them up, then each
 * frame passes the wheel's steering on.
 */
using Karo.Engine;

namespace Karo;

/// <summary>Pedal buttons plus a steering wheel on screen.</summary>
public class SteerWheelControls : BaseControls
{
    public SteerWheelUI? SteerWheelUI;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        // Bound before the wheel check, so a missing wheel costs only the steering.
        BindPedals(AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
        if (SteerWheelUI is null)
        {
            Log.Error($"[{Name}] {nameof(SteerWheelControls)} has no {nameof(SteerWheelUI)} linked; that control is left out");
            return;
        }

        SteerWheelUI.Init(userInput);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (SteerWheelUI is not null)
        {
            // Sent while the wheel is released too, so its gradual return also reaches the input.
            UserInput?.SetSteer(SteerWheelUI.HorizontalControl);
        }
    }
}
