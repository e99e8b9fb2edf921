/*
 * Builds the same sedan twice on flat ground, once straight and once turned by a yaw angle, and
 * compares the two. The first half checks values measured while building, which must not depend on
 * heading. The second half lets both cars settle in the same world and compares their resting
 * pose, so the straight car serves as the reference for the turned one.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Tests.Vehicles;

/// <summary>A vehicle placed already turned is the same vehicle as one placed straight.</summary>
public sealed class RotatedVehicleTests
{
    [Theory]
    [InlineData(90f)]
    [InlineData(-37f)]
    [InlineData(180f)]
    public void A_car_created_turned_measures_itself_and_rests_as_a_straight_one_does(float yaw)
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround(300f);
        var tuning = VehicleFixture.Sedan;
        float height = RoadCarBuilder.GroundOffset(tuning);
        // The cars stand 40 m apart in X, far enough that neither touches the other while
        // settling.
        var straight = RoadCarBuilder.Build(tuning, new Vector3(-20f, height, 0f), Quaternion.Identity);
        var turnedAt = new Vector3(20f, height, 10f);
        var heading = Rotations.Euler(0f, yaw, 0f);
        var turned = RoadCarBuilder.Build(tuning, turnedAt, heading);

        var near = new Vector3Comparer(0.001f);
        // The cars stand at different places and headings, so these can only match if the bounds
        // are kept relative to the car. Bounds taken along world axes would swap width and length
        // at 90 degrees.
        Assert.Equal(straight.Bounds.Center, turned.Bounds.Center, near);
        Assert.Equal(straight.Bounds.Extents, turned.Bounds.Extents, near);
        Assert.Equal(straight.Size, turned.Size, 0.001f);
        Assert.Equal(straight.RB!.CenterOfMass, turned.RB!.CenterOfMass, near);
        var straightBox = AiBox(straight);
        var turnedBox = AiBox(turned);
        Assert.Equal(straightBox.Size, turnedBox.Size, near);
        // The box must not turn against its parent; a leftover local rotation would point it off
        // the car's heading although its size matched.
        Assert.Equal(Quaternion.Identity, turnedBox.Transform.LocalRotation);

        rt.RunFor(2f);

        // Settled on its wheels where it was put, heading kept.
        var moved = turned.Transform.Position - turnedAt;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.03f, $"moved {moved}");
        var rest = Rotations.ToEuler(straight.Transform.Rotation);
        var turnedRest = Rotations.ToEuler(turned.Transform.Rotation);
        // Angles are compared through DeltaAngle because equal poses may read as 180 and -180,
        // which a plain subtraction would report as 360 degrees apart.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(rest.X, turnedRest.X)) < 0.05f, $"pitch {turnedRest.X}, straight {rest.X}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(rest.Z, turnedRest.Z)) < 0.05f, $"roll {turnedRest.Z}, straight {rest.Z}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(rest.Y + yaw, turnedRest.Y)) < 0.05f, $"heading {turnedRest.Y}, straight {rest.Y}");
        Assert.True(turned.CurrentSpeed < 0.02f, $"speed {turned.CurrentSpeed}");
        Assert.All(turned.Wheels, w => Assert.True(w.IsGrounded, w.Name));
        // Equal height at rest shows that both suspensions carry the same load, with 5 mm allowed
        // for settling.
        Assert.Equal(straight.Transform.Position.Y, turned.Transform.Position.Y, 0.005f);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Throws if the builder made no child of this name or gave it no BoxCollider, so a missing box
    /// fails the test here.
    /// </summary>
    private static BoxCollider AiBox(VehicleController car) =>
        car.Transform.Find(VehicleController.AiDetectionColliderName)!.SceneObject.GetComponent<BoxCollider>()!;
}
