/*
 * Checks that random numbers made without an explicit seed repeat when the runtime is given the
 * same seed. Draws and Emit each produce a fixed sequence inside a live runtime, and the tests
 * compare sequences across runtimes that exist one after the other. The order of construction and
 * of draws is part of what is compared, so it must stay the same for all runs.
 */
using System.Numerics;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Mathematics;

public sealed class RuntimeSeedTests
{
    private static Runtime NewRuntime(int? seed) => TestRuntime.Create(out _, seed: seed);

    /// <summary>What the default sources of a runtime give: the shared one, then two made without a seed.</summary>
    private static float[] Draws(Runtime rt)
    {
        // Both sources are made while the runtime is alive, because their streams derive from its
        // seed.
        var a = new RandomSource();
        var b = new RandomSource();
        return [RandomSource.Shared.Value, RandomSource.Shared.Value, a.Value, a.Value, b.Value, b.Value];
    }

    [Fact]
    public void Default_sources_repeat_with_the_runtime_seed_and_differ_between_streams_and_seeds()
    {
        float[] first, again, other;
        using (var rt = NewRuntime(12345))
        {
            first = Draws(rt);
            // The shared source is the runtime's own, so it changes whenever a new runtime is
            // created.
            Assert.Same(rt.Random, RandomSource.Shared);
        }

        using (var rt = NewRuntime(12345))
        {
            again = Draws(rt);
        }

        using (var rt = NewRuntime(12346))
        {
            other = Draws(rt);
        }

        // Equality is exact, with no tolerance: the same seed must give the same bits.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(6, first.Distinct().Count()); // the shared stream and each source are their own
    }

    [Fact]
    public void A_runtime_without_a_seed_picks_one_that_repeats_its_run()
    {
        float[] picked;
        int seed;
        using (var rt = NewRuntime(null))
        {
            // The chosen seed is read back from the runtime, which is what makes an unseeded run
            // repeatable.
            seed = rt.Seed;
            picked = Draws(rt);
        }

        using (var rt = NewRuntime(seed))
        {
            Assert.Equal(picked, Draws(rt));
        }
    }

    [Fact]
    public void Particle_spread_follows_the_runtime_seed()
    {
        Vector3[] Emit(int seed)
        {
            using var rt = NewRuntime(seed);
            var ps = new SceneObject("Smoke").AddComponent<ParticleSystem>();
            // Automatic play is off so that the eight particles compared are those from the Emit
            // call.
            ps.Main.PlayOnAwake = false;
            ps.Main.StartSpread = 0.5f;
            ps.Shape.Enabled = true;
            ps.Emit(8);
            // Adding position and velocity lets a difference in either one show up in a single
            // vector.
            return ps.Particles.ToArray().Select(p => p.Position + p.Velocity).ToArray();
        }

        Assert.Equal(Emit(3), Emit(3));
        Assert.NotEqual(Emit(3), Emit(4));
    }
}
