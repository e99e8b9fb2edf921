using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

/// <summary>Keeps a model part (a rider's limb, a linkage) pointed at another object after every frame.</summary>
public class LookAtTransform : Behaviour
{
    /// <summary>The point to look at.</summary>
    public SceneObject? TargetTransform;

    /// <summary>Added to the look direction, in the parent's space.</summary>
    public Vector3 LocalPositionOffset;

    /// <summary>Euler angles, degrees, applied after the look rotation.</summary>
    public Vector3 RotationOffset;

    public SceneObject? ParentTransform;

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (TargetTransform is null)
        {
            return;
        }

        var toTarget = TargetTransform.Transform.Position - Transform.Position;
        var d = (Transform.Parent?.InverseTransformDirection(toTarget) ?? toTarget) + LocalPositionOffset;

        // A target on top of this object gives no direction; the last pose stands.
        if (d.LengthSquared() < 1e-12f)
        {
            return;
        }

        Transform.LocalRotation = Rotations.LookRotation(d, Vector3.UnitY) * Rotations.Euler(RotationOffset);
    }
}
