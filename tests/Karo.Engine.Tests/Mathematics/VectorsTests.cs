/*
 * Checks the vector helpers on small cases that can be worked out by hand: signed angles, stepping
 * towards a point, projection, orthonormal pairs and length clamping. Zero vectors, parallel
 * vectors and steps that reach the target are included, because dividing by a length would give
 * NaN there. SignedAngle is also tied to Rotations.AngleAxis, so both must keep the same turning
 * direction.
 */
using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Mathematics;

public sealed class VectorsTests
{
    /// <summary>
    /// Swapping the two vectors flips the sign, an exact half turn counts as +180, and a zero
    /// vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 1f, -45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void SignedAngle_about_up_is_positive_from_forward_towards_right(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        float angle = Vectors.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitY);
        Assert.Equal(expected, angle, 3);
    }

    [Fact]
    public void SignedAngle_agrees_with_AngleAxis()
    {
        var axis = Vector3.Normalize(new Vector3(1f, 2f, -1f));
        // The start vector is first flattened into the plane across the axis. A part along the
        // axis would not turn, and the angle between the two vectors would come out below 70.
        var from = Vectors.ProjectOnPlane(Vector3.UnitZ, axis);
        var to = Vector3.Transform(from, Rotations.AngleAxis(70f, axis));
        Assert.Equal(70f, Vectors.SignedAngle(from, to, axis), 2);
    }

    [Fact]
    public void MoveTowards_steps_by_the_limit_and_stops_on_the_target()
    {
        // The target is 5 away, so a step of 1 lands on (3/5, 4/5, 0).
        var target = new Vector3(3f, 4f, 0f);

        MathAssert.Near(new Vector3(0.6f, 0.8f, 0f), Vectors.MoveTowards(Vector3.Zero, target, 1f));
        // A step equal to the distance must return the target exactly, with no rounding left over.
        Assert.Equal(target, Vectors.MoveTowards(Vector3.Zero, target, 5f));
        Assert.Equal(target, Vectors.MoveTowards(Vector3.Zero, target, 100f));
        // The distance is zero here, so there is no direction to normalise.
        Assert.Equal(target, Vectors.MoveTowards(target, target, 1f));
    }

    [Fact]
    public void Projections_split_a_vector_and_survive_a_zero_normal()
    {
        var v = new Vector3(1f, 2f, 3f);

        // The normal's length must cancel out: the dot product is 10, divided by 25 and multiplied
        // by 5 it gives 2.
        MathAssert.Near(new Vector3(0f, 2f, 0f), Vectors.Project(v, new Vector3(0f, 5f, 0f)));
        MathAssert.Near(new Vector3(1f, 0f, 3f), Vectors.ProjectOnPlane(v, Vector3.UnitY * 3f));
        // A zero normal defines no plane, so the vector comes back untouched.
        Assert.Equal(v, Vectors.ProjectOnPlane(v, Vector3.Zero));
    }

    /// <summary>
    /// In the last two rows the tangent is antiparallel to the normal or zero. Nothing is left once
    /// the normal's part is removed, so a perpendicular has to be picked another way.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, -4f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    public void OrthoNormalize_gives_two_perpendicular_unit_vectors(float nx, float ny, float nz, float tx, float ty, float tz)
    {
        var n = new Vector3(nx, ny, nz);
        var t = new Vector3(tx, ty, tz);
        Vectors.OrthoNormalize(ref n, ref t);

        Assert.Equal(1f, n.Length(), 5);
        Assert.Equal(1f, t.Length(), 5);
        Assert.Equal(0f, Vector3.Dot(n, t), 5);
    }

    [Fact]
    public void ClampMagnitude_shortens_only_long_vectors()
    {
        MathAssert.Near(new Vector3(0f, 0f, 2f), Vectors.ClampMagnitude(new Vector3(0f, 0f, 10f), 2f));
        // Exact equality shows that a vector within the limit is not rescaled.
        Assert.Equal(new Vector3(1f, 0f, 0f), Vectors.ClampMagnitude(new Vector3(1f, 0f, 0f), 2f));
    }
}
