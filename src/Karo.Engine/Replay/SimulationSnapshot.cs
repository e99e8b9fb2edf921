using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Karo.Engine.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;
using KBody = Karo.Engine.Physics.RigidBody;

namespace Karo.Engine.Replay;

/// <summary>
/// The whole simulation state of a running scene at one moment, between fixed steps: every rigid body (pose,
/// velocities, sleep), the physics contacts and joints with their accumulated impulses, the wheels, every component
/// that takes part in the simulation (engine, gearbox, clutch, assists, AI drivers, damage) and the objects they
/// own, the game clocks and the random state. <see cref="Capture"/> and <see cref="Restore"/> reuse the buffers
/// of the snapshot, so after the first capture a snapshot taken every step allocates next to nothing.
/// </summary>
/// <remarks>
/// Objects are put back, not made: a body, component or contact added after the capture stays (a contact is
/// dropped), one destroyed since cannot come back (<see cref="RestoreResult.Missing"/> counts those). A dent made
/// since is undone in the parts' health and the damage's own vertices, but a collider it reshaped keeps its new
/// shape: after a crash, a run restored across it can part from the original. Presentation (sounds, effects,
/// cameras, the HUD) is not part of it.
/// </remarks>
public sealed class SimulationSnapshot
{
    private readonly Dictionary<object, Shadow> shadows = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> order = new();
    private readonly Stack<object> pending = new();
    private readonly List<Component> components = new();
    private readonly HashSet<ArbiterKey> savedKeys = new();
    private readonly List<Arbiter> dropped = new();
    private readonly HashSet<Constraint> seenConstraints = new();

    // Per type: whether its objects are saved (roots) and whether an object of it is state to follow; the shared
    // tables behind these take a lock, which thousands of look-ups per capture should not.
    private readonly Dictionary<Type, bool> savedTypes = new();
    private readonly Dictionary<Type, bool> ownedTypes = new();
    private Body[] bodies = new Body[16];
    private Contact[] contacts = new Contact[32];
    private Joint[] joints = new Joint[16];
    private int bodyCount;
    private int contactCount;
    private int jointCount;
    private int stamp;
    private (double, double, double, float, long) clocks;
    private RuntimeRandomState random;

    private sealed class Shadow
    {
        public required object Copy;
        public required StateCopier.Plan Plan;
        public int Count;
        public int Stamp;
    }

    private struct Body
    {
        public KBody Owner;
        public JBody J;
        public RigidBodyData Data;
        public float SleepTime;
        public bool Active;
    }

    private struct Contact
    {
        public JBody Body1;
        public JBody Body2;
        public ContactData Data;
    }

    private struct Joint
    {
        public Constraint Constraint;
        public ConstraintData Data;
        public SmallConstraintData Small;
    }

    /// <summary>The fixed step the snapshot was taken after (the runtime's step count then); -1 before any capture.</summary>
    public long Step { get; private set; } = -1;

    /// <summary>Rigid bodies held.</summary>
    public int Bodies => bodyCount;

    /// <summary>Physics contacts (shape pairs touching) held.</summary>
    public int Contacts => contactCount;

    /// <summary>Simulation objects held besides the bodies: components and the state objects they own.</summary>
    public int Objects => order.Count;

    /// <summary>Takes the state of <paramref name="runtime"/>'s scenes now, into this snapshot's buffers.</summary>
    public void Capture(Runtime runtime)
    {
        stamp++;
        Step = runtime.Time.FixedStepCount;
        clocks = runtime.Time.SaveClocks();
        random = runtime.SaveRandom();
        CaptureBodies(runtime.Physics);
        CaptureContactsAndJoints(runtime.Physics);
        CaptureObjects(runtime);
    }

    /// <summary>Puts <paramref name="runtime"/>'s scenes back to this snapshot: the next steps run as they ran after the capture.</summary>
    /// <exception cref="InvalidOperationException">Nothing was captured yet.</exception>
    public RestoreResult Restore(Runtime runtime)
    {
        if (Step < 0)
        {
            throw new InvalidOperationException("The snapshot holds nothing yet: capture it first.");
        }

        foreach (var live in order)
        {
            var s = shadows[live];
            switch (s.Plan.Elements)
            {
                case StateCopier.ElementsKind.ValueArray or StateCopier.ElementsKind.OwnedArray:
                    Array.Copy((Array)s.Copy, (Array)live, ((Array)live).Length);
                    break;
                case StateCopier.ElementsKind.ValueList or StateCopier.ElementsKind.OwnedList:
                    StateCopier.RestoreList(live, s.Copy, s.Count);
                    break;
                case StateCopier.ElementsKind.Collection:
                    StateCopier.RestoreItems(live, s.Copy, s.Count);
                    break;
                default:
                    s.Plan.Copy(s.Copy, live);
                    break;
            }
        }

        // A collider's box follows its restored points first: resizing it recomputes the mass and drops the body's
        // contacts, which the bodies' data and the contacts then overwrite with what they were.
        foreach (var live in order)
        {
            if (live is Physics.MeshCollider mc)
            {
                mc.RefitAfterRestore();
            }
        }

        int missing = RestoreBodies(runtime.Physics);
        RestoreContactsAndJoints(runtime.Physics);
        runtime.Physics.TransformsFollowBodies();
        runtime.Time.RestoreClocks(clocks);
        runtime.RestoreRandom(random);
        return new RestoreResult(bodyCount - missing, missing);
    }

    private void CaptureBodies(Physics.PhysicsWorld world)
    {
        var list = world.Bodies;
        if (bodies.Length < list.Count)
        {
            bodies = new Body[list.Count * 2];
        }

        bodyCount = 0;
        foreach (var rb in list)
        {
            if (rb.Host is not { } host)
            {
                continue;
            }

            var j = host.JBody;
            bodies[bodyCount++] = new Body { Owner = rb, J = j, Data = j.Data, SleepTime = SleepTime(j), Active = j.IsActive };
        }
    }

    private int RestoreBodies(Physics.PhysicsWorld world)
    {
        int missing = 0;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (b.Owner.Host?.JBody != b.J || !b.J.IsValid)
            {
                missing++;
                continue;
            }

            // The public setters move the body's shapes in the broad phase; then its data is put back to the bit.
            b.J.Position = b.Data.Position;
            b.J.Orientation = b.Data.Orientation;
            ref var d = ref b.J.Data;
            (int index, int lockFlag, int flags) = (d._index, d._lockFlag, d.Flags);
            d = b.Data;
            (d._index, d._lockFlag, d.Flags) = (index, lockFlag, flags);
            SleepTime(b.J) = b.SleepTime;
            if (b.J.IsActive != b.Active)
            {
                b.J.SetActivationState(b.Active);
            }
        }

        return missing;
    }

    private void CaptureContactsAndJoints(Physics.PhysicsWorld world)
    {
        // From the contact buffers, not the bodies' lists: a contact just put back by a restore is in the buffers
        // at once, but on its bodies only from the next step.
        contactCount = 0;
        var raw = world.JWorld.RawData;
        AddContacts(world, raw.ActiveContacts);
        AddContacts(world, raw.InactiveContacts);

        seenConstraints.Clear();
        jointCount = 0;
        for (int i = 0; i < bodyCount; i++)
        {
            foreach (var c in bodies[i].J.Constraints)
            {
                if (!seenConstraints.Add(c))
                {
                    continue;
                }

                if (jointCount == joints.Length)
                {
                    Array.Resize(ref joints, joints.Length * 2);
                }

                joints[jointCount++] = c.IsSmallConstraint
                    ? new Joint { Constraint = c, Small = c.SmallHandle.Data }
                    : new Joint { Constraint = c, Data = c.Handle.Data };
            }
        }
    }

    private void AddContacts(Physics.PhysicsWorld world, Span<ContactData> span)
    {
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (world.OwnerOf(cd.Key.Key1)?.Host?.JBody is not { } b1 || world.OwnerOf(cd.Key.Key2)?.Host?.JBody is not { } b2)
            {
                continue;
            }

            if (contactCount == contacts.Length)
            {
                Array.Resize(ref contacts, contacts.Length * 2);
            }

            contacts[contactCount++] = new Contact { Body1 = b1, Body2 = b2, Data = cd };
        }
    }

    private void RestoreContactsAndJoints(Physics.PhysicsWorld world)
    {
        var jw = world.JWorld;
        savedKeys.Clear();
        for (int i = 0; i < contactCount; i++)
        {
            savedKeys.Add(contacts[i].Data.Key);
        }

        // Contacts begun since the capture go; those that ended since come back with the impulses they had.
        dropped.Clear();
        DropNew(jw, jw.RawData.ActiveContacts);
        DropNew(jw, jw.RawData.InactiveContacts);
        foreach (var a in dropped)
        {
            jw.Remove(a);
        }

        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            // A shape rebuilt since (a dent reshaped its collider) has a new id: its old contact has nothing to touch.
            if (!c.Body1.IsValid || !c.Body2.IsValid || world.OwnerOf(c.Data.Key.Key1) is null || world.OwnerOf(c.Data.Key.Key2) is null)
            {
                continue;
            }

            jw.GetOrCreateArbiter(c.Data.Key.Key1, c.Data.Key.Key2, c.Body1, c.Body2, out var a);
            ref var d = ref a.Handle.Data;
            int own = Internal(ref d);
            d = c.Data;
            Internal(ref d) = own;
        }

        for (int i = 0; i < jointCount; i++)
        {
            ref var j = ref joints[i];
            if (!j.Constraint.IsValid)
            {
                continue;
            }

            if (j.Constraint.IsSmallConstraint)
            {
                ref var d = ref j.Constraint.SmallHandle.Data;
                int own = Internal(ref d);
                d = j.Small;
                Internal(ref d) = own;
            }
            else
            {
                ref var d = ref j.Constraint.Handle.Data;
                int own = Internal(ref d);
                d = j.Data;
                Internal(ref d) = own;
            }
        }
    }

    private void DropNew(Jitter2.World jw, Span<ContactData> span)
    {
        for (int i = 0; i < span.Length; i++)
        {
            var key = span[i].Key;
            if (!savedKeys.Contains(key) && jw.GetArbiter(key.Key1, key.Key2, out var a))
            {
                dropped.Add(a);
            }
        }
    }

    private void CaptureObjects(Runtime runtime)
    {
        order.Clear();
        pending.Clear();
        components.Clear();
        foreach (var root in runtime.AllRoots())
        {
            root.GetComponentsInChildren(components, includeInactive: true);
        }

        foreach (var c in components)
        {
            // The scenery's colliders do not move: only those of bodies are part of the state.
            if (Saved(c.GetType()) && c is not Physics.Collider { AttachedRigidBody: null })
            {
                pending.Push(c);
            }
        }

        pending.Push(runtime.Physics.WheelState);
        while (pending.TryPop(out var live))
        {
            Save(live);
        }
    }

    private bool Saved(Type t)
    {
        if (!savedTypes.TryGetValue(t, out bool saved))
        {
            saved = !StateCopier.Excluded(t);
            savedTypes[t] = saved;
        }

        return saved;
    }

    private bool Owned(object o)
    {
        var t = o.GetType();
        if (!ownedTypes.TryGetValue(t, out bool owned))
        {
            owned = StateCopier.IsOwnedState(t);
            ownedTypes[t] = owned;
        }

        return owned;
    }

    // Saves one object and queues the state objects it owns (each once, however many hold it).
    private void Save(object live)
    {
        if (!shadows.TryGetValue(live, out var s))
        {
            var plan = StateCopier.For(live.GetType());
            s = new Shadow { Plan = plan, Copy = StateCopier.NewShadow(live, plan) };
            shadows[live] = s;
        }
        else if (s.Stamp == stamp)
        {
            return;
        }

        s.Stamp = stamp;
        order.Add(live);
        switch (s.Plan.Elements)
        {
            case StateCopier.ElementsKind.ValueArray:
                Array.Copy((Array)live, (Array)s.Copy, ((Array)live).Length);
                s.Plan.StructOwned?.Invoke(live, pending);
                break;
            case StateCopier.ElementsKind.OwnedArray:
                Array.Copy((Array)live, (Array)s.Copy, ((Array)live).Length);
                foreach (var e in (object?[])live)
                {
                    if (e is not null && Owned(e))
                    {
                        pending.Push(e);
                    }
                }

                break;
            case StateCopier.ElementsKind.ValueList:
                s.Count = StateCopier.SaveList(live, ref s.Copy);
                break;
            case StateCopier.ElementsKind.Collection:
                s.Count = StateCopier.SaveItems(live, ref s.Copy);
                break;
            case StateCopier.ElementsKind.OwnedList:
                s.Count = StateCopier.SaveList(live, ref s.Copy);
                var items = (System.Collections.IList)live;
                for (int i = 0; i < items.Count; i++)
                {
                    if (items[i] is { } e && Owned(e))
                    {
                        pending.Push(e);
                    }
                }

                break;
            default:
                s.Plan.Copy(live, s.Copy);
                foreach (var get in s.Plan.Owned)
                {
                    if (get(live) is { } owned && Owned(owned))
                    {
                        pending.Push(owned);
                    }
                }

                break;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTime(JBody body);

    // The buffers' own bookkeeping of a contact or joint's place: kept as it is now, never put back.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_internal")]
    private static extern ref int Internal(ref ContactData data);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_internal")]
    private static extern ref int Internal(ref ConstraintData data);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_internal")]
    private static extern ref int Internal(ref SmallConstraintData data);
}

/// <summary>What a restore put back: the bodies, and those of the snapshot that are gone from the scene.</summary>
public readonly record struct RestoreResult(int Bodies, int Missing);
