/*
 * Pins the edge cases of the numeric helpers with tables of inputs and expected results: wrapping,
 * rounding, absolute value, clamping and layer masks. The cases need no runtime and share no
 * state. The two Repeat overloads treat the upper end differently: the int one can return max, the
 * float one wraps it to min.
 */
namespace Karo.Tests.Core;

public sealed class MathExtentionsTests
{
    /// <summary>
    /// The range holds max - min + 1 values, five for 0 to 4, so -11 + 3 × 5 = 4. For 0 to 2 it
    /// holds three, and int.MaxValue divided by 3 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, 0)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(4, 0, 4, 4)]
    [InlineData(-11, 0, 4, 4)]
    [InlineData(13, 10, 12, 10)]
    [InlineData(int.MaxValue, 0, 2, 1)]
    [InlineData(3, 0, -1, 0)] // empty list: no endless loop
    public void Int_Repeat_wraps_into_the_inclusive_range(int value, int min, int max, int expected) =>
        Assert.Equal(expected, MathExtentions.Repeat(value, min, max));

    [Theory]
    [InlineData(7.5f, 0f, 5f, 2.5f)]
    [InlineData(5f, 0f, 5f, 0f)]
    [InlineData(-0.5f, 0f, 5f, 4.5f)]
    [InlineData(-1e-8f, 0f, 5f, 0f)] // would round up to the excluded max
    [InlineData(370f, -180f, 180f, 10f)]
    [InlineData(1e9f, 0f, 360f, 280f)]
    [InlineData(2f, 1f, 1f, 1f)] // empty range: no endless loop
    public void Float_Repeat_wraps_into_the_half_open_range(float value, float min, float max, float expected)
    {
        float r = MathExtentions.Repeat(value, min, max);
        Assert.Equal(expected, r, 3);
        // The comparison above is rounded to three decimals, so the excluded upper end is tested
        // exactly here.
        Assert.True(r < max || min == max);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.51f, 3)]
    public void ToInt_rounds_ties_to_even(float value, int expected) => Assert.Equal(expected, MathExtentions.ToInt(value));

    [Theory]
    [InlineData(-7, 7)]
    [InlineData(0, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue)] // its magnitude has no int; the nearest one
    public void Integer_Abs_is_total(int value, int expected) => Assert.Equal(expected, MathExtentions.Abs(value));

    [Fact]
    public void Clamp_and_AbsClamp()
    {
        Assert.Equal(0f, MathExtentions.Clamp(-0.2f));
        Assert.Equal(1f, MathExtentions.Clamp(3f));
        Assert.Equal(2f, MathExtentions.Clamp(1f, 2f, 5f));
        Assert.Equal(5f, MathExtentions.Clamp(9f, 2f, 5f));
        // The sign is dropped before clamping, and without limits the range is 0 to 1: -1.5
        // becomes 1.5, then 1.
        Assert.Equal(1f, MathExtentions.AbsClamp(-1.5f));
        Assert.Equal(0.3f, MathExtentions.AbsClamp(-0.3f));
        Assert.Equal(4f, MathExtentions.AbsClamp(-7f, 1f, 4f));
        Assert.Equal(1f, MathExtentions.AbsClamp(-0.5f, 1f, 4f));
    }

    /// <summary>
    /// C# shifts an int by the low five bits of the count, so layer 33 tests bit 1, -1 tests bit 31
    /// and 64 tests bit 0.
    /// </summary>
    [Theory]
    [InlineData(0b10, 33, true)]
    [InlineData(0b01, 33, false)]
    [InlineData(1 << 31, 31, true)]
    [InlineData(1 << 31, -1, true)]
    [InlineData(-1, 64, true)]
    public void LayerInMask_tests_the_layer_bit_mod_32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, mask.LayerInMask(layer));
}
