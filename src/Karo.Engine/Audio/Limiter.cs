namespace Karo.Engine.Audio;

/// <summary>
/// Peak limiter on the stereo sum: the gain drops at once to keep every sample within the ceiling and
/// recovers smoothly, so a pile of loud voices gets quieter instead of clipping.
/// </summary>
internal sealed class Limiter
{
    private readonly float release;
    private float gain = 1f;

    /// <param name="releaseSeconds">Time for the gain to recover most of the way (about 63 %).</param>
    public Limiter(int sampleRate, float ceiling, float releaseSeconds)
    {
        Ceiling = ceiling;
        release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>Largest absolute sample the limiter lets out.</summary>
    public float Ceiling { get; }

    /// <summary>The gain applied to the last frame (1 when idle).</summary>
    public float Gain => gain;

    public void Process(Span<float> stereo)
    {
        float g = gain;
        float ceiling = Ceiling;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i];
            float r = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (!float.IsFinite(peak))
            {
                // A broken sample must not poison the gain for the rest of the game.
                stereo[i] = 0f;
                stereo[i + 1] = 0f;
                continue;
            }

            float need = peak > ceiling ? ceiling / peak : 1f;
            g = need < g ? need : MathF.Min(g + (1f - g) * release, need);
            stereo[i] = l * g;
            stereo[i + 1] = r * g;
        }

        gain = g;
    }
}
