/*
 * Fixes the conventions of the quaternion helpers: angles in degrees, +Z as forward, +Y as up, and
 * Euler angles applied as roll, pitch, then yaw. Most checks rotate a known vector or measure the
 * angle between two rotations, because q and -q stand for the same rotation and comparing
 * components would reject good results. Degenerate input such as gimbal lock, zero or opposite
 * directions is covered next to the plain cases.
 */
using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Mathematics;

public sealed class RotationsTests
{
    /// <summary>
    /// Pitches of 90, -90 and 270 are gimbal lock, where yaw and roll turn about the same line and
    /// many angle sets fit. The test therefore compares the rebuilt rotation and not the angles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 359f)]
    [InlineData(-30f, -45f, -60f)]
    [InlineData(45f, 180f, 270f)]
    [InlineData(89.5f, 10f, 20f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 120f, 15f)]
    [InlineData(270f, 0f, 90f)]
    public void ToEuler_gives_angles_in_0_to_360_that_rebuild_the_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);

        foreach (float a in new[] { e.X, e.Y, e.Z })
        {
            // The upper bound lies just under 360, so a full turn has to come back as 0.
            Assert.InRange(a, 0f, 359.9999f);
        }

        MathAssert.SameRotation(q, Rotations.Euler(e), 0.1f);
    }

    [Fact]
    public void ToEuler_returns_the_angles_it_was_given_away_from_gimbal_lock()
    {
        MathAssert.Near(new Vector3(10f, 20f, 30f), Rotations.ToEuler(Rotations.Euler(10f, 20f, 30f)), 1e-3f);
        // Negative angles return shifted by a full turn: -30 becomes 330, -45 becomes 315 and -60
        // becomes 300.
        MathAssert.Near(new Vector3(330f, 315f, 300f), Rotations.ToEuler(Rotations.Euler(-30f, -45f, -60f)), 1e-3f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y_with_positive_yaw_turning_forward_to_right()
    {
        MathAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, 90f, 0f)));
        // Positive pitch tips forward downwards, from +Z to -Y.
        MathAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90f, 0f, 0f)));

        // Roll first turns up to -X, then yaw turns -X to +Z; the other order would leave -X.
        MathAssert.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, Rotations.Euler(0f, 90f, 90f)));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_upward(float x, float y, float z)
    {
        // The direction is passed in unnormalised, so LookRotation has to cope with lengths such
        // as 3.
        var dir = new Vector3(x, y, z);
        var q = Rotations.LookRotation(dir);

        MathAssert.Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(1f, q.Length(), 4);
        // Straight up and straight down are left out, because no level right vector is singled out
        // when forward runs along the up axis.
        if (dir.X != 0f || dir.Z != 0f)
        {
            // No roll: right stays level and up stays on the upper side.
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 5);
            Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
        }
    }

    [Fact]
    public void LookRotation_of_zero_is_identity() =>
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));

    /// <summary>
    /// Rows three and four are opposite directions, where the cross product is zero and gives no
    /// axis to turn about.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 0f, -5f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 1f, 2f)]
    public void FromToRotation_turns_from_onto_to_including_opposite_directions(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        var q = Rotations.FromToRotation(from, to);
        // Both sides are normalised because a rotation keeps the length of from, which may differ
        // from that of to (2 against 5 in the fourth row).
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
    }

    [Fact]
    public void Slerp_and_Lerp_take_the_short_way_and_clamp_t()
    {
        var a = Quaternion.Identity;
        var b = Rotations.AngleAxis(90f, Vector3.UnitY);

        MathAssert.SameRotation(Rotations.AngleAxis(45f, Vector3.UnitY), Rotations.Slerp(a, b, 0.5f));
        // The negated b is the same rotation, but its dot product with a is about -0.707. Without
        // a sign flip the blend would go the long way round.
        MathAssert.SameRotation(Rotations.AngleAxis(45f, Vector3.UnitY), Rotations.Slerp(a, Quaternion.Negate(b), 0.5f));
        // Unclamped, t = 2 would carry on to 180 degrees.
        MathAssert.SameRotation(b, Rotations.Slerp(a, b, 2f));
        MathAssert.SameRotation(Rotations.AngleAxis(45f, Vector3.UnitY), Rotations.Lerp(a, Quaternion.Negate(b), 0.5f));
        // A plain mix of two unit quaternions is shorter than 1, so Lerp has to normalise its
        // result.
        Assert.Equal(1f, Rotations.Lerp(a, b, 0.3f).Length(), 5);
    }

    [Fact]
    public void RotateTowards_steps_by_the_limit_and_never_overshoots()
    {
        var to = Rotations.Euler(0f, 90f, 0f);

        Assert.Equal(30f, Rotations.Angle(Quaternion.Identity, Rotations.RotateTowards(Quaternion.Identity, to, 30f)), 2);
        // The limit of 200 is more than the 90 degrees left, so the step must stop on the target.
        MathAssert.SameRotation(to, Rotations.RotateTowards(Quaternion.Identity, to, 200f));
        // With no angle left to turn, the step must return the target and not divide by zero.
        MathAssert.SameRotation(to, Rotations.RotateTowards(to, to, 5f));
    }

    [Fact]
    public void Angle_treats_q_and_minus_q_as_the_same_rotation()
    {
        var q = Rotations.Euler(10f, 250f, 5f);
        Assert.Equal(0f, Rotations.Angle(q, Quaternion.Negate(q)), 2);
        // 180 degrees is the largest angle that two rotations can be apart.
        Assert.Equal(180f, Rotations.Angle(Quaternion.Identity, Rotations.AngleAxis(180f, Vector3.UnitX)), 2);
    }
}
