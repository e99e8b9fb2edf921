/*
 * Checks hinges and configurable joints: limits, breaking, removal, the pose they measure from,
 * and retuning while in use. Each test puts a joint on a dynamic box, anchors it to the world or
 * to a connected body, loads it with forces over fixed steps, and then checks angles or where the
 * anchor ended up. Forces are added again before or during each step to keep the load on.
 * BreakRecorder and Puller take part through engine callbacks, and Vector3EqualityWithin lets
 * positions be compared with a tolerance in metres.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class JointTests
{
    private sealed class BreakRecorder : Behaviour
    {
        /// <summary>
        /// One entry per callback, so the list shows both how often a break was reported and with
        /// what force.
        /// </summary>
        public readonly List<float> Breaks = new();

        protected internal override void OnJointBreak(float breakForce)
        {
            base.OnJointBreak(breakForce);
            Breaks.Add(breakForce);
        }
    }

    [Fact]
    public void A_hinge_with_limits_swings_only_within_them()
    {
        using var rt = PhysicsScenes.NewRuntime();

        // A door hinged to the world at its left edge, pushed hard about the vertical axis.
        var door = PhysicsScenes.DynamicBox("Door", new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, 0.1f), mass: 20f);
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        // The door is 1 wide and centred at x = 0.5, so this local point is its edge at world (0,
        // 1, 0). With no connected body set, the hinge holds it to the world.
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-30f, 60f);
        float min = 0f, max = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The torque turns one way for 100 steps (2 s) and then the other, so the door reaches
            // both stops in one run.
            door.AddTorque(new Vector3(0f, i < 100 ? 80f : -80f, 0f));
            rt.StepFixed(1);
            min = MathF.Min(min, hinge.Angle);
            max = MathF.Max(max, hinge.Angle);
        }

        // The lower bound proves the door got to the stop, the upper one that it was held there,
        // with 2.5° allowed for overshoot. Both extremes start at 0, so a door that never moved
        // fails.
        Assert.InRange(max, 55f, 62.5f);
        Assert.InRange(min, -32.5f, -25f);
        Assert.Equal(new Vector3(0f, 1f, 0f), door.Transform.TransformPoint(hinge.Anchor), new Vector3EqualityWithin(0.03f));

        // Narrowed while held against the stop: the door is pushed back inside the new range.
        hinge.Limits = new JointLimits(-10f, 10f);
        for (int i = 0; i < 50; i++)
        {
            door.AddTorque(new Vector3(0f, -80f, 0f));
            rt.StepFixed(1);
        }

        // The door was resting near −30° and is still being pushed that way, so only the new limit
        // can have brought it back to about −10°.
        Assert.InRange(hinge.Angle, -12.5f, -7f);
    }

    [Fact]
    public void A_joint_breaks_when_pulled_past_its_break_force_and_not_before()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var weight = PhysicsScenes.DynamicBox("Weight", new Vector3(0f, -1f, 0f), new Vector3(0.3f, 0.3f, 0.3f), mass: 10f);
        var joint = weight.SceneObject.AddComponent<ConfigurableJoint>();
        // One metre above the weight's centre, which is the world origin, so the weight hangs from
        // there.
        joint.Anchor = new Vector3(0f, 1f, 0f);
        joint.BreakForce = 150f;
        // Sits on the same scene object as the joint, where the break callback is expected to
        // arrive.
        var rec = weight.SceneObject.AddComponent<BreakRecorder>();

        // Hanging: 98 N holds.
        rt.RunFor(1f);
        Assert.Empty(rec.Breaks);
        Assert.InRange(weight.Transform.Position.Y, -1.05f, -0.95f);

        // 120 N more: 218 N breaks it, and it is gone in that frame.
        weight.SceneObject.AddComponent<Puller>().Force = new Vector3(0f, -120f, 0f);
        rt.StepFixed(3);
        Assert.Single(rec.Breaks);
        // The reported force is the load that broke the joint, not the threshold, so it may lie
        // anywhere from 150 up to somewhat above the 218 N pull.
        Assert.InRange(rec.Breaks[0], 150f, 260f);
        Assert.True(joint.IsDestroyed);
        rt.RunFor(0.5f);
        Assert.True(weight.Transform.Position.Y < -1.5f);
    }

    [Fact]
    public void A_destroyed_joint_stops_holding_in_the_same_step()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var weight = PhysicsScenes.DynamicBox("Weight", new Vector3(0f, -1f, 0f), new Vector3(0.3f, 0.3f, 0.3f), mass: 10f);
        var joint = weight.SceneObject.AddComponent<HingeJoint>();
        joint.Anchor = new Vector3(0f, 1f, 0f);
        rt.RunFor(0.5f);
        float y = weight.Transform.Position.Y;
        SceneObject.Destroy(joint);
        rt.StepFixed(1);
        // One step of free fall gives −9.81 × 0.02 ≈ −0.2 m/s. A joint that held for one more step
        // would leave the speed near zero.
        Assert.True(weight.Velocity.Y < -0.1f);
        Assert.True(weight.Transform.Position.Y < y);
    }

    [Fact]
    public void A_six_axis_joint_holds_locked_axes_and_limits_the_others()
    {
        using var rt = PhysicsScenes.NewRuntime();
        rt.Physics.Gravity = Vector3.Zero;
        var baseBody = PhysicsScenes.DynamicBox("Base", Vector3.Zero, Vector3.One, mass: 1000f);
        // A kinematic base is not moved by the joint's reaction, so all the motion measured
        // belongs to the arm.
        baseBody.IsKinematic = true;
        var arm = PhysicsScenes.DynamicBox("Arm", new Vector3(0f, 0f, 1.5f), new Vector3(0.5f, 0.5f, 1f), mass: 10f);
        var j = arm.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = baseBody;
        // From the arm's centre at z = 1.5 this is world z = 0.5, on the face of the base.
        j.Anchor = new Vector3(0f, 0f, -1f);
        // The joint's X axis runs along the arm, so angular X is twist, while Y and Z bend it
        // sideways and are limited to 15°.
        j.Axis = Vector3.UnitZ;
        j.SecondaryAxis = Vector3.UnitY;
        j.AngularXMotion = JointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-20f);
        j.HighAngularXLimit = new SoftJointLimit(20f);
        j.AngularYMotion = JointMotion.Limited;
        j.AngularYLimit = new SoftJointLimit(15f);
        j.AngularZMotion = JointMotion.Limited;
        j.AngularZLimit = new SoftJointLimit(15f);
        for (int i = 0; i < 100; i++)
        {
            // Pushing the arm's centre sideways, 1 m from the anchor, gives about 300 N·m that
            // bends the arm towards +X against the Y limit.
            arm.AddForce(new Vector3(300f, 0f, 0f));
            rt.StepFixed(1);
        }

        var anchor = arm.Transform.TransformPoint(j.Anchor);
        // The anchor starts 0.5 from the origin, so this leaves 0.07 for stretch under load.
        Assert.True(anchor.Length() < 0.52f + 0.05f, $"anchor drifted to {anchor}");
        var dir = Vector3.Normalize(arm.Transform.Forward);
        // Rounding can take the dot product of two unit vectors just past 1, where Acos returns
        // NaN; the clamp prevents that.
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(dir, Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(swing, 10f, 18f);
    }

    // A trailer is hitched while lined up with its car and then turned back to where it stands before the next
    // step builds the joint: the joint must still measure from the lined-up pose, or its limits sit askew.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_joint_measures_from_the_pose_it_was_made_in_though_its_body_turns_before_the_next_step(bool hinge)
    {
        using var rt = PhysicsScenes.NewRuntime();
        rt.Physics.Gravity = Vector3.Zero;
        var baseBody = PhysicsScenes.DynamicBox("Base", Vector3.Zero, Vector3.One, mass: 1000f);
        baseBody.IsKinematic = true;
        var arm = PhysicsScenes.DynamicBox("Arm", new Vector3(0f, 0f, 1.5f), new Vector3(0.5f, 0.5f, 1f), mass: 10f);
        Joint j;
        if (hinge)
        {
            var h = arm.SceneObject.AddComponent<HingeJoint>();
            h.Axis = Vector3.UnitY;
            h.UseLimits = true;
            h.Limits = new JointLimits(-10f, 10f);
            j = h;
        }
        else
        {
            var c = arm.SceneObject.AddComponent<ConfigurableJoint>();
            c.Axis = Vector3.UnitZ;
            c.AngularXMotion = JointMotion.Locked;
            c.AngularYMotion = JointMotion.Locked;
            c.AngularZMotion = JointMotion.Locked;
            j = c;
        }

        j.ConnectedBody = baseBody;
        // The connected anchor is given by hand below, so it cannot be worked out from the turned
        // pose.
        j.AutoConfigureConnectedAnchor = false;
        j.Anchor = new Vector3(0f, 0f, -1f);
        j.ConnectedAnchor = new Vector3(0f, 0f, 0.5f);

        // Turned 40° about the joint point before the joint is built.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathF.PI / 180f);
        // The centre is swung about the joint point along with the rotation, so the anchor stays
        // at (0, 0, 0.5) and only the angle is wrong when the joint is built.
        arm.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 0.5f) + Vector3.Transform(new Vector3(0f, 0f, 1f), turn), turn);
        rt.RunFor(2f);

        var dir = arm.Transform.Forward;
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        // Measured from the turned pose, the joint would be content near 40°. Measured from the
        // lined-up pose, it has to pull the arm back within 10° for the hinge, or to 0° when
        // locked, plus a small tolerance.
        Assert.InRange(yaw, hinge ? -12.5f : -2f, hinge ? 12.5f : 2f);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), arm.Transform.TransformPoint(j.Anchor), new Vector3EqualityWithin(0.05f));
    }

    [Fact]
    public void A_hitch_retuned_every_step_holds_the_trailer_and_allocates_nothing()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        // With 0.1 on the ground and both boxes, sliding friction on 2,100 kg is about 2,060 N if
        // the pairs act at 0.1, so the 6,000 N pull moves them easily.
        ground.Friction = 0.1f;
        var tow = PhysicsScenes.DynamicBox("Tow", new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 1f, 4f), mass: 1500f);
        var trailer = PhysicsScenes.DynamicBox("Trailer", new Vector3(0f, 0.5f, -4.5f), new Vector3(1.6f, 1f, 3f), mass: 600f);
        tow.SceneObject.GetComponent<BoxCollider>()!.Friction = 0.1f;
        trailer.SceneObject.GetComponent<BoxCollider>()!.Friction = 0.1f;

        // Hitch at the trailer's nose: sideways and fore-aft locked, up and down within a sprung limit.
        var hitch = trailer.SceneObject.AddComponent<ConfigurableJoint>();
        hitch.ConnectedBody = tow;
        // World z = −4.5 + 2 = −2.5, the middle of the 1 m gap between the tow's back at −2 and
        // the trailer's front at −3.
        hitch.Anchor = new Vector3(0f, 0f, 2f);
        hitch.Axis = Vector3.UnitX;
        hitch.SecondaryAxis = Vector3.UnitY;
        hitch.XMotion = JointMotion.Locked;
        hitch.YMotion = JointMotion.Limited;
        hitch.ZMotion = JointMotion.Locked;
        hitch.AngularXMotion = JointMotion.Free;
        hitch.AngularYMotion = JointMotion.Free;
        hitch.AngularZMotion = JointMotion.Free;
        hitch.LinearLimit = new SoftJointLimit(0.05f);

        void Step(int i)
        {
            // The limit swings between 0.02 and 0.06, and the spring alternates between 0 and
            // 50000, so the joint's settings differ at every step.
            hitch.LinearLimit = new SoftJointLimit(0.04f + 0.02f * MathF.Sin(i * 0.1f));
            hitch.LinearLimitSpring = new SoftJointLimitSpring(i % 2 == 0 ? 0f : 50000f, 2000f);
            tow.AddForce(new Vector3(0f, 0f, 6000f));
            rt.StepFixed(1);
        }

        int step = 0;
        for (; step < 100; step++)
        {
            Step(step);
        }

        // The 100 steps before this let first-use allocations happen outside the measurement. The
        // shared counter carries on, so the retuning continues without a jump.
        Assert.Equal(0, SteadyAllocation.Bytes(100, () => Step(step++)));

        // Pulled along, and still hitched: the two anchors meet across and along, and stay within the limit up and down.
        Assert.True(trailer.Velocity.Z > 1f, $"trailer at {trailer.Velocity}");
        var onTrailer = trailer.Transform.TransformPoint(hitch.Anchor);
        var onTow = tow.Transform.TransformPoint(hitch.ConnectedAnchor);
        var gap = onTrailer - onTow;
        Assert.True(MathF.Abs(gap.X) < 0.02f && MathF.Abs(gap.Z) < 0.02f, $"hitch gap {gap}");
        // 0.06 is the widest limit the retuning sets, with 0.02 of slack for the solver.
        Assert.True(MathF.Abs(gap.Y) < 0.06f + 0.02f, $"hitch gap {gap}");
    }

    private sealed class Puller : Behaviour
    {
        public Vector3 Force;

        /// <summary>
        /// Adding the force from the fixed-step callback applies it in each step, including those
        /// inside RunFor, where the test cannot step in itself.
        /// </summary>
        protected internal override void OnFixedStep()
        {
            base.OnFixedStep();
            GetComponent<RigidBody>()!.AddForce(Force);
        }
    }

    private sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// A NaN in either vector makes the distance NaN and the comparison false, so a broken
        /// position fails instead of slipping through.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal but have no common value to hash, so one
        /// constant keeps equal items on equal hash codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
