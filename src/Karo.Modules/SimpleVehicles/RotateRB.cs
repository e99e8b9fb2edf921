using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Modules.SimpleVehicles;

/// <summary>Turns a prop's body steadily, <see cref="RotateVelocity"/> degrees per second about its local axes.</summary>
public sealed class RotateRB : Behaviour
{
    public Vector3 RotateVelocity;
    public RigidBody? RB;

    protected override void OnStart() => RB = GetComponent<RigidBody>();

    protected override void OnFixedStep()
    {
        if (RB is null)
        {
            return;
        }

        RB.MoveRotation(RB.Rotation * Rotations.Euler(RotateVelocity * Time.FixedDeltaTime));
    }
}
