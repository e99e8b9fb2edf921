using Karo.Engine.Audio;

namespace Karo.Engine.Tests.Audio;

/// <summary>Measurements on rendered sound.</summary>
internal static class Signal
{
    public static float[] Channel(AudioClip clip, int channel, float fromSeconds = 0f, float toSeconds = float.MaxValue)
    {
        int from = (int)(fromSeconds * clip.SampleRate);
        int to = (int)Math.Min(clip.FrameCount, toSeconds * (double)clip.SampleRate);
        var x = new float[Math.Max(0, to - from)];
        var s = clip.Samples;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = s[(from + i) * clip.Channels + Math.Min(channel, clip.Channels - 1)];
        }

        return x;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += v * v;
        }

        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float m = 0f;
        foreach (float v in x)
        {
            m = MathF.Max(m, MathF.Abs(v));
        }

        return m;
    }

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

    /// <summary>Frequency (Hz) of the strongest spectral peak, from a Hann-windowed FFT of the first power-of-two samples, refined by parabolic interpolation.</summary>
    public static float DominantFrequency(ReadOnlySpan<float> x, int rate)
    {
        int n = 1;
        while (n * 2 <= x.Length && n < 1 << 16)
        {
            n *= 2;
        }

        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++)
        {
            re[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        }

        Fft(re, im);
        int best = 1;
        double bestMag = 0;
        var mag = new double[n / 2];
        for (int k = 1; k < n / 2; k++)
        {
            mag[k] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
            if (mag[k] > bestMag)
            {
                bestMag = mag[k];
                best = k;
            }
        }

        double offset = 0;
        if (best > 1 && best < n / 2 - 1)
        {
            double a = mag[best - 1], b = mag[best], c = mag[best + 1];
            offset = 0.5 * (a - c) / (a - 2 * b + c);
        }

        return (float)((best + offset) * rate / n);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * wr - im[b] * wi;
                    double xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
