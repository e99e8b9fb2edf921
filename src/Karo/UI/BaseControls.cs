using Karo.Engine;

namespace Karo;

/// <summary>Base of the on-screen control schemes: each writes into the player's car input.</summary>
public abstract class BaseControls : Behaviour
{
    public CarControllerInput? UserInput { get; private set; }

    /// <summary>Stores the input the scheme drives; a scheme binds its buttons here (called once, at the overlay's creation).</summary>
    public virtual void Init(CarControllerInput? userInput) => UserInput = userInput;

    /// <summary>
    /// The pedal and function buttons every scheme has: throttle and brake on down/up (a finger sliding off keeps
    /// them), handbrake and boost on enter/exit (a finger sliding onto them engages them).
    /// </summary>
    protected void BindPedals(ButtonCustom? acceleration, ButtonCustom? brakeReverse, ButtonCustom? handBrake, ButtonCustom? boost)
    {
        if (Required(acceleration, "AccelerationBtn") is { } a)
        {
            a.PointerDownAction = () => UserInput?.SetAcceleration(1f);
            a.PointerUpAction = () => UserInput?.SetAcceleration(0f);
        }

        if (Required(brakeReverse, "BrakeReverseBtn") is { } b)
        {
            b.PointerDownAction = () => UserInput?.SetBrakeReverse(1f);
            b.PointerUpAction = () => UserInput?.SetBrakeReverse(0f);
        }

        if (Required(handBrake, "HandBrakeBtn") is { } h)
        {
            h.PointerEnterAction = () => UserInput?.SetHandBrake(true);
            h.PointerExitAction = () => UserInput?.SetHandBrake(false);
        }

        if (Required(boost, "BoostBtn") is { } s)
        {
            s.PointerEnterAction = () => UserInput?.SetBoost(true);
            s.PointerExitAction = () => UserInput?.SetBoost(false);
        }
    }

    /// <summary>The linked button; a missing one is logged once and its function is left out.</summary>
    protected ButtonCustom? Required(ButtonCustom? button, string field)
    {
        if (button is null)
        {
            Log.Error($"[{Name}] {GetType().Name} has no {field} linked; that control is left out");
        }

        return button;
    }
}
