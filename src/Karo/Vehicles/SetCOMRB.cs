using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>Sets the centre of mass of a rigid body that is not a vehicle (a loose part, a prop).</summary>
public sealed class SetCOMRB : Behaviour
{
    /// <summary>Centre of mass in the rigid body's local space, metres.</summary>
    public Vector3 ComPos;

    protected override void OnStart()
    {
        base.OnStart();
        if (GetComponent<RigidBody>() is { } body)
        {
            body.CenterOfMass = ComPos;
            return;
        }

        Log.Error($"[{Name}.SetCOMRB] Without Rigidbody");
        Enabled = false;
        SceneObject.Destroy(this);
    }
}
