/*
 * Turns six per-axis motion settings into the fewest Jitter2 constraints that express them,
 * choosing one form for the linear part and one for the angular part. Build works out the joint
 * frame in the rest pose, creates the constraints and appends them to the base class's Linear and
 * Angular lists, keeping references to those whose limits can move. Setters follow two paths: Set
 * marks the joint dirty for a rebuild, while Tune only clears a flag. Refresh sees that flag, or a
 * changed step length, and has ApplyTuning write the current limits into the live constraints.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Karo.Engine.Physics;

/// <summary>
/// A six-axis joint: each of the three linear and three angular axes of the joint frame is locked, limited
/// or free. The frame's X is <see cref="Joint.Axis"/>, Y is <see cref="SecondaryAxis"/> (made square to X),
/// Z completes them; both in this object's local space, taken when the joint is made.
/// Limited linear axes share <see cref="LinearLimit"/> (metres, softened by <see cref="LinearLimitSpring"/>);
/// X rotation is limited to Low..High, Y and Z rotation to ±their limits (degrees).
/// Limits and the limit spring can change every step without rebuilding the joint; changing a motion or
/// the secondary axis rebuilds it.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private JointMotion xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion;
    private Vector3 secondaryAxis = Vector3.UnitY;
    private SoftJointLimit linearLimit;
    private SoftJointLimitSpring linearLimitSpring;
    private SoftJointLimit lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    private DistanceLimit? distance;
    /// <summary>
    /// Indexed 0, 1, 2 for X, Y, Z, in step with MotionOf. A slot is null when its axis is free, or
    /// when a ball socket or distance limit handles the linear part.
    /// </summary>
    private readonly PointOnPlane?[] planes = new PointOnPlane?[3];
    private HingeAngle? hinge;
    private TwistAngle? twist;
    private EllipticalConeLimit? cone;
    private bool tuned;
    /// <summary>
    /// Step length the spring terms were last computed for; softness and bias depend on it, so a
    /// different one calls for retuning.
    /// </summary>
    private float tunedDt;

    public JointMotion XMotion { get => xMotion; set => Set(ref xMotion, value); }

    public JointMotion YMotion { get => yMotion; set => Set(ref yMotion, value); }

    public JointMotion ZMotion { get => zMotion; set => Set(ref zMotion, value); }

    public JointMotion AngularXMotion { get => angularXMotion; set => Set(ref angularXMotion, value); }

    public JointMotion AngularYMotion { get => angularYMotion; set => Set(ref angularYMotion, value); }

    public JointMotion AngularZMotion { get => angularZMotion; set => Set(ref angularZMotion, value); }

    public Vector3 SecondaryAxis { get => secondaryAxis; set => Set(ref secondaryAxis, value); }

    /// <summary>Metres: ± along each limited axis, or a radius when all three linear axes are limited.</summary>
    public SoftJointLimit LinearLimit { get => linearLimit; set => Tune(ref linearLimit, value); }

    public SoftJointLimitSpring LinearLimitSpring { get => linearLimitSpring; set => Tune(ref linearLimitSpring, value); }

    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set => Tune(ref lowAngularXLimit, value); }

    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set => Tune(ref highAngularXLimit, value); }

    public SoftJointLimit AngularYLimit { get => angularYLimit; set => Tune(ref angularYLimit, value); }

    public SoftJointLimit AngularZLimit { get => angularZLimit; set => Tune(ref angularZLimit, value); }

    internal override void Build(PhysicsWorld world, JBody connected, JBody own, Vector3 anchorWorld, Vector3 connectedWorld)
    {
        var jw = world.JWorld;
        var t = Transform;
        // An axis shorter than a millionth would not normalize, so X stands in. RestDirection
        // reads BuildRotation, which must be set before this call.
        var x = Vector3.Normalize(RestDirection(Axis.LengthSquared() > 1e-12f ? Axis : Vector3.UnitX));
        var y0 = RestDirection(secondaryAxis);
        // Takes out the part of the secondary axis that lies along x: with x = (1,0,0), (1,1,0)
        // becomes (0,1,0).
        var y = y0 - x * Vector3.Dot(y0, x);
        // Nothing usable is left when the two axes are parallel. Any direction square to x then
        // serves, crossed from world Y unless x lies within about 26° of it, where that product
        // would shrink toward zero.
        y = y.LengthSquared() > 1e-10f ? Vector3.Normalize(y) : Vector3.Normalize(Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var z = Vector3.Cross(x, y);
        // The new motions may call for other kinds of constraint, so references from an earlier
        // build are dropped before ApplyTuning can write to them.
        distance = null;
        hinge = null;
        twist = null;
        cone = null;
        Array.Clear(planes);

        // Linear part.
        if (xMotion == JointMotion.Locked && yMotion == JointMotion.Locked && zMotion == JointMotion.Locked)
        {
            var ball = jw.CreateConstraint<BallSocket>(connected, own);
            ball.Initialize(anchorWorld.ToJ());
            // Initialize puts both anchors at one point. When the connected anchor lies more than
            // 0.01 mm away, body 1's anchor is moved there so that the solver pulls the two points
            // together.
            if (Vector3.DistanceSquared(anchorWorld, connectedWorld) > 1e-10f)
            {
                ball.Anchor1 = connectedWorld.ToJ();
            }

            Linear.Add(ball);
        }
        else if (xMotion == JointMotion.Limited && yMotion == JointMotion.Limited && zMotion == JointMotion.Limited)
        {
            distance = jw.CreateConstraint<DistanceLimit>(connected, own);
            // The range is relative to the target distance, so the anchors may come as close as
            // they like but not pass the target. ApplyTuning sets that target: a limit of 0.5
            // allows 0 to 0.5 m in any direction.
            distance.Initialize(connectedWorld.ToJ(), anchorWorld.ToJ(), new LinearLimit(float.NegativeInfinity, 0f));
            Linear.Add(distance);
        }
        else
        {
            planes[0] = AddAxis(jw, connected, own, x, xMotion, connectedWorld, anchorWorld);
            planes[1] = AddAxis(jw, connected, own, y, yMotion, connectedWorld, anchorWorld);
            planes[2] = AddAxis(jw, connected, own, z, zMotion, connectedWorld, anchorWorld);
        }

        // Angular part: twist about X, swing of X toward Y and Z.
        bool swingLocked = angularYMotion == JointMotion.Locked && angularZMotion == JointMotion.Locked;
        if (swingLocked && angularXMotion == JointMotion.Locked)
        {
            var fixedAngle = jw.CreateConstraint<FixedAngle>(connected, own);
            fixedAngle.Initialize();
            Angular.Add(fixedAngle);
        }
        else if (swingLocked)
        {
            // With both swings locked only the turn about x remains, so one hinge covers the
            // limited and the free case.
            hinge = jw.CreateConstraint<HingeAngle>(connected, own);
            hinge.Initialize(x.ToJ(), angularXMotion == JointMotion.Limited ? TwistLimit() : AngularLimit.Full);
            // Makes the stop nearly rigid; HingeJoint does the same because the default gives way
            // by several degrees.
            hinge.LimitSoftness = 1e-4f;
            hinge.LimitBias = 0.2f;
            Angular.Add(hinge);
        }
        else
        {
            // One cone holds both swing axes, so if just one is free it still needs an angle,
            // which SwingLimit supplies.
            if (angularYMotion != JointMotion.Free || angularZMotion != JointMotion.Free)
            {
                // Turning about Y swings X toward Z, turning about Z swings it toward Y.
                cone = jw.CreateConstraint<EllipticalConeLimit>(connected, own);
                cone.Initialize(x.ToJ(), z.ToJ(), AngularLimit.FromDegree(0f, SwingLimit(angularYMotion, angularYLimit)),
                    AngularLimit.FromDegree(0f, SwingLimit(angularZMotion, angularZLimit)));
                Angular.Add(cone);
            }

            if (angularXMotion != JointMotion.Free)
            {
                twist = jw.CreateConstraint<TwistAngle>(connected, own);
                twist.Initialize(x.ToJ(), x.ToJ(), angularXMotion == JointMotion.Limited ? TwistLimit() : AngularLimit.Fixed);
                Angular.Add(twist);
            }
        }

        // Limited planes were created with a full range and the distance limit without its radius,
        // so the real values must go in before the joint is first solved.
        ApplyTuning(world);
    }

    internal override void Refresh(PhysicsWorld world)
    {
        if (!tuned || tunedDt != world.StepDt)
        {
            ApplyTuning(world);
        }
    }

    /// <summary>Writes limits and the limit spring into the existing constraints (no new constraints, no allocation).</summary>
    private void ApplyTuning(PhysicsWorld world)
    {
        tuned = true;
        tunedDt = world.StepDt;
        float softness = Constraint.DefaultLinearSoftness, bias = Constraint.DefaultLinearBias;
        // Without a positive spring rate the default firmness stays and the damper is ignored.
        // Example: spring 1000, damper 10, step 0.02 s, 4 substeps gives 10 + 0.005 × 1000 = 15,
        // so softness is 1/15 and bias 20/15.
        if (linearLimitSpring.Spring > 0f)
        {
            (softness, bias) = SpringTerms(linearLimitSpring.Spring, linearLimitSpring.Damper, world.StepDt, world.StepDt / world.SubstepCount);
        }

        if (distance is { IsValid: true } d)
        {
            // A negative limit counts as zero, since a distance cannot be less.
            d.TargetDistance = MathF.Max(0f, linearLimit.Limit);
            d.Softness = softness;
            d.Bias = bias;
        }

        float l = MathF.Abs(linearLimit.Limit);
        for (int i = 0; i < planes.Length; i++)
        {
            // Locked planes are passed over, so they keep the fixed range from Build.
            if (planes[i] is not { IsValid: true } p || MotionOf(i) != JointMotion.Limited)
            {
                continue;
            }

            // The ref is essential: a plain local would take the new Min and Max into a copy and
            // leave the constraint unchanged.
            ref var data = ref p.Data;
            data.Min = -l;
            data.Max = l;
            p.Softness = softness;
            p.Bias = bias;
        }

        // A locked twist keeps its fixed range and a free hinge its full one. At most one of hinge
        // and twist exists after a build.
        if (angularXMotion == JointMotion.Limited)
        {
            if (hinge is { IsValid: true } h)
            {
                h.Limit = TwistLimit();
            }

            if (twist is { IsValid: true } tw)
            {
                tw.Limit = TwistLimit();
            }
        }

        if (cone is { IsValid: true } c)
        {
            c.SetLimits(AngularLimit.FromDegree(0f, SwingLimit(angularYMotion, angularYLimit)),
                AngularLimit.FromDegree(0f, SwingLimit(angularZMotion, angularZLimit)));
        }
    }

    private JointMotion MotionOf(int axis) => axis switch
    {
        0 => xMotion,
        1 => yMotion,
        _ => zMotion,
    };

    /// <summary>
    /// Largest swing in degrees. A locked axis keeps a 0.1° range rather than none; limited values
    /// lose their sign and are clamped, so -30 gives 30, 0 gives 0.1 and 200 gives 179.
    /// </summary>
    private static float SwingLimit(JointMotion motion, SoftJointLimit limit) => motion switch
    {
        JointMotion.Locked => 0.1f,
        JointMotion.Free => 179f,
        _ => Math.Clamp(MathF.Abs(limit.Limit), 0.1f, 179f),
    };

    /// <summary>
    /// Accepts the two limits in either order: low 40 with high -200 gives -179 to 40.
    /// </summary>
    private AngularLimit TwistLimit()
    {
        float lo = Math.Clamp(MathF.Min(lowAngularXLimit.Limit, highAngularXLimit.Limit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowAngularXLimit.Limit, highAngularXLimit.Limit), -179f, 179f);
        return AngularLimit.FromDegree(lo, hi);
    }

    /// <summary>
    /// Holds the anchors' offset along one axis, leaving the other two directions alone.
    /// LinearLimit is written with its namespace because the simple name would find this class's
    /// property.
    /// </summary>
    private PointOnPlane? AddAxis(Jitter2.World jw, JBody connected, JBody own, Vector3 axis, JointMotion motion, Vector3 connectedWorld, Vector3 anchorWorld)
    {
        if (motion == JointMotion.Free)
        {
            return null;
        }

        // Limited axes get their range from the tuning pass.
        var limit = motion == JointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : Jitter2.Dynamics.Constraints.LinearLimit.Full;
        var plane = jw.CreateConstraint<PointOnPlane>(connected, own);
        plane.Initialize(axis.ToJ(), connectedWorld.ToJ(), anchorWorld.ToJ(), limit);
        Linear.Add(plane);
        return plane;
    }

    /// <summary>
    /// Marks the joint dirty even when the value is unchanged, so avoid assigning motions every
    /// step.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        field = value;
        Invalidate();
    }

    /// <summary>
    /// Leaves the constraints alone until the next Refresh, so several limits changed together cost
    /// one tuning pass.
    /// </summary>
    private void Tune<T>(ref T field, T value)
    {
        field = value;
        tuned = false;
    }
}
