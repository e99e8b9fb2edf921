/*
 * Undoes the damage that the rest of the class has written into the shared mesh, part and body
 * state. RestoreCar picks one of two paths, and both begin with SetUp, which records the undamaged
 * vertices and the initial mass. The immediate path resets everything in one call. The gradual
 * path is a routine that lifts the body, re-hangs parts, blends the vertices frame by frame and
 * then ends in the same ResetMeshes and RestoreParts as the immediate one.
 */
using System.Collections;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

public partial class VehicleDamageController
{
    // Pause between two detached parts hung back, seconds of game time.
    private const float DetachedRestorePause = 0.1f;

    /// <summary>Repairs the vehicle: gradually when <see cref="SmoothMeshRestore"/>, else at once. A running restore is stopped first.</summary>
    public void RestoreCar()
    {
        StopAllRoutines();
        if (SmoothMeshRestore)
        {
            StartRoutine(SmoothRestore());
        }
        else
        {
            ForceRestoreCar();
        }
    }

    /// <summary>The immediate restore: exact shapes, parts healed and re-hung, start-up mass.</summary>
    public void ForceRestoreCar()
    {
        // Returns at once if already done; before that, TR is unset, the arrays are empty and
        // InitialMass is 0.
        SetUp();
        if (MoveCarWhileRestoring && RB is { } body)
        {
            body.Position += Vector3.UnitY;
            body.Rotation = Heading();
        }

        ResetMeshes();
        foreach (var part in DetachableObjects)
        {
            part.RestoreObject();
        }

        RestoreParts();
        foreach (var part in MoveObjects)
        {
            part.RestoreObject();
        }

        if (RB is { } rb)
        {
            rb.Mass = InitialMass;
        }
    }

    private IEnumerator SmoothRestore()
    {
        SetUp();
        if (RB is { } rb)
        {
            rb.Mass = InitialMass;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            if (MoveCarWhileRestoring)
            {
                // Stays kinematic until the mesh blend has finished, not just for the lift.
                rb.IsKinematic = true;
                var lift = StartRoutine(Lift());
                while (lift.IsRunning)
                {
                    yield return Wait.FixedStep;
                }
            }
        }

        foreach (var part in DetachableObjects)
        {
            // Only parts that are off cost a pause; attached ones are restored without delay.
            if (part.IsDetached)
            {
                yield return Wait.Seconds(DetachedRestorePause);
            }

            part.RestoreObject();
        }

        foreach (var part in MoveObjects)
        {
            part.RestoreObject();
        }

        var start = new Vector3[DamageableMeshes.Length][];
        for (int e = 0; e < DamageableMeshes.Length; e++)
        {
            start[e] = DamageableMeshes[e].Mesh.Vertices;
        }

        float t = 0f;
        do
        {
            // With speed 2 the blend lasts about half a second; t may end above 1, and the curve's
            // result is used unclamped.
            t += Time.DeltaTime * SmoothRestoreSpeed;
            float b = SmoothRestoreCurve.Evaluate(t);
            for (int e = 0; e < DamageableMeshes.Length; e++)
            {
                ref var entry = ref DamageableMeshes[e];
                if (!IsAlive(entry.Mesh))
                {
                    continue;
                }

                var from = start[e];
                int n = Math.Min(entry.InitialVerts.Length, from.Length);
                for (int i = 0; i < n; i++)
                {
                    // Computed from the saved start shape, so passes don't accumulate and a dent
                    // made meanwhile is overwritten: from 2 to 1 at b = 0.25 gives 1.75.
                    entry.Verts[i] = from[i] + (b * (entry.InitialVerts[i] - from[i]));
                }

                entry.Mesh.SetVertices(entry.Verts);
            }

            yield return Wait.Frame;
        }
        while (t < 1f);

        // Sets the exact initial shape whatever the last curve value was, and updates bounds and
        // collider, which the blend left alone.
        ResetMeshes();
        RestoreParts();
        if (RB is { } body)
        {
            body.IsKinematic = false;
        }
    }

    private IEnumerator Lift()
    {
        if (RB is not { } rb)
        {
            yield break;
        }

        var startPos = rb.Position;
        var targetPos = startPos + Vector3.UnitY;
        var startRot = TR.Rotation;
        var targetRot = Heading();
        float t = 0f;
        do
        {
            // Runs at twice the blend's rate: speed 2 and a 0.02 s step add 0.08, so step 13
            // reaches 1.04, clamped to 1.
            t += Time.FixedDeltaTime * SmoothRestoreSpeed * 2f;
            float c = MathExtentions.Clamp(t, 0f, 1f);
            rb.MovePosition(startPos + ((targetPos - startPos) * c));
            rb.MoveRotation(PlainMath.Lerp(startRot, targetRot, c));
            yield return Wait.FixedStep;
        }
        while (t < 1f);
    }

    /// <summary>
    /// Keeps yaw and drops pitch and roll: (20, 90, 180) becomes (0, 90, 0).
    /// </summary>
    private Quaternion Heading() => Rotations.Euler(0f, TR.EulerAngles.Y, 0f);

    private void ResetMeshes()
    {
        for (int e = 0; e < DamageableMeshes.Length; e++)
        {
            ref var entry = ref DamageableMeshes[e];
            if (!IsAlive(entry.Mesh))
            {
                continue;
            }

            entry.InitialVerts.CopyTo(entry.Verts, 0);
            // Cleared so that the next FinalizeDamage doesn't push this mesh again.
            entry.Damaged = false;
            PushVertices(entry, CalculateNormals);
        }
    }

    private void RestoreParts()
    {
        foreach (var entry in DamageableObjects)
        {
            if (IsAlive(entry.DamageableObject))
            {
                entry.DamageableObject.RestoreObject();
            }
        }
    }
}
