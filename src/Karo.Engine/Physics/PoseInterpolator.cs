using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Physics;

/// <summary>
/// Drawn poses between physics steps. Each body keeps its frame pose before and after the last step; after the
/// frame's fixed steps its transform gets their blend by the accumulator's leftover share of a step, and at the
/// end of the frame the step pose goes back (see <see cref="Runtime.Frame"/> for why and in which order), so
/// code between frames and the next fixed step see the simulated pose. A transform code moved meanwhile keeps
/// that pose and teleports its body at the next step.
/// </summary>
internal sealed class PoseInterpolator(List<RigidBody> bodies)
{
    private readonly List<RigidBody> parentFirst = new();
    private bool enabled = true;

    // The order found last, valid while no body came or went and no transform changed parent.
    private List<RigidBody>? order;
    private int orderHierarchy;
    private float lastFraction = 1f;

    /// <summary>Whether transforms show the blend; switched off, they go back to the step pose at once.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (!value)
            {
                RestoreAll();
            }

            enabled = value;
        }
    }

    /// <summary>
    /// Puts the step pose back into a body's transform if it shows a blend, before code uses the transform to
    /// set the physics pose; true if it did. A transform code moved is left alone.
    /// </summary>
    public bool RestoreStepPose(RigidBody rb)
    {
        if (rb.Host is not { } h || !h.ShowsBlend)
        {
            return false;
        }

        h.ShowsBlend = false;
        var t = h.Frame;
        if (t.Version != h.SyncedVersion)
        {
            return false;
        }

        t.SetPositionAndRotation(h.StepPosition, h.StepRotation);
        h.SyncedVersion = t.Version;
        return true;
    }

    /// <summary>Shows the blend again after <see cref="RestoreStepPose"/> (the pose was only needed for a moment).</summary>
    public void RedrawBlend(RigidBody rb)
    {
        if (rb.Host is { } h && enabled)
        {
            DrawBlend(h, lastFraction);
        }
    }

    /// <summary>Every body that shows a blend and was not moved by code goes back to its step pose.</summary>
    public void RestoreAll()
    {
        var order = BodiesParentFirst();
        MarkUntouched(order);
        foreach (var rb in order)
        {
            var h = rb.Host!;
            if (!h.ShowsBlend)
            {
                continue;
            }

            h.ShowsBlend = false;
            if (h.Untouched)
            {
                h.Frame.SetPositionAndRotation(h.StepPosition, h.StepRotation);
                h.SyncedVersion = h.Frame.Version;
            }
        }
    }

    /// <summary>Every body not moved by code shows the blend of its last two step poses by <paramref name="fraction"/>.</summary>
    public void DrawBlended(float fraction)
    {
        lastFraction = fraction;
        if (!enabled)
        {
            return;
        }

        var order = BodiesParentFirst();
        MarkUntouched(order);
        foreach (var rb in order)
        {
            var h = rb.Host!;
            if (h.Untouched)
            {
                DrawBlend(h, fraction);
            }
        }
    }

    /// <summary>A body came or went: the next call finds the order again.</summary>
    public void BodiesChanged() => order = null;

    /// <summary>The bodies with every body above another in the hierarchy before it: a child's pose is written last.</summary>
    public List<RigidBody> BodiesParentFirst()
    {
        if (order is null || orderHierarchy != Transform.HierarchyChanges)
        {
            orderHierarchy = Transform.HierarchyChanges;
            order = FindParentFirst();
        }

        return order;
    }

    private List<RigidBody> FindParentFirst()
    {
        int previous = 0;
        bool sorted = true;
        foreach (var rb in bodies)
        {
            int depth = Depth(rb.Transform);
            if (depth < previous)
            {
                sorted = false;
                break;
            }

            previous = depth;
        }

        if (sorted)
        {
            return bodies;
        }

        // Stable insertion by depth; rare (bodies inside bodies added out of order), and no allocation.
        parentFirst.Clear();
        foreach (var rb in bodies)
        {
            int depth = Depth(rb.Transform);
            int at = parentFirst.Count;
            while (at > 0 && Depth(parentFirst[at - 1].Transform) > depth)
            {
                at--;
            }

            parentFirst.Insert(at, rb);
        }

        return parentFirst;
    }

    private static void DrawBlend(BodyHost h, float fraction)
    {
        // Still bodies already show their step pose: writing it again would only cost.
        if (!h.IsMoving)
        {
            return;
        }

        var t = h.Frame;
        t.SetPositionAndRotation(
            PlainMath.Lerp(h.PreviousPosition, h.StepPosition, fraction),
            Quaternion.Slerp(h.PreviousRotation, h.StepRotation, fraction));
        h.SyncedVersion = t.Version;
        h.ShowsBlend = true;
    }

    // Decided before any write: moving a parent body changes its child bodies' transforms too.
    private static void MarkUntouched(List<RigidBody> order)
    {
        foreach (var rb in order)
        {
            var h = rb.Host!;
            h.Untouched = h.Frame.Version == h.SyncedVersion;
        }
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }
}
