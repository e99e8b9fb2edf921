using System.Numerics;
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
    /// <summary>Hundreds of degrees per second.</summary>
    public float turnSpeed = 5.5f;

    /// <summary>Degrees.</summary>
    public float turnAngle = 180f;

    public Button? leftTurn;

    public Button? rightTurn;

    public Transform? thisT;

    /// <summary>
    /// This component's turn is in progress. Each walker keeps its own: one flag shared by all would be cleared
    /// every frame by any walker standing at its heading, and no other walker could turn.
    /// </summary>
    public bool turn;

    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>Turns by +<see cref="turnAngle"/> about the up axis (the turn multiplied on the left of the rotation).</summary>
    public void LeftTurn() => Aim(turnAngle);

    /// <summary>Turns by −<see cref="turnAngle"/> about the up axis.</summary>
    public void RightTurn() => Aim(-turnAngle);

    protected override void OnStart()
    {
        base.OnStart();
        thisT = Transform;

        // Nothing to turn to yet: the component starts at rest where it stands.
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
}
