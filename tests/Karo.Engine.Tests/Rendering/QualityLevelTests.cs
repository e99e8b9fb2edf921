/*
 * Checks the built-in quality levels as a ladder, in their settings, their printed option lines
 * and their anti-aliasing choice. The tests read one shared list by position, from 0 for Low to 3
 * for Ultra, so reordering it breaks the theory rows as well as the name check. Costs flattens a
 * level into numbers, which lets neighbouring levels be compared pair by pair.
 */
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

public sealed class QualityLevelTests
{
    private static readonly IReadOnlyList<QualityLevel> Levels = QualityLevel.All;

    [Fact]
    public void Each_level_up_costs_more_in_something_it_states_and_less_in_nothing()
    {
        Assert.Equal(["Low", "Medium", "High", "Ultra"], Levels.Select(l => l.Name));
        for (int i = 1; i < Levels.Count; i++)
        {
            var (lo, hi) = (Levels[i - 1], Levels[i]);
            float[] a = Costs(lo), b = Costs(hi);
            Assert.True(a.Zip(b).All(p => p.Second >= p.First), $"{hi.Name} gives up something {lo.Name} has");
            Assert.True(a.Zip(b).Any(p => p.Second > p.First), $"{hi.Name} changes nothing over {lo.Name}");
            // The pairwise check accepts a tie in a single setting, so these three are held to a
            // strict rise separately.
            Assert.True(hi.DrawDistance > lo.DrawDistance && hi.VegetationDensity > lo.VegetationDensity && hi.MaxParticlesPerSystem > lo.MaxParticlesPerSystem);
        }

        Assert.All(Levels, l => Assert.InRange(l.VegetationDensity, 0.01f, 1f));
        Assert.Equal("High", Levels[QualityLevel.DefaultIndex].Name);
    }

    [Fact]
    public void The_option_lines_name_every_setting_with_its_value()
    {
        Assert.Equal(
            ["Anti-aliasing: 4× multisampling", "Shadows: 2048 px, to 60 m", "Draw distance: 1000 m", "Vegetation: 75 %",
                "Particles: up to 1000 per effect", "Lights: 8 per view", "Bloom: on"],
            Levels[2].Describe());
        Assert.Equal(["Anti-aliasing: off", "Shadows: off", "Bloom: off"], Levels[0].Describe().Where(l => l.EndsWith("off", StringComparison.Ordinal)));
        Assert.Contains("Anti-aliasing: edge filter", Levels[1].Describe());
    }

    /// <summary>
    /// The level sets the wish and the driver caps it: level 3 stays at 8 samples when 16 are on
    /// offer, while level 2 with 1 on offer gets 0 samples and the filter.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 4, false)]
    [InlineData(3, 4, 4, false)] // asks 8, the driver gives 4
    [InlineData(3, 16, 8, false)]
    [InlineData(2, 0, 0, true)] // no multisampling: the edge filter stands in
    [InlineData(2, 1, 0, true)]
    [InlineData(2, -1, 0, true)]
    [InlineData(1, 8, 0, true)] // the edge filter is the level's own choice
    [InlineData(0, 8, 0, false)]
    [InlineData(0, 0, 0, false)]
    public void Anti_aliasing_takes_what_the_driver_gives_and_falls_back_to_the_edge_filter(int level, int maxSamples, int samples, bool filter)
    {
        Assert.Equal((samples, filter), Levels[level].AntiAliasingFor(maxSamples));
    }

    /// <summary>
    /// Larger must mean dearer, and the order must be the same for both levels because Zip pairs by
    /// position; a setting left out here escapes the comparison.
    /// </summary>
    private static float[] Costs(QualityLevel l) =>
        [l.ShadowResolution, l.ShadowDistance, l.MaxParticlesPerSystem, l.Msaa, l.EdgeFilter ? 1 : 0, l.DrawDistance, l.MaxLights, l.Bloom, l.VegetationDensity];
}
