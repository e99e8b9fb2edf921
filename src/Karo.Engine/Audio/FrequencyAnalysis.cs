/*
 * Computes level and spectrum figures straight from a span of samples, keeping no state between
 * calls. Rms and Peak scan the samples directly, while DominantFrequency and BandLevel go through
 * Magnitudes, which windows the start of the span and runs Fft in place. Bin k of the result
 * stands for k * rate / n Hz, where n is the transform length Magnitudes hands back.
 */
namespace Karo.Engine.Audio;

/// <summary>Measurements on sound samples, for tools and tests that check what was mixed.</summary>
public static class FrequencyAnalysis
{
    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += v * v;
        }

        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// Largest absolute sample; 0 for an empty span, and NaN if a sample is NaN, since MathF.Max
    /// passes it on.
    /// </summary>
    public static float Peak(ReadOnlySpan<float> x)
    {
        float m = 0f;
        foreach (float v in x)
        {
            m = MathF.Max(m, MathF.Abs(v));
        }

        return m;
    }

    /// <summary>
    /// Frequency (Hz) of the strongest spectral peak between <paramref name="minHz"/> and <paramref name="maxHz"/>, from a
    /// Hann-windowed FFT of the first power-of-two samples, refined by parabolic interpolation.
    /// </summary>
    public static float DominantFrequency(ReadOnlySpan<float> x, int rate, float minHz = 0f, float maxHz = float.MaxValue)
    {
        var mag = Magnitudes(x, out int n);
        // Starting at bin 1 leaves out the constant offset in bin 0.
        int from = Math.Max(1, (int)Math.Ceiling(minHz * n / rate));
        // The minimum is taken in double before the cast, so the default maxHz cannot overflow the
        // int.
        int to = (int)Math.Min(n / 2 - 1, Math.Floor(maxHz * (double)n / rate));
        int best = from;
        for (int k = from; k <= to; k++)
        {
            if (mag[k] > mag[best])
            {
                best = k;
            }
        }

        // Fits a parabola through the peak and its neighbours: magnitudes 1, 3, 2 give d = -3 and
        // an offset of about 0.17 bin towards the larger neighbour.
        double offset = 0;
        if (best > 1 && best < n / 2 - 1)
        {
            double a = mag[best - 1], b = mag[best], c = mag[best + 1];
            double d = a - 2 * b + c;
            offset = d == 0 ? 0 : 0.5 * (a - c) / d;
        }

        return (float)((best + offset) * rate / n);
    }

    /// <summary>Root-mean-square level of the part of <paramref name="x"/> between two frequencies (Hz), from the same FFT.</summary>
    public static float BandLevel(ReadOnlySpan<float> x, int rate, float minHz, float maxHz)
    {
        var mag = Magnitudes(x, out int n);
        double sum = 0;
        for (int k = Math.Max(1, (int)(minHz * n / rate)); k < n / 2 && k * (double)rate / n < maxHz; k++)
        {
            sum += mag[k] * mag[k];
        }

        // Parseval with the Hann window's power (3/8) folded in.
        return (float)Math.Sqrt(2 * sum / (n * (double)n * 0.375));
    }

    /// <summary>
    /// Returns the lower n / 2 bins, unscaled. n is the largest power of two that fits, at most
    /// 65536, so 48000 samples use the first 32768; an empty span gives n = 1 and a single zero.
    /// </summary>
    private static double[] Magnitudes(ReadOnlySpan<float> x, out int n)
    {
        n = 1;
        while (n * 2 <= x.Length && n < 1 << 16)
        {
            n *= 2;
        }

        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n && i < x.Length; i++)
        {
            re[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, n - 1)));
        }

        Fft(re, im);
        var mag = new double[Math.Max(1, n / 2)];
        for (int k = 0; k < n / 2; k++)
        {
            mag[k] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
        }

        return mag;
    }

    /// <summary>
    /// In-place radix-2 transform; the length must be a power of two.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // j tracks i with its bits reversed (for n = 8, 1 pairs with 4); i < j swaps each pair
        // once.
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

        // Merges neighbouring transforms of len / 2 into ones of len, which relies on the
        // reordering above.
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
