using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Karo.Engine.Physics;

/// <summary>
/// The contacts of a world, one pair per two colliders. Jitter2 keeps contacts per shape pair and its impulses
/// per sub-step: the impulses are summed over the sub-steps, the last sub-step's contacts are gathered into
/// collider pairs in an order that is the same in every run, and pairs are kept from step to step to tell a
/// begin, a stay and an end.
/// </summary>
internal sealed class ContactStage
{
    private readonly PhysicsWorld world;
    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly Stack<ContactPair> freePairs = new();
    private readonly List<long> endedKeys = new();
    private Vector3[] impulseSums = new Vector3[64];
    private ContactOrder[] order = new ContactOrder[64];
    private long stamp;

    public ContactStage(PhysicsWorld world)
    {
        this.world = world;
        BeginCollide = OnBeginCollide;
    }

    /// <summary>For every body's BeginCollide event; one delegate, so it can be taken off again.</summary>
    public Action<Arbiter> BeginCollide { get; }

    /// <summary>The pairs of this step (see <see cref="IsCurrent"/>) and those ending in it.</summary>
    public Dictionary<long, ContactPair>.ValueCollection Pairs => pairs.Values;

    public bool IsCurrent(ContactPair pair) => pair.Stamp == stamp;

    /// <summary>A pair whose end was sent, back to the pool.</summary>
    public void Recycle(ContactPair pair) => freePairs.Push(pair);

    /// <summary>Contact friction and bounciness are the means of the two colliders' values.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var a = world.OwnerOf(cd.Key.Key1);
        var b = world.OwnerOf(cd.Key.Key2);
        if (a is null || b is null)
        {
            return;
        }

        cd.Friction = 0.5f * (a.Friction + b.Friction);
        cd.Restitution = 0.5f * (a.Bounciness + b.Bounciness);
    }

    /// <summary>Impulses are per sub-step in Jitter2: sum them so a report carries the whole step's.</summary>
    public void AccumulateImpulses(bool first)
    {
        var span = world.JWorld.RawData.ActiveContacts;
        if (impulseSums.Length < span.Length)
        {
            impulseSums = new Vector3[Math.Max(span.Length, impulseSums.Length * 2)];
            first = true;
        }

        if (first)
        {
            Array.Clear(impulseSums);
        }

        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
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

    private static Vector3 ImpulseOf(in ContactData.Contact c) =>
        c.Normal.ToN() * c.Impulse + c.Tangent1.ToN() * c.TangentImpulse1 + c.Tangent2.ToN() * c.TangentImpulse2;

    /// <summary>At the last sub-step: gathers the shape-pair contacts of this step into one pair per two colliders.</summary>
    public void Collect()
    {
        stamp++;
        var all = world.JWorld.RawData.Contacts;
        int active = world.JWorld.RawData.ActiveContacts.Length;

        // Jitter2's contact buffer is not in the same order on every run: walked by shape ids, the pairs, their
        // points and their sums (so the reports and what handlers do with them) come out the same every time.
        if (order.Length < all.Length)
        {
            order = new ContactOrder[Math.Max(all.Length, order.Length * 2)];
        }

        int live = 0;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].UsageMask != 0)
            {
                order[live++] = new ContactOrder(all[i].Key.Key1, all[i].Key.Key2, i);
            }
        }

        order.AsSpan(0, live).Sort();
        for (int k = 0; k < live; k++)
        {
            int i = order[k].Index;
            ref var cd = ref all[i];

            var c1 = world.OwnerOf(cd.Key.Key1);
            var c2 = world.OwnerOf(cd.Key.Key2);
            if (c1?.Host is not { } h1 || c2?.Host is not { } h2 || c1 == c2)
            {
                continue;
            }

            // Which collider sits on Jitter2's Body1 (the normal points from Body1 to Body2).
            bool c1IsBody1 = Unsafe.AreSame(ref cd.Body1.Data, ref h1.JBody.Data);
            var (a, b) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
            bool aIsBody1 = (a == c1) == c1IsBody1;
            long key = ((long)a.Id << 32) | (uint)b.Id;
            if (!pairs.TryGetValue(key, out var pair))
            {
                pair = freePairs.Count > 0 ? freePairs.Pop() : new ContactPair();
                pair.A = a;
                pair.B = b;
                pair.Key = key;
                pair.Began = false;
                pair.Stamp = -1;
                pairs.Add(key, pair);
            }

            if (pair.Stamp != stamp)
            {
                pair.Reset(stamp);
            }

            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            uint mask = cd.UsageMask;
            AddPoints(pair, mask & ContactData.MaskContact0, cd.Contact0, ref b1, ref b2, aIsBody1);
            AddPoints(pair, mask & ContactData.MaskContact1, cd.Contact1, ref b1, ref b2, aIsBody1);
            AddPoints(pair, mask & ContactData.MaskContact2, cd.Contact2, ref b1, ref b2, aIsBody1);
            AddPoints(pair, mask & ContactData.MaskContact3, cd.Contact3, ref b1, ref b2, aIsBody1);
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

        var p = 0.5f * (b1.Position.ToN() + c.RelativePosition1.ToN() + b2.Position.ToN() + c.RelativePosition2.ToN());
        var n = c.Normal.ToN();
        pair.Add(p, aIsBody1 ? -n : n);
    }

    private static Vector3 PointVelocityBeforeStep(Collider c, Vector3 point)
    {
        var rb = c.AttachedRigidBody;
        if (rb is null)
        {
            return Vector3.Zero;
        }

        return rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngularVelocity, point - rb.StepStartCenter);
    }

    /// <summary>Adds a begin or stay for every pair touching in this step and an end for the others, which are let go.</summary>
    public void QueueReports(List<(ReportKind Kind, object Subject)> reports)
    {
        endedKeys.Clear();
        foreach (var pair in pairs.Values)
        {
            if (pair.Stamp == stamp)
            {
                var mean = Vector3.Zero;
                foreach (var p in pair.Points)
                {
                    mean += p;
                }

                mean /= Math.Max(1, pair.Count);
                pair.RelativeVelocityOfB = PointVelocityBeforeStep(pair.B, mean) - PointVelocityBeforeStep(pair.A, mean);
                reports.Add((pair.Began ? ReportKind.ContactStay : ReportKind.ContactBegin, pair));
                pair.Began = true;
            }
            else
            {
                pair.Count = 0;
                pair.ImpulseOnA = Vector3.Zero;
                reports.Add((ReportKind.ContactEnd, pair));
                endedKeys.Add(pair.Key);
            }
        }

        foreach (long key in endedKeys)
        {
            pairs.Remove(key);
        }
    }
}
