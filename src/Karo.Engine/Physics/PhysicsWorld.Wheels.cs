/*
 * Ties wheel colliders to their bodies and finds the ground under each wheel with one ray per
 * fixed step. PrepareWheels has to run before the sub-steps that use its ground plane, and
 * FinishWheels after them, when it turns the spin and publishes the hit. State passes between the
 * two through fields on the wheel itself.
 */
using System.Numerics;

namespace Karo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Binds the wheel to the nearest running body at or above it, or to none. The Contains test
    /// keeps a repeated attach from listing the wheel twice, which would process it twice per step.
    /// </summary>
    private void AttachWheel(WheelCollider wheel)
    {
        var rb = FindBody(wheel);
        wheel.Body = rb;
        wheel.ClearGround();
        if (rb is not null && !rb.Wheels.Contains(wheel))
        {
            rb.Wheels.Add(wheel);
        }
    }

    private void DetachWheel(WheelCollider wheel)
    {
        wheel.Body?.Wheels.Remove(wheel);
        wheel.Body = null;
        wheel.ClearGround();
    }

    /// <summary>
    /// One ray per wheel and fixed step. The sub-steps then measure the suspension against the plane the
    /// ray found, which is exact on flat ground and cheap; the ray is retried a hair off when it slips
    /// through a mesh vertex or edge.
    /// </summary>
    private void PrepareWheels()
    {
        foreach (var rb in bodies)
        {
            if (rb.Wheels.Count == 0)
            {
                continue;
            }

            var h = rb.Host!;
            // The Jitter body's position is its centre of mass, not the transform's origin.
            var com = h.JBody.Position.ToN();
            var inv = Quaternion.Inverse(h.JBody.Orientation.ToN());
            int mask = GetLayerCollisionMask(rb.SceneObject.Layer);
            foreach (var w in rb.Wheels)
            {
                var t = w.Transform;
                var origin = t.TransformPoint(w.Center);
                var rot = t.Rotation;
                var up = Vector3.Transform(Vector3.UnitY, rot);
                var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathF.PI / 180f);
                // The steer turn applies first, about the wheel's own up axis, then the wheel's
                // rotation. At 90 degrees of steer, local forward (0, 0, 1) becomes (1, 0, 0).
                var fwd = Vector3.Transform(Vector3.UnitZ, rot * steer);
                // Stored relative to the centre of mass in the body's frame, so the values stay
                // valid while the body moves and turns.
                w.originLocal = Vector3.Transform(origin - com, inv);
                w.upLocal = Vector3.Transform(up, inv);
                w.forwardLocal = Vector3.Transform(fwd, inv);

                // Reaches the bottom of the wheel at full extension: 0.3 of suspension and a
                // radius of 0.35 give a ray of 0.65.
                float length = w.SuspensionDistance + w.Radius;
                // A layer must be allowed by both the body's and the wheel's mask to count as
                // ground.
                int wheelMask = mask & GetLayerCollisionMask(w.SceneObject.Layer);
                bool hit = RaycastExcluding(origin, -up, length, wheelMask, h, out var rh);
                if (!hit)
                {
                    // About 1.5 mm sideways and nothing along up, so the measured distance keeps
                    // its meaning.
                    var nudge = Vector3.Transform(new Vector3(1.3e-3f, 0f, 0.7e-3f), rot);
                    hit = RaycastExcluding(origin + nudge, -up, length, wheelMask, h, out rh);
                }

                // Surfaces more than about 87 degrees away from the wheel's up, such as walls, do
                // not carry it.
                w.grounded = hit && Vector3.Dot(rh.Normal, up) > 0.05f;
                if (w.grounded)
                {
                    w.hitPoint = rh.Point;
                    w.hitNormal = rh.Normal;
                    w.hitCollider = rh.Collider;
                    w.lastDistance = rh.Distance;

                    // A body carrying a wheel takes its impulses inside the sub-steps, so it must stay awake.
                    if (rh.Collider?.Host is { IsStatic: false } gh && gh != h && gh.JBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
                    {
                        // PrepareBodies sets this time afresh each step, so the override must come
                        // after it.
                        gh.JBody.DeactivationTime = TimeSpan.MaxValue;
                        if (!gh.JBody.IsActive)
                        {
                            gh.JBody.SetActivationState(true);
                        }
                    }
                }
                else
                {
                    w.ClearGround();
                }
            }
        }
    }

    private void FinishWheels(float dt)
    {
        foreach (var rb in bodies)
        {
            foreach (var w in rb.Wheels)
            {
                // Spin advances for wheels in the air too; lastHit is rewritten only for grounded
                // ones.
                w.AdvanceSpin(dt);
                if (w.grounded)
                {
                    w.lastHit = new WheelHit
                    {
                        Point = w.contactPoint,
                        Normal = w.hitNormal,
                        ForwardDir = w.forwardDir,
                        SidewaysDir = w.sideDir,
                        Force = w.load,
                        ForwardSlip = w.slipForward,
                        SidewaysSlip = w.slipSide,
                        Collider = w.hitCollider,
                    };
                }
            }
        }
    }
}
