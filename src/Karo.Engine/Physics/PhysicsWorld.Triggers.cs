/*
 * Tracks which colliders overlap each trigger and turns the changes into enter and exit reports.
 * UpdateTriggers marks each overlapping pair with the current stamp and notes new pairs;
 * QueueTriggerReports must follow it, passing on the enters and ending pairs whose stamp is out of
 * date. Ended pairs return to a pool for reuse.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Karo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    // A few made up front: a car driving into a zone must not allocate (each of its colliders makes a pair).
    private readonly Stack<TriggerPair> freeTriggerPairs = new(Enumerable.Range(0, 16).Select(_ => new TriggerPair()));
    /// <summary>
    /// Scratch list shared with the overlap and depenetration queries, so none of them may run
    /// while another is looping over it.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<(ReportKind Kind, object Subject)> pendingEnters = new();
    private long triggerStamp;

    private void AddTrigger(Collider c)
    {
        if (!triggers.Contains(c))
        {
            triggers.Add(c);
        }
    }

    /// <summary>
    /// Pairs are left in place; once no trigger stamps them, the next QueueTriggerReports ends them
    /// with an exit.
    /// </summary>
    private void RemoveTrigger(Collider c) => triggers.Remove(c);

    /// <summary>
    /// Each trigger asks the tree what overlaps it, every step. Unlike broad-phase pairs this does not
    /// depend on bodies being awake, so a body sleeping inside a zone stays inside.
    /// </summary>
    private void UpdateTriggers()
    {
        // Makes all existing pairs out of date until they are found again below.
        triggerStamp++;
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
                JWorld.DynamicTree.Query(candidates, shape.WorldBoundingBox);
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

                    if (!LayersCollide(trigger.SceneObject.Layer, o.SceneObject.Layer))
                    {
                        continue;
                    }

                    // Ordering by Id gives two triggers that find each other the same key. Ids 7
                    // and 3 become A = 3, B = 7, with 3 in the upper 32 bits and 7 in the lower.
                    var (a, b) = trigger.Id < o.Id ? (trigger, o) : (o, trigger);
                    long key = ((long)a.Id << 32) | (uint)b.Id;
                    // Another shape, or the other trigger, has already confirmed this pair in this
                    // step.
                    if (triggerPairs.TryGetValue(key, out var seen) && seen.Stamp == triggerStamp)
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
                        seen = freeTriggerPairs.Count > 0 ? freeTriggerPairs.Pop() : new TriggerPair();
                        seen.A = a;
                        seen.B = b;
                        seen.Stamp = -1;
                        triggerPairs.Add(key, seen);
                        pendingEnters.Add((ReportKind.TriggerEnter, seen));
                    }

                    seen.Stamp = triggerStamp;
                }
            }
        }
    }

    private void QueueTriggerReports()
    {
        for (int i = 0; i < pendingEnters.Count; i++)
        {
            reports.Add(pendingEnters[i]);
        }

        pendingEnters.Clear();
        endedKeys.Clear();
        foreach (var (key, pair) in triggerPairs)
        {
            if (pair.Stamp != triggerStamp)
            {
                reports.Add((ReportKind.TriggerExit, pair));
                endedKeys.Add(key);
            }
        }

        // Keys are removed after the loop above, so the dictionary does not change while it is
        // enumerated.
        foreach (long key in endedKeys)
        {
            // The exit report still refers to this pair, so it must be read before UpdateTriggers
            // reuses the object.
            freeTriggerPairs.Push(triggerPairs[key]);
            triggerPairs.Remove(key);
        }
    }
}
