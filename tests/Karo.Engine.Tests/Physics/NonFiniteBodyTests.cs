/*
 * Checks how the physics copes with overflow and with NaN or infinite forces: the body stays
 * finite, others are unaffected, and the log gets one line per body. TestRuntime hands back the
 * captured log, so each test can check state and messages together. Both tests repeat the bad
 * input over several steps, since a single step could not show that logging happens only once.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

/// <summary>Numbers that run out of range never spread through the simulation or flood the log.</summary>
public sealed class NonFiniteBodyTests
{
    [Fact]
    public void A_body_whose_motion_overflows_goes_back_to_its_last_pose_at_rest_with_one_log_line()
    {
        using var rt = TestRuntime.Create(out var log);
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(3f, 0.5f, -2f), Vector3.One);
        rt.RunFor(1f);
        var rest = box.Transform.Position;

        for (int i = 0; i < 5; i++)
        {
            // Twice the largest float: the next step would put the body at infinity.
            box.Velocity = new Vector3(3e38f, 0f, 0f);
            box.AddForce(new Vector3(3e38f, 0f, 0f), ForceMode.VelocityChange);
            rt.StepFixed(1);

            Assert.Equal(rest, box.Transform.Position, new Vector3Near(0.01f));
            Assert.Equal(Vector3.Zero, box.Velocity);
        }

        // Five overflows have happened by now, so a single line shows that repeats for the same
        // body are silent.
        Assert.Equal("Physics: the motion of 'Box' stopped being finite numbers; it is put back where it last was, at rest.", Assert.Single(log.Lines).Message);

        // It simulates on as before: pushed, it slides.
        box.AddForce(new Vector3(20f, 0f, 0f), ForceMode.VelocityChange);
        rt.RunFor(0.2f);
        Assert.True(box.Transform.Position.X > rest.X + 0.5f, $"box at {box.Transform.Position}");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_force_that_is_not_a_number_is_ignored_and_logged_once_for_the_body(float bad)
    {
        using var rt = TestRuntime.Create(out var log);
        rt.Physics.Gravity = Vector3.Zero;
        var box = PhysicsScenes.DynamicBox("Box", Vector3.Zero, Vector3.One);
        var other = PhysicsScenes.DynamicBox("Other", new Vector3(5f, 0f, 0f), Vector3.One);
        for (int i = 0; i < 20; i++)
        {
            box.AddForce(new Vector3(bad, 0f, 0f));
            box.AddForceAtPosition(new Vector3(0f, bad, 0f), Vector3.Zero);
            // Here the force is good and only the point is bad; such a call must be dropped too,
            // or its torque would not be finite.
            box.AddForceAtPosition(Vector3.UnitY, new Vector3(bad, 0f, 0f));
            box.AddTorque(new Vector3(0f, 0f, bad), ForceMode.Impulse);
            other.AddTorque(new Vector3(0f, 0f, bad));
            box.AddForce(new Vector3(0f, 0f, 10f)); // a good force still acts
            rt.StepFixed(1);
        }

        // A NaN or infinity in any component carries into the sum, so one test covers all three.
        Assert.All([box.Transform.Position, box.Velocity, box.AngularVelocity, other.AngularVelocity], v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        // 10 N on the default 10 kg for 20 steps of 0.02 s gives about 0.4 m/s.
        Assert.True(box.Velocity.Z > 0.3f, $"velocity {box.Velocity}");
        // Box gets four bad calls per step, forces and a torque alike, yet logs only for the
        // first; Other adds the second line.
        Assert.Equal(2, log.Lines.Count);
        Assert.StartsWith("Physics: a force on 'Box' was not a finite number", log.Lines[0].Message);
        Assert.StartsWith("Physics: a torque on 'Other' was not a finite number", log.Lines[1].Message);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
