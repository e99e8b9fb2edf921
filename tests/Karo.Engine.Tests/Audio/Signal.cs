/*
 * Cuts one channel out of an interleaved clip and measures it, so that tests can compare numbers
 * instead of sounds. Level and frequency are passed on to FrequencyAnalysis; the largest step is
 * found here.
 */
using Karo.Engine.Audio;

namespace Karo.Engine.Tests.Audio;

/// <summary>Measurements on rendered sound.</summary>
internal static class Signal
{
    public static float[] Channel(AudioClip clip, int channel, float fromSeconds = 0f, float toSeconds = float.MaxValue)
    {
        int from = (int)(fromSeconds * clip.SampleRate);
        // The product is taken in double because float.MaxValue times the rate would overflow a
        // float; Min then cuts it to the clip's end. A start beyond the end gives an empty array.
        int to = (int)Math.Min(clip.FrameCount, toSeconds * (double)clip.SampleRate);
        var x = new float[Math.Max(0, to - from)];
        var s = clip.Samples;
        for (int i = 0; i < x.Length; i++)
        {
            // Frame 2, channel 1 of a stereo clip is sample 2 * 2 + 1 = 5. A mono clip answers for
            // either channel.
            x[i] = s[(from + i) * clip.Channels + Math.Min(channel, clip.Channels - 1)];
        }

        return x;
    }

    public static float Rms(ReadOnlySpan<float> x) => FrequencyAnalysis.Rms(x);

    public static float Peak(ReadOnlySpan<float> x) => FrequencyAnalysis.Peak(x);

    /// <summary>Largest jump between neighbouring samples.</summary>
    public static float MaxStep(ReadOnlySpan<float> x)
    {
        float m = 0f;
        for (int i = 1; i < x.Length; i++)
        {
            m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        }

        return m;
    }

    /// <summary>Frequency (Hz) of the strongest spectral peak.</summary>
    public static float DominantFrequency(ReadOnlySpan<float> x, int rate) => FrequencyAnalysis.DominantFrequency(x, rate);
}
