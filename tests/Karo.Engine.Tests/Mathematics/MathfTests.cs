/*
 * Pins down the scalar helpers in Mathf with worked values: angle differences and steps, wrapping,
 * interpolation, sign, comparison and damping. The cases lean on the edges, such as crossing zero
 * degrees, negative input, empty ranges and zero elapsed time. Angles are in degrees.
 */
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Mathematics;

public sealed class MathfTests
{
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    [InlineData(-90f, 90f, 180f)]
    public void DeltaAngle_is_the_short_way_round(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

    [Fact]
    public void Angle_steps_cross_zero_the_short_way()
    {
        // The short way from 350 to 20 is +30, so a step of 15 gives 365; the result is not
        // wrapped back to 5.
        Assert.Equal(365f, Mathf.MoveTowardsAngle(350f, 20f, 15f), 3);
        // A step of 40 covers the whole 30, and the target comes back as it was given, 20 and not
        // 380.
        Assert.Equal(20f, Mathf.MoveTowardsAngle(350f, 20f, 40f), 3);
        Assert.Equal(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 3);
    }

    /// <summary>
    /// The -1 row differs from the % operator, which would give -1 where Repeat gives 4.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 2.5f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(5f, 5f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 1f)]
    public void PingPong_goes_up_and_back(float t, float expected) => Assert.Equal(expected, Mathf.PingPong(t, 1f), 4);

    [Fact]
    public void Scalar_edges()
    {
        // An empty range gives 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0f, 4f, 1f));
        Assert.Equal(3f, Mathf.MoveTowards(0f, 3f, 10f));
        Assert.Equal(-1f, Mathf.MoveTowards(0f, -3f, 1f));
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_overshoot_and_holds_still_without_time()
    {
        float x = 0f, v = 0f;
        // 200 steps of 0.02 s make 4 s, over thirteen times the 0.3 s smooth time, which is long
        // enough to settle.
        for (int i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x <= 10f, $"overshot to {x} at step {i}");
        }

        Assert.Equal(10f, x, 2);
        // With zero elapsed time the current value must come back unchanged, even though v carries
        // over from the loop.
        Assert.Equal(4f, Mathf.SmoothDamp(4f, 10f, ref v, 0.3f, float.PositiveInfinity, 0f));
    }
}
