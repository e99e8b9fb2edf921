using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Karo.Engine.Physics;

/// <summary>
/// The joints of a world: their Jitter2 constraints, built before a step once both ends are in the world and
/// taken away when a joint goes, breaks or loses a body, and the joints that broke in this step.
/// </summary>
internal sealed class JointStage(PhysicsWorld world)
{
    private readonly List<Joint> joints = new();
    private readonly List<Joint> broken = new();

    public void Add(Joint joint)
    {
        joint.World = world;
        joint.Dirty = true;
        if (!joints.Contains(joint))
        {
            joints.Add(joint);
        }
    }

    public void Remove(Joint joint)
    {
        ClearConstraints(joint);
        joints.Remove(joint);
    }

    /// <summary>A joint destroyed during this frame stops holding before the step, not at the end of the frame.</summary>
    public void RemoveDead()
    {
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (IsDying(j))
            {
                Remove(j);
            }
        }
    }

    private static bool IsDying(Joint j)
    {
        if (j.PendingDestroy || j.IsDestroyed)
        {
            return true;
        }

        for (var t = j.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.PendingDestroy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Before the step: builds the constraints of new or changed joints and tunes the others.</summary>
    public void Prepare()
    {
        foreach (var j in joints)
        {
            if (j.Broken)
            {
                continue;
            }

            var own = j.GetComponent<RigidBody>();
            bool needs = j.Dirty || own != j.OwnBody || (j.Linear.Count == 0 && j.Angular.Count == 0)
                         || (j.ConnectedBody is { } cbody && cbody.Host is null && j.Linear.Count > 0);
            if (!needs)
            {
                j.Refresh(world);
                continue;
            }

            ClearConstraints(j);
            j.Dirty = false;
            if (own?.Host is not { } oh)
            {
                continue;
            }

            var cb = j.ConnectedBody;
            if (cb is not null && (cb.Host is null || !cb.IsRunning))
            {
                continue;
            }

            var connected = cb?.Host!.JBody ?? world.JWorld.NullBody;
            var anchorWorld = j.Transform.TransformPoint(j.Anchor);
            var connectedWorld = j.ResolveConnectedAnchor(anchorWorld);
            BuildInRestPose(j, oh.JBody, cb?.Host!.JBody.Orientation.ToN() ?? Quaternion.Identity, connected, anchorWorld, connectedWorld);
            j.OwnBody = own;
            own.JointCount++;
            if (cb is not null)
            {
                cb.JointCount++;
                if (!j.EnableCollision)
                {
                    world.SetPairIgnored(oh, cb.Host!, true);
                    j.IgnoredWith = cb;
                }
            }
        }
    }

    // Jitter2's constraints take their reference from where the bodies are when they are made. Turned since the
    // joint was made, this body is swung about the joint point into its rest pose for the build and put back.
    private void BuildInRestPose(Joint j, Jitter2.Dynamics.RigidBody own, Quaternion connectedNow, Jitter2.Dynamics.RigidBody connected,
        Vector3 anchorWorld, Vector3 connectedWorld)
    {
        var now = own.Orientation.ToN();
        var rest = j.RestRotation(connectedNow);
        j.BuildRotation = rest;
        if (MathF.Abs(Quaternion.Dot(now, rest)) >= 1f - 1e-6f)
        {
            j.Build(world, connected, own, anchorWorld, connectedWorld);
            return;
        }

        var position = own.Position;
        var turn = rest * Quaternion.Inverse(now);
        own.Orientation = rest.ToJ();
        own.Position = (anchorWorld + Vector3.Transform(position.ToN() - anchorWorld, turn)).ToJ();
        j.Build(world, connected, own, anchorWorld, connectedWorld);
        own.Orientation = now.ToJ();
        own.Position = position;
    }

    private void ClearConstraints(Joint j)
    {
        foreach (var c in j.Linear)
        {
            if (c.IsValid)
            {
                world.JWorld.Remove(c);
            }
        }

        foreach (var c in j.Angular)
        {
            if (c.IsValid)
            {
                world.JWorld.Remove(c);
            }
        }

        bool had = j.Linear.Count > 0 || j.Angular.Count > 0;
        j.Linear.Clear();
        j.Angular.Clear();
        if (had && j.OwnBody is { } own)
        {
            own.JointCount = Math.Max(0, own.JointCount - 1);
            if (j.IgnoredWith is { } other)
            {
                if (own.Host is { } a && other.Host is { } b)
                {
                    world.SetPairIgnored(a, b, false);
                }

                j.IgnoredWith = null;
            }

            if (j.ConnectedBody is { } cb)
            {
                cb.JointCount = Math.Max(0, cb.JointCount - 1);
            }
        }

        j.OwnBody = null;
    }

    /// <summary>A body leaving the world lets go of its joints; they build again once both ends are back.</summary>
    public void DetachFrom(RigidBody rb)
    {
        foreach (var j in joints)
        {
            if (j.OwnBody == rb || j.ConnectedBody == rb)
            {
                ClearConstraints(j);
                j.Dirty = true;
            }
        }
    }

    /// <summary>Loads come from the last sub-step's impulses (Jitter2 keeps no per-step sum for constraints).</summary>
    public void CheckBreaks()
    {
        float hs = world.StepDt / world.SubstepCount;
        foreach (var j in joints)
        {
            if (j.Linear.Count == 0 && j.Angular.Count == 0)
            {
                continue;
            }

            float force = 0f, torque = 0f;
            foreach (var c in j.Linear)
            {
                force += ImpulseOf(c);
            }

            foreach (var c in j.Angular)
            {
                torque += ImpulseOf(c);
            }

            j.CurrentForce = force / hs;
            j.CurrentTorque = torque / hs;
            if (j.CurrentForce > j.BreakForce || j.CurrentTorque > j.BreakTorque)
            {
                j.BrokenBy = j.CurrentForce > j.BreakForce ? j.CurrentForce : j.CurrentTorque;
                j.Broken = true;
                ClearConstraints(j);
                broken.Add(j);
            }
        }
    }

    public void QueueReports(List<(ReportKind Kind, object Subject)> reports)
    {
        foreach (var j in broken)
        {
            reports.Add((ReportKind.JointBreak, j));

            // A broken joint is gone: destroyed at the end of the frame, like any destroyed component.
            SceneObject.Destroy(j);
        }

        broken.Clear();
    }

    private static float ImpulseOf(Constraint c) => c switch
    {
        BallSocket b => b.Impulse.ToN().Length(),
        PointOnPlane p => MathF.Abs(p.Impulse),
        DistanceLimit d => MathF.Abs(d.Impulse),
        FixedAngle f => f.Impulse.ToN().Length(),
        HingeAngle h => h.Impulse.ToN().Length(),
        TwistAngle t => MathF.Abs(t.Impulse),
        TwistServo s => MathF.Abs(s.Impulse),
        EllipticalConeLimit e => MathF.Abs(e.Impulse),
        _ => 0f,
    };
}
