using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Karo.Engine.Physics;

/// <summary>
/// The triggers of a world and what overlaps them. Each trigger asks the tree what overlaps it, every step:
/// unlike broad-phase pairs this does not depend on bodies being awake, so a body sleeping inside a zone stays
/// inside. Pairs are kept from step to step to tell an enter and an exit.
/// </summary>
internal sealed class TriggerStage(PhysicsWorld world)
{
    private readonly List<Collider> triggers = new();
    private readonly Dictionary<long, TriggerPair> pairs = new();
    // A few made up front: a car driving into a zone must not allocate (each of its colliders makes a pair).
    private readonly Stack<TriggerPair> freePairs = new(Enumerable.Range(0, 16).Select(_ => new TriggerPair()));
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<TriggerPair> entered = new();
    private readonly List<long> endedKeys = new();
    private long stamp;

    public bool Contains(Collider c) => triggers.Contains(c);

    public void Add(Collider c)
    {
        if (!triggers.Contains(c))
        {
            triggers.Add(c);
        }
    }

    public void Remove(Collider c) => triggers.Remove(c);

    /// <summary>Finds this step's overlaps; new pairs wait for <see cref="QueueReports"/>.</summary>
    public void Update()
    {
        stamp++;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            if (trigger.Host is not { } th)
            {
                continue;
            }

            foreach (var shape in trigger.Shapes)
            {
                candidates.Clear();
                world.JWorld.DynamicTree.Query(candidates, shape.WorldBoundingBox);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || proxy is not IColliderShape oc)
                    {
                        continue;
                    }

                    var o = oc.Collider;
                    if (o == trigger || o.Host is not { } oh || oh == th || (th.IsStatic && oh.IsStatic))
                    {
                        continue;
                    }

                    if (!world.LayersCollide(trigger.SceneObject.Layer, o.SceneObject.Layer))
                    {
                        continue;
                    }

                    var (a, b) = trigger.Id < o.Id ? (trigger, o) : (o, trigger);
                    long key = ((long)a.Id << 32) | (uint)b.Id;
                    if (pairs.TryGetValue(key, out var seen) && seen.Stamp == stamp)
                    {
                        continue;
                    }

                    var ta = th.JBody;
                    var oa = oh.JBody;
                    if (!NarrowPhase.Overlap(shape, other, ta.Orientation, oa.Orientation, ta.Position, oa.Position))
                    {
                        continue;
                    }

                    if (seen is null)
                    {
                        seen = freePairs.Count > 0 ? freePairs.Pop() : new TriggerPair();
                        seen.A = a;
                        seen.B = b;
                        seen.Stamp = -1;
                        pairs.Add(key, seen);
                        entered.Add(seen);
                    }

                    seen.Stamp = stamp;
                }
            }
        }
    }

    /// <summary>Adds this step's enters, then exits for the pairs no longer overlapping, which are let go.</summary>
    public void QueueReports(List<(ReportKind Kind, object Subject)> reports)
    {
        for (int i = 0; i < entered.Count; i++)
        {
            reports.Add((ReportKind.TriggerEnter, entered[i]));
        }

        entered.Clear();
        endedKeys.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.Stamp != stamp)
            {
                reports.Add((ReportKind.TriggerExit, pair));
                endedKeys.Add(key);
            }
        }

        foreach (long key in endedKeys)
        {
            freePairs.Push(pairs[key]);
            pairs.Remove(key);
        }
    }
}
