using System.Numerics;
using Jitter2.LinearMath;

namespace Karo.Engine.Physics;

/// <summary>
/// The wheels of one body, solved in every Jitter2 sub-step as impulses that change the body's velocity at
/// once (forces added the usual way would arrive a step late and make stiff springs unstable).
/// Velocities are predicted with the gravity Jitter2 adds right after this call, so a braked car on a
/// slope does not creep. Inside a sub-step the wheels may take several inner passes
/// (<see cref="WheelCollider.ConfigureVehicleSubsteps"/>); spin, brake and tyre are solved implicitly, so
/// the passes refine the spring and the slip rather than being needed for stability.
/// A wheel standing on a dynamic body (a platform, a trailer bed) measures its spring and slips against
/// that body's motion and gives it the opposite of every impulse it takes, so the car pushes what it stands on.
/// </summary>
internal sealed class WheelSolver
{
    private const int FrictionPasses = 4;
    // The most wheels one body takes (the scratch arrays' size); the world leaves out any wheel past it.
    internal const int MaxWheels = 32;
    private const int MaxInnerPasses = 2;

    // Bump stop: stiffness as a multiple of the spring, critically damped for the corner's mass, so it swallows
    // a hard landing (measured: a 5 m drop rebounds at about 11 % of its impact speed, 52 % undamped).
    private const float BumpStiffness = 10f;
    private const float BumpDamping = 2f * 1f;

    // Scratch per wheel for one pass; one solver per world, so runtimes on other threads do not share it.
    private readonly float[] px = new float[MaxWheels];
    private readonly float[] py = new float[MaxWheels];
    private readonly float[] brakeLimit = new float[MaxWheels];
    private readonly float[] lx = new float[MaxWheels];
    private readonly float[] ly = new float[MaxWheels];
    private readonly float[] peakX = new float[MaxWheels];
    private readonly float[] peakY = new float[MaxWheels];
    private readonly Vector3[] leverArm = new Vector3[MaxWheels];
    private readonly Vector3[] groundArm = new Vector3[MaxWheels];

    // Per wheel and sub-step, the same in every pass: touching, contact geometry, and the inverse effective
    // masses along the tyre's side and rolling directions.
    private readonly bool[] touch = new bool[MaxWheels];
    private readonly float[] upDotNormal = new float[MaxWheels];
    private readonly float[] hitDistance = new float[MaxWheels];
    private readonly Vector3[] rp = new Vector3[MaxWheels];
    private readonly float[] ky = new float[MaxWheels];
    private readonly float[] kx = new float[MaxWheels];

    // Dynamic bodies under the wheels: wheel -> ground slot (-1 for static ground), and each slot's state.
    private readonly int[] groundOf = new int[MaxWheels];
    private readonly BodyHost?[] groundHost = new BodyHost?[MaxWheels];
    private readonly Vector3[] gv = new Vector3[MaxWheels];
    private readonly Vector3[] gw = new Vector3[MaxWheels];
    private readonly Vector3[] gv0 = new Vector3[MaxWheels];
    private readonly Vector3[] gw0 = new Vector3[MaxWheels];
    private readonly Vector3[] gCom = new Vector3[MaxWheels];
    private readonly float[] gInvM = new float[MaxWheels];
    private readonly JSymmetricMatrix[] gInvI = new JSymmetricMatrix[MaxWheels];
    private int groundCount;

    public void SubStep(RigidBody rb, float h, Vector3 gravity)
    {
        var host = rb.Host!;
        var jb = host.JBody;
        ref var data = ref jb.Data;
        var wheels = rb.Wheels;
        int count = Math.Min(wheels.Count, MaxWheels);

        float speed = data.Velocity.ToN().Length();
        int requested = 1;
        int enabled = 0;
        for (int i = 0; i < count; i++)
        {
            var w = wheels[i];
            if (!w.IsRunning)
            {
                continue;
            }

            enabled++;
            requested = Math.Max(requested, speed < w.SubstepThreshold ? w.SubstepsBelow : w.SubstepsAbove);
        }

        if (enabled == 0)
        {
            return;
        }

        // The tyre, spin and brake solve is implicit, so extra passes refine rather than stabilise; measured,
        // more than two changed stopping distance and cornering grip by well under 1 % at a large cost.
        int substeps = host.JBody.World.SubstepCount;
        int passes = Math.Clamp((requested + substeps - 1) / substeps, 1, MaxInnerPasses);
        float hi = h / passes;

        var rot = data.Orientation.ToN();
        var com = data.Position.ToN();
        var invI = data.InverseInertiaWorld;
        float invM = 1f / rb.Mass;
        var v0 = data.Velocity.ToN() + data.DeltaVelocity.ToN();
        var w0 = data.AngularVelocity.ToN() + data.DeltaAngularVelocity.ToN();
        var v = v0;
        var omega = w0;
        float g = gravity.Length();
        float sprung = rb.Mass / enabled;
        FindGrounds(host, wheels, count);

        // Geometry: the pose does not change within a sub-step, so every pass measures against the same frame.
        for (int i = 0; i < count; i++)
        {
            var w = wheels[i];
            touch[i] = false;
            if (!w.IsRunning || !w.grounded)
            {
                continue;
            }

            var up = Vector3.Transform(w.upLocal, rot);
            var origin = com + Vector3.Transform(w.originLocal, rot);
            var n = w.hitNormal;
            float upN = Vector3.Dot(up, n);
            w.load = 0f;
            if (upN < 0.05f)
            {
                continue;
            }

            float dist = Vector3.Dot(origin - w.hitPoint, n) / upN;
            w.lastDistance = dist;
            if (dist > w.SuspensionDistance + w.Radius)
            {
                continue;
            }

            var p = origin - up * dist;
            int gi = groundOf[i];
            if (gi >= 0)
            {
                groundArm[i] = p - gCom[gi];
            }

            // Tyre frame on the ground plane.
            var fwd = Vector3.Transform(w.forwardLocal, rot);
            fwd -= n * Vector3.Dot(fwd, n);
            float fl = fwd.Length();
            fwd = fl > 1e-6f ? fwd / fl : Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n);
            var side = Vector3.Cross(n, fwd);
            w.contactPoint = p;
            w.forwardDir = fwd;
            w.sideDir = side;
            touch[i] = true;
            upDotNormal[i] = upN;
            hitDistance[i] = dist;
            rp[i] = p - com;
            leverArm[i] = p + up * w.ForceAppPointDistance - com;
            ky[i] = EffectiveInverseMass(leverArm[i], side, invM, invI) + GroundInverseMass(gi, groundArm[i], side);
            kx[i] = EffectiveInverseMass(leverArm[i], fwd, invM, invI) + GroundInverseMass(gi, groundArm[i], fwd);
        }

        for (int pass = 0; pass < passes; pass++)
        {
            // Suspension: spring and damper along the ground normal, at the contact.
            for (int i = 0; i < count; i++)
            {
                var w = wheels[i];
                px[i] = py[i] = brakeLimit[i] = 0f;
                lx[i] = ly[i] = 0f;
                if (!touch[i])
                {
                    continue;
                }

                var n = w.hitNormal;
                float upN = upDotNormal[i];
                float d = w.SuspensionDistance;
                float r = w.Radius;
                int gi = groundOf[i];
                var rel = rp[i];
                var vp = v + Vector3.Cross(omega, rel) - GroundVelocity(gi, groundArm[i]);
                float x = d + r - hitDistance[i];
                float xdot = -Vector3.Dot(vp, n) / upN;
                var spring = w.SuspensionSpring;
                float f = spring.Spring * (x - spring.TargetPosition * d) + sprung * g + spring.Damper * xdot;

                // Past full compression the bump stop takes over, ten times stiffer and damped, so a hard landing
                // is absorbed rather than handed back as a bounce.
                if (x > d)
                {
                    float bump = BumpStiffness * spring.Spring;
                    f += bump * (x - d) + BumpDamping * MathF.Sqrt(bump * sprung) * xdot;
                }

                f = MathF.Max(0f, f) * upN;
                w.load = f;
                w.loadImpulse += f * hi;
                var j = n * (f * hi);
                v += j * invM;
                omega += Mul(invI, Vector3.Cross(rel, j));
                ApplyToGround(gi, -j, groundArm[i]);

                // Slips and the grip they allow this pass.
                var fwd = w.forwardDir;
                var side = w.sideDir;
                var vc = v + Vector3.Cross(omega, leverArm[i]) - GroundVelocity(gi, groundArm[i]);
                float vx = Vector3.Dot(vc, fwd);
                float vy = Vector3.Dot(vc, side);
                // Slip from the spin the tyre has already answered: the motor impulse added next is not resisted
                // yet, and at low speed it alone would read as a spinning wheel.
                w.slipForward = (w.AngularSpeed * r - vx) / MathF.Max(MathF.Abs(vx), 1f);
                w.AngularSpeed += w.MotorTorque * hi / w.Inertia;
                w.slipSide = MathF.Atan2(vy, MathF.Max(MathF.Abs(vx), 0.5f));
                var ff = w.ForwardFriction;
                var sf = w.SidewaysFriction;

                // Below 1 m/s the grip blends to its peak: static friction, so a parked car does not creep.
                float stat = Math.Clamp(1f - MathF.Sqrt(vx * vx + vy * vy), 0f, 1f);
                float grip = f * w.LoadFactor(f, sprung * g) * hi;
                peakX[i] = grip * ff.Peak;
                peakY[i] = grip * sf.Peak;
                lx[i] = grip * MathF.Max(ff.Evaluate(w.slipForward), stat * ff.Peak);
                ly[i] = grip * MathF.Max(sf.Evaluate(w.slipSide), stat * sf.Peak);

                // Rolling resistance works on the spin like a light brake, so it holds a parked wheel too.
                brakeLimit[i] = (w.BrakeTorque + w.WheelDampingRate + w.RollingResistance * f * r) * hi;
            }

            // Tyre friction: Gauss-Seidel over the wheels, accumulated and clamped impulses.
            for (int it = 0; it < FrictionPasses; it++)
            {
                for (int i = 0; i < count; i++)
                {
                    var w = wheels[i];
                    if (!touch[i] || w.load <= 0f)
                    {
                        continue;
                    }

                    SolveWheel(w, i, ref v, ref omega, invM, invI, ref BrakeAcc(i));
                }
            }

            ClearBrakeAcc(count);
        }

        // Hand the change to the body; Jitter2 adds its own gravity after this.
        data.Velocity = (data.Velocity.ToN() + (v - v0)).ToJ();
        data.AngularVelocity = (data.AngularVelocity.ToN() + (omega - w0)).ToJ();
        for (int k = 0; k < groundCount; k++)
        {
            ref var gd = ref groundHost[k]!.JBody.Data;
            gd.Velocity = (gd.Velocity.ToN() + (gv[k] - gv0[k])).ToJ();
            gd.AngularVelocity = (gd.AngularVelocity.ToN() + (gw[k] - gw0[k])).ToJ();
            groundHost[k] = null;
        }

        groundCount = 0;
    }

    /// <summary>Slots for the dynamic bodies the wheels stand on, with their predicted velocities (as for the car).</summary>
    private void FindGrounds(BodyHost self, List<WheelCollider> wheels, int count)
    {
        groundCount = 0;
        for (int i = 0; i < count; i++)
        {
            groundOf[i] = -1;
            var w = wheels[i];
            if (!w.IsRunning || !w.grounded || w.hitCollider?.Host is not { IsStatic: false } gh || gh == self
                || gh.JBody.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
            {
                continue;
            }

            int slot = Array.IndexOf(groundHost, gh, 0, groundCount);
            if (slot < 0)
            {
                slot = groundCount++;
                ref var gd = ref gh.JBody.Data;
                groundHost[slot] = gh;
                gv[slot] = gv0[slot] = gd.Velocity.ToN() + gd.DeltaVelocity.ToN();
                gw[slot] = gw0[slot] = gd.AngularVelocity.ToN() + gd.DeltaAngularVelocity.ToN();
                gCom[slot] = gd.Position.ToN();
                gInvM[slot] = 1f / gh.JBody.Mass;
                gInvI[slot] = gd.InverseInertiaWorld;
            }

            groundOf[i] = slot;
        }
    }

    private Vector3 GroundVelocity(int slot, Vector3 r) => slot < 0 ? Vector3.Zero : gv[slot] + Vector3.Cross(gw[slot], r);

    private float GroundInverseMass(int slot, Vector3 r, Vector3 dir) =>
        slot < 0 ? 0f : EffectiveInverseMass(r, dir, gInvM[slot], gInvI[slot]);

    private void ApplyToGround(int slot, Vector3 impulse, Vector3 r)
    {
        if (slot >= 0)
        {
            Apply(impulse, r, ref gv[slot], ref gw[slot], gInvM[slot], gInvI[slot]);
        }
    }

    private readonly float[] brakeAccumulated = new float[MaxWheels];

    private ref float BrakeAcc(int i) => ref brakeAccumulated[i];

    private void ClearBrakeAcc(int count) => Array.Clear(brakeAccumulated, 0, count);

    private void SolveWheel(WheelCollider w, int i, ref Vector3 v, ref Vector3 omega, float invM, in JSymmetricMatrix invI, ref float brakeAcc)
    {
        var ra = leverArm[i];
        var rg = groundArm[i];
        int gi = groundOf[i];
        var fwd = w.forwardDir;
        var side = w.sideDir;
        float r = w.Radius;
        float iw = w.Inertia;

        // Lateral: drive the sideways speed of the contact to zero within the grip.
        {
            var vc = v + Vector3.Cross(omega, ra) - GroundVelocity(gi, rg);
            float vy = Vector3.Dot(vc, side);
            float total = Math.Clamp(py[i] - vy / ky[i], -ly[i], ly[i]);
            float dp = total - py[i];
            py[i] = total;
            Apply(side * dp, ra, ref v, ref omega, invM, invI);
            ApplyToGround(gi, side * -dp, rg);
        }

        // Longitudinal, with the wheel's spin and brake: either the brake holds the wheel and the tyre grips,
        // or the brake slips and the tyre grips, or the tyre slides.
        {
            var vc = v + Vector3.Cross(omega, ra) - GroundVelocity(gi, rg);
            float vx = Vector3.Dot(vc, fwd);
            float kb = kx[i];
            float kw = r * r / iw;
            float omega0 = w.AngularSpeed;
            float bmax = brakeLimit[i];

            // Hold: tyre sticks with the wheel stopped.
            float dp = -vx / kb;
            float db = dp * r - omega0 * iw;
            if (MathF.Abs(brakeAcc + db) > bmax)
            {
                // brakeLimit slips: it gives all it has against the spin, the tyre sticks to the rolling wheel.
                float target = MathF.Sign(brakeAcc + db) * bmax;
                db = target - brakeAcc;
                float s = vx - omega0 * r;
                dp = (-s + db * r / iw) / (kb + kw);
            }

            float total = Math.Clamp(px[i] + dp, -lx[i], lx[i]);
            if (total != px[i] + dp)
            {
                // Tyre slides: the brake then works on the spin alone.
                dp = total - px[i];
                float spun = omega0 - dp * r / iw;
                db = Math.Clamp(brakeAcc - spun * iw, -bmax, bmax) - brakeAcc;
            }

            px[i] = total;
            brakeAcc += db;
            w.AngularSpeed = omega0 + (-dp * r + db) / iw;
            Apply(fwd * dp, ra, ref v, ref omega, invM, invI);
            ApplyToGround(gi, fwd * -dp, rg);
        }

        // Friction ellipse on peak grip (the current-slip limits would starve one axis when the other is idle).
        if (peakX[i] > 0f && peakY[i] > 0f)
        {
            float ex = px[i] / peakX[i];
            float ey = py[i] / peakY[i];
            float e = ex * ex + ey * ey;
            if (e > 1f)
            {
                float k = 1f / MathF.Sqrt(e);
                float dx = px[i] * k - px[i];
                float dy = py[i] * k - py[i];
                px[i] += dx;
                py[i] += dy;
                w.AngularSpeed -= dx * r / iw;
                Apply(fwd * dx + side * dy, ra, ref v, ref omega, invM, invI);
                ApplyToGround(gi, -(fwd * dx + side * dy), rg);
            }
        }
    }

    private static float EffectiveInverseMass(Vector3 r, Vector3 dir, float invM, in JSymmetricMatrix invI)
    {
        var rc = Vector3.Cross(r, dir);
        return invM + Vector3.Dot(rc, Mul(invI, rc));
    }

    private static void Apply(Vector3 impulse, Vector3 r, ref Vector3 v, ref Vector3 omega, float invM, in JSymmetricMatrix invI)
    {
        v += impulse * invM;
        omega += Mul(invI, Vector3.Cross(r, impulse));
    }

    private static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => JVector.Transform(v.ToJ(), m).ToN();
}
