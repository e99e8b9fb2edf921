using System.Numerics;
using Karo.Engine;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// The walker's questions answered from the on-screen controls: move vector, look and aim deltas, and the
/// shoot, reload, run, jump and crouch flags. A control that is not there reads as zero or false. With
/// <see cref="UseMobileInput"/> off the walker and its camera read keys and mouse themselves.
/// </summary>
public sealed class FP_Input : Behaviour
{
    public bool UseMobileInput = true;

    public Inputs mobileInputs = new();

    /// <summary>(stick x, 0, stick y), each −1..1.</summary>
    public Vector3 MoveInput() => mobileInputs.moveJoystick is { } j ? j.MoveInput() : Vector3.Zero;

    /// <summary>The finger's movement on the look pad this frame, pixels (y up).</summary>
    public Vector2 LookInput() => mobileInputs.lookPad is { } pad ? pad.LookInput() : Vector2.Zero;

    /// <summary>The finger's movement on the shoot button this frame, pixels (y up).</summary>
    public Vector2 ShotInput() => mobileInputs.shotButton is { } b ? b.MoveInput() : Vector2.Zero;

    public bool Shoot() => mobileInputs.shotButton is { isPressed: true };

    /// <summary>True only in the frame after the reload button was let go.</summary>
    public bool Reload() => mobileInputs.reloadButton is { released: true };

    public bool Run() => mobileInputs.runButton is { isPressed: true };

    public bool Jump() => mobileInputs.jumpButton is { isPressed: true };

    /// <summary>The crouch button's toggle: it flips on every press.</summary>
    public bool Crouch() => mobileInputs.crouchButton is { toggle: true };

    protected override void OnStart()
    {
        base.OnStart();
        if (UseMobileInput && mobileInputs.moveJoystick is null)
        {
            Log.Error($"[{Name}] FP_Input without a move joystick: the walker does not move by touch");
        }
    }
}
