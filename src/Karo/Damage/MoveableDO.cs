using System.Numerics;

namespace Karo;

/// <summary>A part that impacts push out of place and a restore puts back.</summary>
public class MoveableDO : DamageableObject
{
    /// <summary>The part's position relative to its parent when it was created.</summary>
    protected Vector3 InitialPos;

    protected override void OnCreate()
    {
        base.OnCreate();
        InitialPos = Transform.LocalPosition;
    }

    /// <summary>Shifts the part by <paramref name="damageVelocity"/> in its parent's space.</summary>
    public virtual void MoveObject(Vector3 damageVelocity) => Transform.LocalPosition += damageVelocity;

    public override void RestoreObject()
    {
        base.RestoreObject();
        Transform.LocalPosition = InitialPos;
    }
}
