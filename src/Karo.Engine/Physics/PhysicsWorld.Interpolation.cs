using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// Drawn poses between physics steps. Each body keeps its frame pose before and after the last step; after the
/// frame's fixed steps its transform gets their blend by the accumulator's leftover share of a step, and at the
/// end of the frame the step pose goes back (see <see cref="Runtime.Frame"/> for why and in which order), so
/// code between frames and the next fixed step see the simulated pose. A transform code moved meanwhile keeps
/// that pose and teleports its body at the next step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> parentFirst = new();
    private bool interpolatePoses = true;
    private float lastFraction = 1f;

    /// <summary>
    /// Draw bodies at the blend of their last two step poses (smooth at any frame rate, up to one step behind), or
    /// at the step pose itself (moves in steps of the fixed step). Default true.
    /// </summary>
    public bool InterpolatePoses
    {
        get => interpolatePoses;
        set
        {
            if (!value)
            {
                RestoreStepPoses();
            }

            interpolatePoses = value;
        }
    }

    // Normally a no-op: the end of the last frame restored them, unless a hook error cut that frame short.
    void IRuntimeSystem.BeginFixedSteps() => RestoreStepPoses();

    void IRuntimeSystem.EndFixedSteps(float fraction) => DrawBlendedPoses(fraction);

    void IRuntimeSystem.EndFrame() => RestoreStepPoses();

    /// <summary>
    /// Puts the step pose back into a body's transform if it shows a blend, before code uses the transform to
    /// set the physics pose; true if it did. A transform code moved is left alone.
    /// </summary>
    internal bool RestoreStepPose(RigidBody rb)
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
    internal void RedrawBlend(RigidBody rb)
    {
        if (rb.Host is { } h && interpolatePoses)
        {
            DrawBlend(h, lastFraction);
        }
    }

    private void RestoreStepPoses()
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

    private void DrawBlendedPoses(float fraction)
    {
        lastFraction = fraction;
        if (!interpolatePoses)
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

    private static void DrawBlend(BodyHost h, float fraction)
    {
        // Still bodies already show their step pose: writing it again would only cost.
        if (!h.IsMoving)
        {
            return;
        }

        var t = h.Frame;
        t.SetPositionAndRotation(
            Vector3.Lerp(h.PreviousPosition, h.StepPosition, fraction),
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

    /// <summary>The bodies with every body above another in the hierarchy before it: a child's pose is written last.</summary>
    private List<RigidBody> BodiesParentFirst()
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
