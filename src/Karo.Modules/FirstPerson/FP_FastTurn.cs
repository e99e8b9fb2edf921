using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// Turns its object quickly by <see cref="turnAngle"/> about its up axis: Q or the left button, E or the
/// right button. A press during a turn aims again from where the turn has got to.
/// </summary>
public sealed class FP_FastTurn : Behaviour
{
    // One flag per running game, shared by its quick-turn components: a turn is in progress.
    private static readonly ConditionalWeakTable<Runtime, StrongBox<bool>> Turning = new();
    private static readonly StrongBox<bool> NoRuntime = new();

    /// <summary>Hundreds of degrees per second.</summary>
    public float turnSpeed = 5.5f;

    /// <summary>Degrees.</summary>
    public float turnAngle = 180f;

    public Button? leftTurn;

    public Button? rightTurn;

    public Transform? thisT;

    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>A turn is in progress (shared by every quick-turn component of the game).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The field's name in the vehicle documentation designers work from.")]
    public static bool turn
    {
        get => Flag().Value;
        set => Flag().Value = value;
    }

    /// <summary>Turns by +<see cref="turnAngle"/> about the up axis (the turn multiplied on the left of the rotation).</summary>
    public void LeftTurn() => Aim(turnAngle);

    /// <summary>Turns by −<see cref="turnAngle"/> about the up axis.</summary>
    public void RightTurn() => Aim(-turnAngle);

    protected override void OnStart()
    {
        base.OnStart();
        thisT = Transform;

        // Nothing to turn to yet: another component's turn must not swing this one to an arbitrary heading.
        targetRotation = thisT.Rotation;
        if (leftTurn is not null)
        {
            leftTurn.Click += LeftTurn;
        }

        if (rightTurn is not null)
        {
            rightTurn.Click += RightTurn;
        }
    }

    protected override void OnDestroy()
    {
        if (leftTurn is not null)
        {
            leftTurn.Click -= LeftTurn;
        }

        if (rightTurn is not null)
        {
            rightTurn.Click -= RightTurn;
        }

        base.OnDestroy();
    }

    protected override void OnFrame()
    {
        base.OnFrame();

        // A paused game queues no turn to swing the view on resume.
        if (Runtime!.Application.IsPaused)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Q))
        {
            LeftTurn();
        }
        else if (Input.GetKeyDown(KeyCode.E))
        {
            RightTurn();
        }

        var t = thisT ?? Transform;

        // q and −q are the same rotation: a +180° and a −180° turn end at one heading.
        if (MathF.Abs(Quaternion.Dot(Quaternion.Normalize(t.Rotation), Quaternion.Normalize(targetRotation))) > 0.999999f)
        {
            turn = false;
            return;
        }

        if (turn)
        {
            t.Rotation = Rotations.RotateTowards(t.Rotation, targetRotation, turnSpeed * 100f * Time.DeltaTime);
        }
    }

    private void Aim(float degrees)
    {
        var t = thisT ?? Transform;
        targetRotation = Quaternion.Normalize(Rotations.AngleAxis(degrees, t.Up) * t.Rotation);
        turn = true;
    }

    private static StrongBox<bool> Flag() =>
        Runtime.CurrentOrNull is { } rt ? Turning.GetValue(rt, static _ => new StrongBox<bool>()) : NoRuntime;
}
