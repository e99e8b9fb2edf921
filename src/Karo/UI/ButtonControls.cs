/*
 * Connects on-screen buttons to the car input through callbacks set once in Init, so steering
 * changes here only on pointer events, not per frame.
 */
namespace Karo;

/// <summary>Pedal buttons plus left and right steering buttons.</summary>
public class ButtonControls : BaseControls
{
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? LeftSteerBtn;
    public ButtonCustom? RightSteerBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        BindPedals(AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
        // A missing button is logged by Required and skipped, leaving the other side working. The
        // callbacks read UserInput when they fire, so with no input they do nothing.
        if (Required(LeftSteerBtn, nameof(LeftSteerBtn)) is { } left)
        {
            left.PointerEnterAction = () => UserInput?.SetSteer(-1f);
            left.PointerExitAction = () => UserInput?.SetSteer(0f);
        }

        if (Required(RightSteerBtn, nameof(RightSteerBtn)) is { } right)
        {
            right.PointerEnterAction = () => UserInput?.SetSteer(1f);
            right.PointerExitAction = () => UserInput?.SetSteer(0f);
        }
    }
}
