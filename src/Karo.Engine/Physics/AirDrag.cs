using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// Air resistance of a body: F = ½·ρ·CdA·v², against the velocity. The rigid body's own drag is linear in speed,
/// which either caps the top speed too early or lets it run away; this gives both a brisk pull-away and a
/// believable top speed.
/// </summary>
public sealed class AirDrag : Behaviour
{
    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float DragArea = 0.65f;

    /// <summary>kg/m³ (sea level).</summary>
    public float AirDensity = 1.225f;

    private RigidBody? body;

    /// <summary>The drag force for a velocity, newtons (world).</summary>
    public Vector3 ForceAt(Vector3 velocity) =>
        -0.5f * AirDensity * DragArea * velocity.Length() * velocity;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        body = GetComponent<RigidBody>();
    }

    protected internal override void OnFixedStep()
    {
        base.OnFixedStep();
        if (body is not null && !body.IsKinematic)
        {
            body.AddForce(ForceAt(body.Velocity), ForceMode.Force);
        }
    }
}
