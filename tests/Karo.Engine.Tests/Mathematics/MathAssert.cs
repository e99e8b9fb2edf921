/*
 * Compares vectors by the distance between them and rotations by the angle between them, so small
 * rounding errors do not fail a test.
 */
using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Mathematics;

internal static class MathAssert
{
    /// <summary>
    /// A NaN in either vector fails as well, because NaN &lt;= tolerance is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Rotations.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual}");
}
