using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeAngle;

namespace Karo.Engine.Physics;

/// <summary>
/// Lets this body turn about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/> relative to the
/// connected body, with optional angle limits and a spring toward a target angle.
/// <see cref="Angle"/> is this body's turn about the axis since the joint was made, degrees.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private JointLimits limits;
    private bool useSpring;
    private JointSpring spring;

    /// <summary>Whether <see cref="Limits"/> hold. Changing it keeps the joint.</summary>
    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            limitsTuned = false;
        }
    }

    /// <summary>Angle limits in degrees (min ≤ 0 ≤ max is the usual case) and their bounciness. Changing them keeps the joint.</summary>
    public JointLimits Limits
    {
        get => limits;
        set
        {
            limits = value;
            limitsTuned = false;
        }
    }

    public bool UseSpring
    {
        get => useSpring;
        set
        {
            if (useSpring != value)
            {
                useSpring = value;
                Invalidate();
            }
        }
    }

    /// <summary>Spring in N·m/rad, damper in N·m·s/rad, target angle in degrees. Changing it keeps the joint.</summary>
    public JointSpring Spring
    {
        get => spring;
        set => spring = value;
    }

    /// <summary>Current hinge angle, degrees.</summary>
    public float Angle => hingeAngle is { IsValid: true } h ? (float)h.Angle.Degree : 0f;

    private JHinge? hingeAngle;
    private TwistServo? servo;
    private bool limitsTuned;

    internal override void Build(PhysicsWorld world, JBody connected, JBody own, Vector3 anchorWorld, Vector3 connectedWorld)
    {
        var jw = world.JWorld;
        var axisW = Vector3.Normalize(RestDirection(Axis.LengthSquared() > 1e-12f ? Axis : Vector3.UnitX));

        var ball = jw.CreateConstraint<BallSocket>(connected, own);
        ball.Initialize(anchorWorld.ToJ());
        if (Vector3.DistanceSquared(anchorWorld, connectedWorld) > 1e-10f)
        {
            ball.Anchor1 = connectedWorld.ToJ();
        }

        Linear.Add(ball);

        hingeAngle = jw.CreateConstraint<JHinge>(connected, own);
        hingeAngle.Initialize(axisW.ToJ(), AngularLimit.Full);

        // Jitter2's default limits are soft (a 60° stop let 65° through); these hold to about a degree.
        hingeAngle.LimitSoftness = 1e-4f;
        Angular.Add(hingeAngle);
        TuneLimits(hingeAngle);

        servo = null;
        if (useSpring)
        {
            servo = jw.CreateConstraint<TwistServo>(connected, own);
            servo.Initialize(axisW.ToJ(), JAngle.FromDegree(spring.TargetPosition));
            Angular.Add(servo);
            Refresh(world);
        }
    }

    internal override void Refresh(PhysicsWorld world)
    {
        if (!limitsTuned && hingeAngle is { IsValid: true } h)
        {
            TuneLimits(h);
        }

        if (servo is not { IsValid: true } s)
        {
            return;
        }

        s.TargetAngle = JAngle.FromDegree(spring.TargetPosition);
        s.MaximumTorque = float.PositiveInfinity;
        var (softness, bias) = SpringTerms(MathF.Max(0f, spring.Spring), MathF.Max(0f, spring.Damper), world.StepDt, world.StepDt / world.SubstepCount);
        s.Softness = softness;
        s.Bias = bias;
    }

    /// <summary>
    /// Jitter2's angle limits have no restitution (only contacts do), so bounciness is approximated by a
    /// stronger push back out of the limit.
    /// </summary>
    private void TuneLimits(JHinge h)
    {
        limitsTuned = true;
        h.Limit = useLimits ? AngularLimit.FromDegree(MathF.Min(limits.Min, limits.Max), MathF.Max(limits.Min, limits.Max)) : AngularLimit.Full;
        h.LimitBias = 0.2f + 0.6f * Math.Clamp(limits.Bounciness, 0f, 1f);
    }
}
