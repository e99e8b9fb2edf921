/*
 * Turns Jitter2's shape-pair contacts into one report per pair of colliders and sends it, with
 * trigger and joint reports, to the component hooks. AccumulateContactImpulses sums the impulses
 * over the sub-steps, CollectContacts folds the live contacts into pooled pairs, and
 * DispatchReports queues all the events and then sends them. The sums are indexed by a contact's
 * slot in Jitter2's buffer, so they must be collected before the buffer changes order. Collecting
 * must also come before dispatching, because a pair without the current contactStamp is reported
 * as ended.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Karo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Each hook is held as a static delegate, so the shared send methods take it as an argument
    /// and no delegate is created per report.
    /// </summary>
    private static readonly Action<Component, ContactReport> CallBegin = static (c, r) => c.OnContactBegin(r);
    private static readonly Action<Component, ContactReport> CallStay = static (c, r) => c.OnContactStay(r);
    private static readonly Action<Component, ContactReport> CallEnd = static (c, r) => c.OnContactEnd(r);
    private static readonly Action<Component, Collider> CallEnter = static (c, o) => c.OnTriggerEnter(o);
    private static readonly Action<Component, Collider> CallExit = static (c, o) => c.OnTriggerExit(o);
    private static readonly Action<Component, float> CallBreak = static (c, f) => c.OnJointBreak(f);

    private readonly Action<Arbiter> beginCollide;
    /// <summary>
    /// Keyed by the two collider ids, smaller id in the high half. An entry stays from the first
    /// touching step until QueueContactReports finds its stamp out of date.
    /// </summary>
    private readonly Dictionary<long, ContactPair> contactPairs = new();
    /// <summary>
    /// A pair comes back here only after its end report is sent, because the queued report still
    /// refers to it.
    /// </summary>
    private readonly Stack<ContactPair> freePairs = new();
    private readonly List<(ReportKind Kind, object Subject)> reports = new();
    private readonly List<long> endedKeys = new();
    /// <summary>
    /// One instance is refilled for each side of each pair, so its values hold only during the
    /// handler's call; a handler that keeps the reference will see a later contact's values.
    /// </summary>
    private readonly ContactReport report = new();
    /// <summary>
    /// Slot i belongs to entry i of ActiveContacts, not to a collider pair.
    /// </summary>
    private Vector3[] impulseSums = new Vector3[64];
    private ContactOrder[] contactOrder = new ContactOrder[64];
    private long contactStamp;

    /// <summary>Contact friction and bounciness are the means of the two colliders' values.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        // Taken by reference, so the friction and restitution set below land in Jitter2's own
        // contact.
        ref var cd = ref arbiter.Handle.Data;
        var a = OwnerOf(cd.Key.Key1);
        var b = OwnerOf(cd.Key.Key2);
        // If either shape has no owning collider, the contact keeps the values it already had.
        if (a is null || b is null)
        {
            return;
        }

        cd.Friction = 0.5f * (a.Friction + b.Friction);
        cd.Restitution = 0.5f * (a.Bounciness + b.Bounciness);
    }

    /// <summary>Impulses are per sub-step in Jitter2: sum them so a report carries the whole step's.</summary>
    private void AccumulateContactImpulses(bool first)
    {
        var span = JWorld.RawData.ActiveContacts;
        if (impulseSums.Length < span.Length)
        {
            impulseSums = new Vector3[Math.Max(span.Length, impulseSums.Length * 2)];
            first = true;
        }

        if (first)
        {
            // The whole array is cleared, not just the active part, so a slot that only becomes
            // active in a later sub-step also starts from zero.
            Array.Clear(impulseSums);
        }

        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // A contact has up to four points, and only those whose bit is set in the mask add to
            // the sum.
            uint mask = cd.UsageMask;
            var j = Vector3.Zero;
            if ((mask & ContactData.MaskContact0) != 0)
            {
                j += ImpulseOf(cd.Contact0);
            }

            if ((mask & ContactData.MaskContact1) != 0)
            {
                j += ImpulseOf(cd.Contact1);
            }

            if ((mask & ContactData.MaskContact2) != 0)
            {
                j += ImpulseOf(cd.Contact2);
            }

            if ((mask & ContactData.MaskContact3) != 0)
            {
                j += ImpulseOf(cd.Contact3);
            }

            impulseSums[i] += j;
        }
    }

    /// <summary>
    /// Rebuilds the impulse vector from its sizes along the normal and the two tangents: normal
    /// (0,1,0) with 5 and first tangent (1,0,0) with 2 give (2,5,0).
    /// </summary>
    private static Vector3 ImpulseOf(in ContactData.Contact c) =>
        c.Normal.ToN() * c.Impulse + c.Tangent1.ToN() * c.TangentImpulse1 + c.Tangent2.ToN() * c.TangentImpulse2;

    /// <summary>Gathers the shape-pair contacts of this step into one pair per two colliders.</summary>
    private void CollectContacts()
    {
        // A new stamp makes every stored pair out of date at once; those still touching are
        // stamped again below.
        contactStamp++;
        var all = JWorld.RawData.Contacts;
        // The active contacts are the leading part of the buffer, so an index below this count
        // also has an impulse sum.
        int active = JWorld.RawData.ActiveContacts.Length;

        // Jitter2's contact buffer is not in the same order on every run: walked by shape ids, the pairs, their
        // points and their sums (so the reports and what handlers do with them) come out the same every time.
        if (contactOrder.Length < all.Length)
        {
            contactOrder = new ContactOrder[Math.Max(all.Length, contactOrder.Length * 2)];
        }

        int live = 0;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].UsageMask != 0)
            {
                // The buffer index goes along, since after the sort it is the only way back to the
                // contact and its impulse sum.
                contactOrder[live++] = new ContactOrder(all[i].Key.Key1, all[i].Key.Key2, i);
            }
        }

        // Only the filled part is sorted; the rest may hold entries from an earlier step.
        contactOrder.AsSpan(0, live).Sort();
        for (int k = 0; k < live; k++)
        {
            int i = contactOrder[k].Index;
            ref var cd = ref all[i];

            var c1 = OwnerOf(cd.Key.Key1);
            var c2 = OwnerOf(cd.Key.Key2);
            if (c1?.Host is not { } h1 || c2?.Host is not { } h2 || c1 == c2)
            {
                continue;
            }

            // Which collider sits on Jitter2's Body1 (the normal points from Body1 to Body2).
            bool c1IsBody1 = Unsafe.AreSame(ref cd.Body1.Data, ref h1.JBody.Data);
            // Ordering by id gives the same A, B and key whichever way round Jitter2 lists the
            // shapes.
            var (a, b) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
            // Say c1 has id 9 and sits on Body1, and c2 has id 4. Then a is c2, a == c1 is false,
            // and false == true gives false: A is on Body2.
            bool aIsBody1 = (a == c1) == c1IsBody1;
            // Ids 4 and 9 give 4 * 2^32 + 9 = 17179869193. The uint cast keeps the low id from
            // spreading its sign into the high half.
            long key = ((long)a.Id << 32) | (uint)b.Id;
            if (!contactPairs.TryGetValue(key, out var pair))
            {
                pair = freePairs.Count > 0 ? freePairs.Pop() : new ContactPair();
                pair.A = a;
                pair.B = b;
                pair.Key = key;
                pair.Began = false;
                // The stamp counts up from 1, so -1 never matches it and a new or reused pair is
                // sure to be reset below.
                pair.Stamp = -1;
                contactPairs.Add(key, pair);
            }

            // Two colliders may meet through several shape pairs. The first one seen this step
            // resets the pair and the others add to it.
            if (pair.Stamp != contactStamp)
            {
                pair.Reset(contactStamp);
            }

            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            uint mask = cd.UsageMask;
            AddPoints(pair, mask & ContactData.MaskContact0, cd.Contact0, ref b1, ref b2, aIsBody1);
            AddPoints(pair, mask & ContactData.MaskContact1, cd.Contact1, ref b1, ref b2, aIsBody1);
            AddPoints(pair, mask & ContactData.MaskContact2, cd.Contact2, ref b1, ref b2, aIsBody1);
            AddPoints(pair, mask & ContactData.MaskContact3, cd.Contact3, ref b1, ref b2, aIsBody1);
            // Inactive contacts still give their points, but no impulse was summed for them.
            if (i < active)
            {
                // The summed impulse acts on Body2; Body1 gets the opposite.
                pair.ImpulseOnA += aIsBody1 ? -impulseSums[i] : impulseSums[i];
            }
        }
    }

    private static void AddPoints(ContactPair pair, uint live, in ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2, bool aIsBody1)
    {
        if (live == 0)
        {
            return;
        }

        // Each body has its own idea of where the point is; the midpoint is used. Surfaces at
        // heights 1.0 and 0.9 give 0.95.
        var p = 0.5f * (b1.Position.ToN() + c.RelativePosition1.ToN() + b2.Position.ToN() + c.RelativePosition2.ToN());
        var n = c.Normal.ToN();
        // Jitter2's normal runs from Body1 to Body2, so it is flipped when A is Body1. The stored
        // normal thus points towards A.
        pair.Add(p, aIsBody1 ? -n : n);
    }

    /// <summary>
    /// Uses the velocities saved at the start of the step, since the solver has already changed the
    /// current ones. With no linear velocity, a spin of (0,2,0) and a point at (1,0,0) from the
    /// centre, the result is (0,0,-2). A collider without a rigid body counts as still.
    /// </summary>
    private static Vector3 PointVelocityBeforeStep(Collider c, Vector3 point)
    {
        var rb = c.AttachedRigidBody;
        if (rb is null)
        {
            return Vector3.Zero;
        }

        return rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngularVelocity, point - rb.StepStartCenter);
    }

    private void QueueContactReports()
    {
        endedKeys.Clear();
        foreach (var pair in contactPairs.Values)
        {
            if (pair.Stamp == contactStamp)
            {
                var mean = Vector3.Zero;
                foreach (var p in pair.Points)
                {
                    mean += p;
                }

                // Max keeps a pair without points from dividing by zero.
                mean /= Math.Max(1, pair.Count);
                pair.RelativeVelocityOfB = PointVelocityBeforeStep(pair.B, mean) - PointVelocityBeforeStep(pair.A, mean);
                // Began is read before it is set, so the first touching step queues a begin and
                // later ones a stay.
                reports.Add((pair.Began ? ReportKind.ContactStay : ReportKind.ContactBegin, pair));
                pair.Began = true;
            }
            else
            {
                // An end report carries no impulse, but its relative velocity is still the one
                // from the last touching step.
                pair.Count = 0;
                pair.ImpulseOnA = Vector3.Zero;
                reports.Add((ReportKind.ContactEnd, pair));
                endedKeys.Add(pair.Key);
            }
        }

        // Removed only after the walk, so the dictionary does not change while it is enumerated.
        // The pair object lives on in the queued report.
        foreach (long key in endedKeys)
        {
            contactPairs.Remove(key);
        }
    }

    /// <summary>Sends this step's reports. Handlers may add, remove or disable anything: the list is fixed first.</summary>
    private void DispatchReports()
    {
        reports.Clear();
        QueueContactReports();
        triggers.QueueReports(reports);
        QueueJointReports();

        for (int i = 0; i < reports.Count; i++)
        {
            var (kind, subject) = reports[i];
            switch (kind)
            {
                case ReportKind.ContactBegin:
                case ReportKind.ContactStay:
                case ReportKind.ContactEnd:
                    var pair = (ContactPair)subject;
                    SendContact(pair, true, kind);
                    SendContact(pair, false, kind);
                    if (kind == ReportKind.ContactEnd)
                    {
                        // Both sides have had the end report by now, so the pair can be reused.
                        freePairs.Push(pair);
                    }

                    break;
                case ReportKind.TriggerEnter:
                case ReportKind.TriggerExit:
                    var tp = (TriggerPair)subject;
                    bool enter = kind == ReportKind.TriggerEnter;
                    var tcall = enter ? CallEnter : CallExit;
                    var tkind = enter ? HookMask.Kinds.TriggerEnter : HookMask.Kinds.TriggerExit;
                    string tname = enter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit);
                    // Each side is handed the other side's collider.
                    SendToSide(tp.A, tkind, tcall, tp.B, tname);
                    SendToSide(tp.B, tkind, tcall, tp.A, tname);
                    break;
                case ReportKind.JointBreak:
                    var joint = (Joint)subject;
                    SendToObject(joint.SceneObject, HookMask.Kinds.JointBreak, CallBreak, joint.BrokenBy, nameof(Component.OnJointBreak));
                    break;
            }
        }

        // Drops the references to pairs and joints, so the list does not hold them until the next
        // step.
        reports.Clear();
    }

    /// <summary>
    /// One side's report goes to its body's object and, when the collider sits lower, the collider's object. It is
    /// filled once, for the first component whose type overrides the hook: handlers only read it (no setter is public).
    /// </summary>
    private void SendContact(ContactPair pair, bool toA, ReportKind kind)
    {
        var self = toA ? pair.A : pair.B;
        var (call, hook, name) = kind switch
        {
            ReportKind.ContactBegin => (CallBegin, HookMask.Kinds.ContactBegin, nameof(Component.OnContactBegin)),
            ReportKind.ContactStay => (CallStay, HookMask.Kinds.ContactStay, nameof(Component.OnContactStay)),
            _ => (CallEnd, HookMask.Kinds.ContactEnd, nameof(Component.OnContactEnd)),
        };

        var bodyObject = self.AttachedRigidBody?.SceneObject;
        var own = self.SceneObject;
        bool filled = false;
        SendContactTo(bodyObject ?? own, pair, toA, hook, call, name, ref filled);
        // When the collider sits on the body's own object, a second send would call the same
        // handlers twice.
        if (bodyObject is not null && bodyObject != own)
        {
            SendContactTo(own, pair, toA, hook, call, name, ref filled);
        }
    }

    private void SendContactTo(SceneObject target, ContactPair pair, bool toA, HookMask.Kinds hook, Action<Component, ContactReport> call, string name, ref bool filled)
    {
        // Checked at each send, because a handler called earlier in this dispatch may have
        // destroyed or disabled the target.
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var comps = target.Components;
        // Count is read again each round, since a handler may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.TypeHooks.Hooks & hook) == 0 || !c.IsRunning)
            {
                continue;
            }

            if (!filled)
            {
                FillReport(pair, toA);
                filled = true;
            }

            runtime.InvokeReport(c, call, report, name);
        }
    }

    /// <summary>
    /// A pair is stored as A sees it: B's relative velocity, the impulse on A, normals towards A.
    /// For B's side all three change sign, so an impulse of (0,5,0) on A reads (0,-5,0) on B.
    /// </summary>
    private void FillReport(ContactPair pair, bool toA)
    {
        var self = toA ? pair.A : pair.B;
        var other = toA ? pair.B : pair.A;
        var rel = toA ? pair.RelativeVelocityOfB : -pair.RelativeVelocityOfB;
        var imp = toA ? pair.ImpulseOnA : -pair.ImpulseOnA;
        report.Set(self, other, rel, imp);
        var pts = pair.Points;
        var nrm = pair.Normals;
        for (int k = 0; k < pts.Length; k++)
        {
            report.AddPoint(pts[k], toA ? nrm[k] : -nrm[k]);
        }
    }

    /// <summary>
    /// Takes the same route as SendContact, body's object first and then the collider's own if it
    /// differs, but the argument is ready made and needs no filling.
    /// </summary>
    private void SendToSide<T>(Collider self, HookMask.Kinds hook, Action<Component, T> call, T arg, string name)
    {
        var bodyObject = self.AttachedRigidBody?.SceneObject;
        var own = self.SceneObject;
        SendToObject(bodyObject ?? own, hook, call, arg, name);
        if (bodyObject is not null && bodyObject != own)
        {
            SendToObject(own, hook, call, arg, name);
        }
    }

    private void SendToObject<T>(SceneObject target, HookMask.Kinds hook, Action<Component, T> call, T arg, string name)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // IsRunning is tested just before the call, so a component disabled by an earlier
            // handler is passed over.
            if ((c.TypeHooks.Hooks & hook) != 0 && c.IsRunning)
            {
                runtime.InvokeReport(c, call, arg, name);
            }
        }
    }
}
