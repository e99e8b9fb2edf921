namespace Karo.Engine.Mathematics;

/// <summary>
/// A runtime's random state at one moment: its seed, how many derived streams it has handed out and the position of
/// its shared stream (see <see cref="Runtime.SaveRandom"/>).
/// </summary>
public readonly record struct RuntimeRandomState(int Seed, int Streams, RandomState Shared);
