using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>A motorbike's wheel: its model only spins, as the forks carry it and lean it.</summary>
public class BikeWheel : Wheel
{
    // The model's place on its fork or swing arm at creation.
    private Vector3 viewHome;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (WheelView is { } view)
        {
            viewHome = view.Transform.LocalPosition;
        }
    }

    protected override void MoveView(SceneObject view, WheelCollider c)
    {
        c.GetWorldPose(out Position, out Rotation);
        CurrentRotateAngle = (CurrentRotateAngle + RPM * Time.DeltaTime * 6.28f) % 360f;
        view.Transform.LocalRotation = Rotations.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
    }

    public override void MoveObject(Vector3 damageVelocity)
    {
        base.MoveObject(damageVelocity);
        if (WheelView is { } view)
        {
            view.Transform.LocalPosition += damageVelocity;
        }
    }

    public override void RestoreObject()
    {
        base.RestoreObject();

        // Nothing moves the model on its carrier every frame, so it is put back here: from where it fell, or
        // from where a hit pushed it.
        if (WheelView is { } view)
        {
            view.Transform.SetLocalPositionAndRotation(viewHome, Rotations.AngleAxis(CurrentRotateAngle, Vector3.UnitX));
        }
    }
}
