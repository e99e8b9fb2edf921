using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Modules.Guns;

namespace Karo.Content.Modules;

/// <summary>
/// Where a gun's next shell will land: its flight from the eject point along the barrel at the launch speed
/// (launch impulse over the shell's mass), falling under gravity, followed in the physics step's slices until it
/// meets something that is not the vehicle.
/// </summary>
public sealed class GunSight
{
    /// <summary>Seconds of flight followed; a shell still flying then lands out of sight.</summary>
    public const float MaxFlightTime = 4f;

    private readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>The point the shell lands on (or where it is after <see cref="MaxFlightTime"/>) and what it meets there.</summary>
    public (Vector3 Point, Collider? What, bool Landed) Predict(GunsController guns, PhysicsWorld physics, float step)
    {
        if (guns.ejectPoint is not { } eject)
        {
            return (guns.Transform.Position, null, false);
        }

        float mass = guns.ShellTemplate?.GetComponent<RigidBody>() is { } body ? body.Mass : 1f;
        bool falls = guns.ShellTemplate?.GetComponent<RigidBody>()?.UseGravity ?? true;
        var gravity = falls ? physics.Gravity : Vector3.Zero;
        var position = eject.Position;
        var velocity = eject.Forward * (guns.shellVelocity / mass);
        var vehicle = guns.Transform;
        // The shell's own look ahead each step goes along the velocity it has before gravity acts in that step.
        for (float t = 0f; t < MaxFlightTime; t += step)
        {
            var move = velocity * step;
            float length = move.Length();
            int n = physics.RaycastAll(position, move, hits, length, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
            for (int i = 0; i < n; i++)
            {
                if (hits[i].Transform is { } hit && !hit.IsChildOf(vehicle))
                {
                    return (hits[i].Point, hits[i].Collider, true);
                }
            }

            position += move;
            velocity += gravity * step;
        }

        return (position, null, false);
    }
}
