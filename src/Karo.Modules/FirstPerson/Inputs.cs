
namespace Karo.Modules.FirstPerson;

/// <summary>The on-screen controls an <see cref="FP_Input"/> reads. Only the move joystick is required.</summary>
public sealed class Inputs
{
    public FP_Joystick? moveJoystick;

    public FP_Lookpad? lookPad;

    /// <summary>Held to run.</summary>
    public FP_Button? runButton;

    /// <summary>Held to jump.</summary>
    public FP_Button? jumpButton;

    /// <summary>Each press toggles crouching.</summary>
    public FP_Button? crouchButton;

    /// <summary>Held to fire; dragging on it also aims.</summary>
    public FP_Button? shotButton;

    /// <summary>Reloads when let go.</summary>
    public FP_Button? reloadButton;
}
