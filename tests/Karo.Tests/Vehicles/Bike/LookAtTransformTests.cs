/*
 * Checks the component that turns a part towards a target, as for a rider's arm reaching for a
 * grip. The tests build scene objects by hand, set TargetTransform and step the runtime, after
 * which the part's rotation holds the result. One covers a turned parent and an added offset, the
 * other a target with no direction to it.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Tests.Vehicles.Bike;

public sealed class LookAtTransformTests
{
    [Fact]
    public void A_part_points_at_its_target_in_its_parent_space_with_the_offset_turned_on_after()
    {
        using var rt = TestRuntime.Create();
        var parent = new SceneObject("Rider");
        // With the parent turned by 90 degrees, local and world directions differ, so a world
        // rotation stored as a local one would miss the grip.
        parent.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        var arm = parent.CreateChild("Arm");
        var grip = new SceneObject("Grip");
        grip.Transform.Position = new Vector3(0f, 0f, -2f);
        var look = arm.AddComponent<LookAtTransform>();
        look.TargetTransform = grip;
        rt.StepFixed(1);

        // The grip lies along −Z in the world, so the arm's forward must end there too.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, arm.Transform.Forward) < 1e-4f, $"forward {arm.Transform.Forward}");

        // A further 90 degrees about the up axis takes the forward direction from −Z to −X.
        look.RotationOffset = new Vector3(0f, 90f, 0f);
        rt.StepFixed(1);
        Assert.True(Vector3.Distance(-Vector3.UnitX, arm.Transform.Forward) < 1e-4f, $"forward {arm.Transform.Forward}");
    }

    [Fact]
    public void A_target_on_top_of_the_part_leaves_its_pose_as_it_was()
    {
        using var rt = TestRuntime.Create();
        var arm = new SceneObject("Arm");
        arm.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        var look = arm.AddComponent<LookAtTransform>();
        // Aiming the part at itself makes the distance zero, the case where normalising would give
        // NaN.
        look.TargetTransform = arm;
        rt.StepFixed(2);

        var q = arm.Transform.Rotation;
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
        Assert.Equal(30f, arm.Transform.EulerAngles.Y, 3);
    }
}
