using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Karo.Engine.Physics;

/// <summary>
/// The wheels of a world's bodies: which body carries each wheel, where each wheel finds its ground before the
/// step and in its sub-steps, the solver that turns that into impulses, and the hit each wheel reports after.
/// </summary>
internal sealed class WheelStage(PhysicsWorld world, List<RigidBody> bodies)
{
    // A body moving further than this in a fixed step samples the ground along its wheels' travel in every
    // sub-step, so a short bump between two step positions is still felt.
    private const float SweepSpacing = 0.25f;
    private const int MaxSamplesPerSubstep = 4;

    // Shapes near fast wheel bodies for this step (ranges per wheel), and the tree query's scratch; sized so
    // the first fast stretch of a drive does not grow them.
    private readonly List<IDynamicTreeProxy> sweepCandidates = new(64);
    private readonly List<IDynamicTreeProxy> sweepQuery = new(64);
    private readonly WheelSolver solver = new();

    // Fixed steps (10 s) a body on wheels must stand untouched before it sleeps: a car whose driver waits with
    // the hands off (at a start, at a junction, idling before a launch) is not parked and keeps its live
    // suspension; the stuck rule of the drivers acts well within this.
    internal const int RestSteps = 500;

    // Slower than this (m/s, and rad/s) a body on wheels counts as standing: well below a car rolling to a stop.
    private const float RestSpeed = 0.02f;

    // A brake still building up by less than this share of its torque is not a new input.
    private const float BrakeChange = 1e-4f;

    /// <summary>Puts a wheel on the nearest body above it; a wheel past the solver's limit for one body is left out.</summary>
    public void Attach(WheelCollider wheel)
    {
        var rb = PhysicsWorld.FindBody(wheel);
        if (rb is not null && rb.Wheels.Count >= WheelSolver.MaxWheels && !rb.Wheels.Contains(wheel))
        {
            if (!wheel.leftOutLogged)
            {
                wheel.leftOutLogged = true;
                Log.Error($"Physics: the wheel '{wheel.Name}' is left out: '{rb.Name}' already carries {WheelSolver.MaxWheels} wheels, the most one body takes.");
            }

            rb = null;
        }

        wheel.Body = rb;
        wheel.ClearGround();
        if (rb is not null && !rb.Wheels.Contains(wheel))
        {
            rb.Wheels.Add(wheel);
        }
    }

    public void Detach(WheelCollider wheel)
    {
        wheel.Body?.Wheels.Remove(wheel);
        wheel.Body = null;
        wheel.ClearGround();
    }

    /// <summary>
    /// Puts a body on wheels to sleep once it has stood still, its wheels on static ground with no drive and the
    /// same brake and steer, for <see cref="RestSteps"/> fixed steps; any change of those is the driver's or a
    /// script's input and wakes it at once. The library's own rest test cannot do this: the forces a car's
    /// behaviours add every step (aerodynamics, the anti-roll bar) keep its body awake. A sleeping body takes no
    /// rays and no wheel solve; a contact, a force or a new velocity wakes it as any body.
    /// </summary>
    public void RestIfUntouched(RigidBody rb)
    {
        var h = rb.Host!;
        var jb = h.JBody;
        bool quiet = jb.MotionType == Jitter2.Dynamics.MotionType.Dynamic;
        foreach (var w in rb.Wheels)
        {
            float brake = w.BrakeTorque;
            if (w.MotorTorque != 0f || w.SteerAngle != w.restSteer
                || MathF.Abs(brake - w.restBrake) > BrakeChange * MathF.Max(1f, brake))
            {
                w.restBrake = brake;
                w.restSteer = w.SteerAngle;
                quiet = false;
            }
            else if (w.IsRunning && (!w.grounded || w.hitCollider?.Host is { IsStatic: false }))
            {
                quiet = false;
            }
        }

        if (!quiet)
        {
            h.QuietSteps = 0;
            if (!jb.IsActive)
            {
                jb.SetActivationState(true);
            }

            return;
        }

        if (!jb.IsActive)
        {
            return;
        }

        if (jb.Velocity.LengthSquared() > RestSpeed * RestSpeed || jb.AngularVelocity.LengthSquared() > RestSpeed * RestSpeed)
        {
            h.QuietSteps = 0;
            return;
        }

        // Alone in its island: whatever it touches decides for itself.
        if (++h.QuietSteps >= RestSteps && jb.Island.Bodies.Count == 1)
        {
            world.JWorld.ForceSleepIsland(jb.Island);
            foreach (var w in rb.Wheels)
            {
                w.AngularSpeed = 0f;
            }
        }
    }

    /// <summary>
    /// One ray per wheel and fixed step. The sub-steps then measure the suspension against the plane the
    /// ray found, which is exact on flat ground and cheap; the ray is retried a hair off when it slips
    /// through a mesh vertex or edge. A fast body instead gathers the shapes around its wheels' travel once,
    /// and its sub-steps sample those shapes directly (<see cref="SweepGround"/>).
    /// </summary>
    public void Prepare(float dt)
    {
        sweepCandidates.Clear();
        foreach (var rb in bodies)
        {
            // A sleeping body stands where its wheels last found the ground, which is static.
            if (rb.Wheels.Count == 0 || !rb.Host!.JBody.IsActive)
            {
                continue;
            }

            var h = rb.Host!;
            var com = h.JBody.Position.ToN();
            var inv = Quaternion.Inverse(h.JBody.Orientation.ToN());
            int mask = world.GetLayerCollisionMask(rb.SceneObject.Layer);
            var travel = h.JBody.Velocity.ToN() * dt;
            bool sweep = travel.LengthSquared() > SweepSpacing * SweepSpacing;
            var box = JBoundingBox.SmallBox;
            foreach (var w in rb.Wheels)
            {
                var t = w.Transform;
                var origin = t.TransformPoint(w.Center);
                var rot = t.Rotation;
                var up = Vector3.Transform(Vector3.UnitY, rot);
                var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathF.PI / 180f);
                var fwd = Vector3.Transform(Vector3.UnitZ, rot * steer);
                w.originLocal = Vector3.Transform(origin - com, inv);
                w.upLocal = Vector3.Transform(up, inv);
                w.forwardLocal = Vector3.Transform(fwd, inv);
                w.rayMask = mask & world.GetLayerCollisionMask(w.SceneObject.Layer);
                w.sweepCount = 0;
                w.loadImpulse = 0f;
                float length = w.SuspensionDistance + w.Radius;
                if (sweep)
                {
                    var end = origin - up * length;
                    foreach (var p in (ReadOnlySpan<Vector3>)[origin, end, origin + travel, end + travel])
                    {
                        JBoundingBox.AddPointInPlace(ref box, p.ToJ());
                    }

                    continue;
                }

                bool hit = world.Queries.RaycastGround(origin, -up, length, w.rayMask, h, w.MinGroundMass, out var rh);
                if (!hit)
                {
                    var nudge = Vector3.Transform(new Vector3(1.3e-3f, 0f, 0.7e-3f), rot);
                    hit = world.Queries.RaycastGround(origin + nudge, -up, length, w.rayMask, h, w.MinGroundMass, out rh);
                }

                SetGround(w, h, hit, rh, up);
            }

            if (sweep)
            {
                GatherSweepCandidates(rb, h, box, mask);
            }
        }
    }

    /// <summary>The shapes a fast body's wheels may touch during this step, with the bodies under them kept awake.</summary>
    private void GatherSweepCandidates(RigidBody rb, BodyHost self, JBoundingBox box, int mask)
    {
        // Margin for the body's turn and bounce within the step.
        var margin = new JVector(0.3f, 0.3f, 0.3f);
        box.Min -= margin;
        box.Max += margin;
        sweepQuery.Clear();
        world.JWorld.DynamicTree.Query(sweepQuery, box);
        int start = sweepCandidates.Count;
        world.Queries.Begin(mask, QueryTriggers.Ignore, self);
        foreach (var proxy in sweepQuery)
        {
            if (proxy is not IRayCastable || !world.Queries.Accept(proxy))
            {
                continue;
            }

            sweepCandidates.Add(proxy);
            if (((IColliderShape)proxy).Collider.Host is { IsStatic: false } gh && gh != self
                && gh.JBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                KeepAwake(gh);
            }
        }

        foreach (var w in rb.Wheels)
        {
            w.sweepStart = start;
            w.sweepCount = sweepCandidates.Count - start;
            if (w.sweepCount == 0)
            {
                w.ClearGround();
            }
        }
    }

    /// <summary>At the start of each sub-step, for a body with wheels: a fast body's wheels find their ground, then all take their impulses.</summary>
    public void SubStep(RigidBody rb, float h)
    {
        if (rb.Wheels[0].sweepCount > 0)
        {
            SweepGround(rb, h);
        }

        solver.SubStep(rb, h, world.Gravity);
    }

    /// <summary>
    /// For a fast body, at the start of a sub-step: each wheel samples the gathered shapes at points along
    /// the way it travels in this sub-step and stands on their mean height (with the normal of the highest),
    /// so a bump met between two sub-steps pushes for the share of the travel it covers. A wheel that finds
    /// nothing is in the air for this sub-step.
    /// </summary>
    private void SweepGround(RigidBody rb, float h)
    {
        var host = rb.Host!;
        ref var data = ref host.JBody.Data;
        var rot = data.Orientation.ToN();
        var com = data.Position.ToN();
        var travel = data.Velocity.ToN() * h;
        int samples = Math.Clamp((int)MathF.Ceiling(travel.Length() / SweepSpacing), 1, MaxSamplesPerSubstep);
        foreach (var w in rb.Wheels)
        {
            if (w.sweepCount == 0 || !w.IsRunning)
            {
                continue;
            }

            var up = Vector3.Transform(w.upLocal, rot);
            var origin = com + Vector3.Transform(w.originLocal, rot);
            float length = w.SuspensionDistance + w.Radius;
            var best = default(RaycastHit);
            best.Distance = float.PositiveInfinity;
            float height = 0f;
            int found = 0;
            for (int s = 0; s < samples; s++)
            {
                var o = origin + travel * ((float)s / samples);
                var sample = default(RaycastHit);
                sample.Distance = float.PositiveInfinity;
                if (!SampleCandidates(w, o, -up, length, ref sample))
                {
                    SampleCandidates(w, o + Vector3.Transform(new Vector3(1.3e-3f, 0f, 0.7e-3f), rot), -up, length, ref sample);
                }

                if (!float.IsFinite(sample.Distance))
                {
                    continue;
                }

                // Ground height along the wheel's up, relative to where the wheel is now.
                height += Vector3.Dot(sample.Point - origin, up);
                found++;
                if (sample.Distance < best.Distance)
                {
                    best = sample;
                }
            }

            bool hit = found > 0;
            if (hit)
            {
                // The mean ground under the travel: a bump met for part of the sub-step pushes for that share of it.
                best.Distance = -height / found;
                best.Point = origin - up * best.Distance;
            }

            SetGround(w, host, hit, best, up);
        }
    }

    // Nearest hit of one sample among the wheel's candidates; true when it hit any.
    private bool SampleCandidates(WheelCollider w, Vector3 origin, Vector3 direction, float length, ref RaycastHit best)
    {
        var o = origin.ToJ();
        var d = direction.ToJ();
        bool any = false;
        IDynamicTreeProxy? bestProxy = null;
        int end = w.sweepStart + w.sweepCount;
        for (int i = w.sweepStart; i < end; i++)
        {
            var proxy = sweepCandidates[i];
            var c = ((IColliderShape)proxy).Collider;
            if ((w.rayMask & (1 << c.SceneObject.Layer)) == 0 || QueryStage.IsTooLightGround(c, w.MinGroundMass))
            {
                continue;
            }

            bool hit = proxy is ColliderShape { OriginalShape: BoxShape box } cs
                ? RayBox(cs, box, o, d, out var normal, out float lambda)
                : ((IRayCastable)proxy).RayCast(o, d, out normal, out lambda);
            if (!hit || !(lambda > 0f) || lambda > length)
            {
                continue;
            }

            any = true;
            var point = origin + direction * lambda;

            // Highest ground along the wheel's up: the sample nearest the top of its ray (of two as high, the same
            // one in every run).
            if (QueryStage.IsBefore(lambda, proxy, best.Distance, best.Collider is null ? null : bestProxy))
            {
                bestProxy = proxy;
                best.Distance = lambda;
                best.Point = point;
                best.Normal = Vector3.Normalize(normal.ToN());
                best.Collider = c;
            }
        }

        return any;
    }

    /// <summary>
    /// A ray against a box collider by slabs in the box's frame: the same hit as the library's general convex
    /// cast at a fraction of its cost, which matters for the several samples a fast wheel takes per sub-step.
    /// False when the ray starts inside the box or misses it.
    /// </summary>
    internal static bool RayBox(ColliderShape shape, BoxShape box, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        if (shape.RigidBody is not { } body)
        {
            return false;
        }

        var q = body.Orientation;
        var m = shape.Transformation;
        var o = JVector.TransposedTransform(JVector.ConjugatedTransform(origin - body.Position, q) - shape.Translation, m);
        var d = JVector.TransposedTransform(JVector.ConjugatedTransform(direction, q), m);
        var half = box.Size * 0.5f;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        var face = JVector.Zero;
        if (!Slab(o.X, d.X, half.X, JVector.UnitX, ref enter, ref exit, ref face)
            || !Slab(o.Y, d.Y, half.Y, JVector.UnitY, ref enter, ref exit, ref face)
            || !Slab(o.Z, d.Z, half.Z, JVector.UnitZ, ref enter, ref exit, ref face)
            || !(enter > 0f))
        {
            return false;
        }

        lambda = enter;
        normal = JVector.Transform(JVector.Transform(face, m), q);
        return true;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        static bool Slab(float o, float d, float half, JVector axis, ref float enter, ref float exit, ref JVector face)
        {
            if (MathF.Abs(d) < 1e-12f)
            {
                return MathF.Abs(o) <= half;
            }

            float t1 = (-half - o) / d;
            float t2 = (half - o) / d;
            var n = d > 0f ? -axis : axis;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > enter)
            {
                enter = t1;
                face = n;
            }

            exit = MathF.Min(exit, t2);
            return enter <= exit;
        }
    }

    private static void SetGround(WheelCollider w, BodyHost self, bool hit, in RaycastHit rh, Vector3 up)
    {
        w.grounded = hit && Vector3.Dot(rh.Normal, up) > 0.05f;
        if (!w.grounded)
        {
            w.ClearGround();
            return;
        }

        w.hitPoint = rh.Point;
        w.hitNormal = rh.Normal;
        w.hitCollider = rh.Collider;
        w.lastDistance = rh.Distance;

        // A body carrying a wheel takes its impulses inside the sub-steps, so it must stay awake.
        if (rh.Collider?.Host is { IsStatic: false } gh && gh != self && gh.JBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            KeepAwake(gh);
        }
    }

    private static void KeepAwake(BodyHost host)
    {
        host.JBody.DeactivationTime = TimeSpan.MaxValue;
        if (!host.JBody.IsActive)
        {
            host.JBody.SetActivationState(true);
        }
    }

    public void Finish(float dt)
    {
        foreach (var rb in bodies)
        {
            foreach (var w in rb.Wheels)
            {
                w.AdvanceSpin(dt);
                if (w.grounded)
                {
                    w.lastHit = new WheelHit
                    {
                        Point = w.contactPoint,
                        Normal = w.hitNormal,
                        ForwardDir = w.forwardDir,
                        SidewaysDir = w.sideDir,
                        Force = w.loadImpulse / dt,
                        ForwardSlip = w.slipForward,
                        SidewaysSlip = w.slipSide,
                        Collider = w.hitCollider,
                    };
                }
            }
        }
    }
}
