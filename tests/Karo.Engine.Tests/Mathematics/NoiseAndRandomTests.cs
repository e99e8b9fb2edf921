/*
 * Checks the Perlin noise and the seeded RandomSource. Noise is sampled over a wide grid for
 * range, smoothness and repeatability. Random sources are compared draw by draw, so both sides
 * must make the same calls in the same order, and the float and int ranges are tested at their
 * limits: floats may reach both ends, ints exclude the maximum.
 */
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Mathematics;

public sealed class NoiseAndRandomTests
{
    [Fact]
    public void Perlin_stays_in_0_to_1_uses_the_range_and_is_smooth_and_repeatable()
    {
        // Both start at the opposite end of the range, so the samples pull them apart.
        float min = 1f, max = 0f;
        for (int i = -200; i < 200; i++)
        {
            for (int j = -50; j < 50; j++)
            {
                // The uneven steps keep samples off a regular pattern within the noise cells; y
                // stays negative throughout, from about -51.6 to -22.7.
                float x = i * 0.137f + 1000f, y = j * 0.291f - 37f;
                float n = Perlin.Noise(x, y);
                Assert.InRange(n, 0f, 1f);
                Assert.True(MathF.Abs(n - Perlin.Noise(x + 0.001f, y)) < 0.01f, $"jump at ({x}, {y})");
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }

        Assert.True(min < 0.2f && max > 0.8f, $"range {min}..{max}");
        Assert.Equal(Perlin.Noise(3.3f, -7.7f), Perlin.Noise(3.3f, -7.7f));
        // Gradient noise is zero at whole-number coordinates, which lands in the middle of the 0
        // to 1 range.
        Assert.Equal(0.5f, Perlin.Noise(4f, -9f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        bool differs = false;
        for (int i = 0; i < 100; i++)
        {
            float x = a.Range(-5f, 5f);
            Assert.Equal(x, b.Range(-5f, 5f));
            // One differing draw is enough, since two seeds may agree on a single value by chance.
            differs |= x != c.Range(-5f, 5f);
        }

        Assert.True(differs);
        a.Reseed(7);
        b.Reseed(7);
        Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 1e6f)]
    [InlineData(5f, -2f)]
    public void Float_range_reaches_both_ends_exactly(float min, float max)
    {
        Assert.Equal(0f, RandomSource.ToUnit(0u));
        Assert.Equal(1f, RandomSource.ToUnit(uint.MaxValue));
        // Exact equality matters here: with bounds as far apart as -3.3 and 1e6, plain
        // interpolation could round past an end.
        Assert.Equal(min, RandomSource.Between(min, max, 0f));
        Assert.Equal(max, RandomSource.Between(min, max, 1f));

        var r = new RandomSource(1);
        for (int i = 0; i < 1000; i++)
        {
            // One row has min above max (5 and -2), so the bounds are put in order before the
            // check.
            Assert.InRange(r.Range(min, max), MathF.Min(min, max), MathF.Max(min, max));
        }
    }

    [Fact]
    public void Int_range_excludes_the_max_and_survives_extreme_bounds()
    {
        var r = new RandomSource(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            // A thousand draws over three possible values make it practically certain that all of
            // them turn up.
            seen.Add(r.Range(-1, 2));
        }

        Assert.Equal(new[] { -1, 0, 1 }, seen.Order());
        Assert.Equal(3, r.Range(3, 3));
        // An empty or reversed range returns the first bound.
        Assert.Equal(3, r.Range(3, -10));
        for (int i = 0; i < 100; i++)
        {
            // The span from int.MinValue to int.MaxValue is 2^32 - 1, which does not fit in an
            // int.
            Assert.NotEqual(int.MaxValue, r.Range(int.MinValue, int.MaxValue));
        }
    }
}
