using System.Numerics;

namespace Karo.Engine.Mathematics;

/// <summary>
/// A seedable random source (xoshiro128**): the same seed gives the same sequence on every machine.
/// Sources made without a seed derive theirs from the current runtime's <see cref="Runtime.Seed"/>, so one
/// seed repeats a whole run. Not thread-safe.
/// </summary>
public sealed class RandomSource
{
    [ThreadStatic]
    private static RandomSource? shared;

    private uint s0, s1, s2, s3;

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>
    /// A new stream of the current runtime's seed (each source its own, in creation order); from the clock
    /// when no runtime runs on this thread.
    /// </summary>
    public RandomSource()
        : this(Runtime.CurrentOrNull?.NextRandomSeed() ?? ClockSeed())
    {
    }

    private static int counter;

    /// <summary>The source for code that needs no seed of its own: the current runtime's stream, else one per thread.</summary>
    public static RandomSource Shared => Runtime.CurrentOrNull?.Random ?? (shared ??= new RandomSource(ClockSeed()));

    /// <summary>Restarts the sequence of <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        // SplitMix64 spreads the seed over the whole state, which must not be all zero.
        ulong x = (ulong)(uint)seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>Where the sequence stands, so <see cref="Restore"/> can continue it from here (a replay does).</summary>
    public RandomState Save() => new(s0, s1, s2, s3);

    /// <summary>Continues the sequence from a position <see cref="Save"/> gave; an all-zero state is refused.</summary>
    public void Restore(RandomState state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0)
        {
            throw new ArgumentException("A random state of all zeros is not a position of any sequence.", nameof(state));
        }

        (s0, s1, s2, s3) = (state.S0, state.S1, state.S2, state.S3);
    }

    /// <summary>A uniform value in 0..1 with both ends included.</summary>
    public float Value => ToUnit(NextUInt());

    /// <summary>A uniform value between <paramref name="min"/> and <paramref name="max"/>, both included (either order).</summary>
    public float Range(float min, float max) => Between(min, max, Value);

    /// <summary>A uniform integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)maxExclusive - min);

        // 64 random bits over at most 2^32 values: the modulo bias is below 2^-32.
        ulong r = ((ulong)NextUInt() << 32) | NextUInt();
        return (int)(min + (long)(r % span));
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Seed of stream <paramref name="stream"/> of <paramref name="seed"/>; neighbouring streams are unrelated.</summary>
    internal static int Derive(int seed, int stream)
    {
        ulong x = ((ulong)(uint)seed << 32) | (uint)stream;
        return (int)SplitMix(ref x);
    }

    /// <summary>A seed from the clock and the thread, so two picked at once still differ.</summary>
    internal static int ClockSeed() =>
        HashCode.Combine(Environment.TickCount64, Environment.CurrentManagedThreadId, Interlocked.Increment(ref counter));

    // The top 24 bits over 2^24 - 1 steps, so both 0 and 1 can come out.
    internal static float ToUnit(uint bits) => (bits >> 8) / 16777215f;

    internal static float Between(float min, float max, float v)
    {
        // This form gives min at 0 and max at 1 exactly; the clamp keeps rounding inside the range.
        float r = min * (1f - v) + max * v;
        return min <= max ? Mathf.Clamp(r, min, max) : Mathf.Clamp(r, max, min);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
