using Karo.Engine.Mathematics;

namespace Karo.Engine;

public sealed partial class Runtime
{
    private int randomStreams;

    /// <summary>
    /// The seed every default random source of this runtime derives from (<see cref="RuntimeOptions.Seed"/>,
    /// or one picked from the clock). The same seed, scene and inputs give the same run.
    /// </summary>
    public int Seed { get; private set; }

    /// <summary>The runtime's own stream: what <see cref="RandomSource.Shared"/> gives on this runtime's thread.</summary>
    public RandomSource Random { get; private set; } = null!;

    /// <summary>
    /// Where every random source made from now on starts: the seed, the streams handed out so far and the position
    /// of the shared stream. A replay restores it before it builds the recorded scene, so the scene's sources get
    /// the seeds they got then, whatever ran before.
    /// </summary>
    public RuntimeRandomState SaveRandom() => new(Seed, randomStreams, Random.Save());

    /// <inheritdoc cref="SaveRandom"/>
    public void RestoreRandom(RuntimeRandomState state)
    {
        Random.Restore(state.Shared);
        Seed = state.Seed;
        randomStreams = state.Streams;
    }

    /// <summary>The seed of the next derived source: a new stream per source, in creation order.</summary>
    internal int NextRandomSeed() => RandomSource.Derive(Seed, ++randomStreams);

    private void InitializeRandom(int? seed)
    {
        Seed = seed ?? RandomSource.ClockSeed();
        Random = new RandomSource(RandomSource.Derive(Seed, 0));
    }
}
