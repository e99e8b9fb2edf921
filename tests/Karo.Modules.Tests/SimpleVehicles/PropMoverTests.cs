/*
 * Tests props that are moved by fixed physics steps: a platform shuttling between two points and a
 * wheel turning at a constant rate. Mover builds the platform under a parent rail and activates it
 * once its end points are set. The tests count fixed steps of 0.02 s, so the expected positions
 * and angles follow from speed times time.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Modules.SimpleVehicles;

namespace Karo.Modules.Tests.SimpleVehicles;

public sealed class PropMoverTests
{
    private static MoveRB Mover(Vector3 parentAt, Vector3 start, Vector3 end, bool kinematicMove)
    {
        var parent = new SceneObject("Rail");
        parent.Transform.Position = parentAt;
        var prop = parent.CreateChild("Platform");
        prop.SetActive(false);
        prop.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        var rb = prop.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var move = prop.AddComponent<MoveRB>();
        // Both points are relative to the parent: with the rail at (3, 1, 0) an end of (0, 0, 5)
        // becomes the global end (3, 1, 5).
        move.StartPosition = start;
        move.EndPosition = end;
        move.UseRBMovePosition = kinematicMove;
        prop.SetActive(true);
        return move;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    [InlineData(2000f, true)] // 2 km out a float step is 0.1 mm: the body may never land within 1e-5 m of its target
    public void A_prop_at_10_ms_between_points_5_m_apart_reaches_the_end_in_half_a_second_and_turns_back(float far, bool kinematicMove)
    {
        using var rt = TestRuntime.Create();
        var parentAt = new Vector3(far + 3f, 1f, far);
        var move = Mover(parentAt, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 5f), kinematicMove);
        var rb = move.GetComponent<RigidBody>()!;
        rt.StepFixed(1);
        Assert.Equal(parentAt, move.GlobalStartPosition);
        Assert.Equal(parentAt + new Vector3(0f, 0f, 5f), move.GlobalEndPosition);

        // With the step above this makes 25, or 0.5 s; at 10 m/s that is 0.2 m a step and 5 m in
        // all.
        rt.StepFixed(24);
        Assert.True(Vector3.Distance(rb.Position, move.GlobalEndPosition) < 0.01f, $"at {rb.Position - parentAt} after 0.5 s");
        rt.StepFixed(5);
        Assert.Equal(move.GlobalStartPosition, move.TargetPosition);
        // Four steps back (a fifth when float rounding left the body a hair short of the end).
        Assert.InRange((rb.Position - parentAt).Z, 3.9f, 4.25f);
        // The remaining 4.2 m need 21 steps, so within 25 the prop has reached the start and been
        // sent to the end again.
        rt.StepFixed(25);
        Assert.Equal(move.GlobalEndPosition, move.TargetPosition);
    }

    [Fact]
    public void A_rotating_prop_turns_at_its_rate_about_its_local_axis()
    {
        using var rt = TestRuntime.Create();
        var prop = new SceneObject("Wheel");
        prop.SetActive(false);
        prop.Transform.Rotation = Karo.Engine.Mathematics.Rotations.Euler(0f, 0f, 90f);
        prop.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.3f, 0.3f);
        prop.AddComponent<RigidBody>().IsKinematic = true;
        prop.AddComponent<RotateRB>().RotateVelocity = new Vector3(0f, 45f, 0f);
        prop.SetActive(true);
        // A hundred steps are 2 s, or 90° at 45° a second; one more step adds at most 0.9°, which
        // the 1.5° tolerance covers.
        rt.StepFixed(101);

        // 45°/s about its own (tipped) up axis, which points along world −X.
        var expected = Karo.Engine.Mathematics.Rotations.Euler(0f, 0f, 90f) * Karo.Engine.Mathematics.Rotations.Euler(0f, 90f, 0f);
        Assert.True(Karo.Engine.Mathematics.Rotations.Angle(prop.GetComponent<RigidBody>()!.Rotation, expected) < 1.5f);
    }
}
