namespace Karo.Engine.Audio;

/// <summary>
/// Small deterministic toolkit for making sounds: a seeded noise source, filters, decaying tones and modes.
/// "Circular" work wraps around the buffer's end, so a loop made with it joins without a seam.
/// </summary>
internal sealed class Synth
{
    private uint state;

    public Synth(string seed, int sampleRate)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in seed)
        {
            h = (h ^ c) * 16777619;
        }

        state = h == 0 ? 1u : h;
        Rate = sampleRate;
    }

    public int Rate { get; }

    /// <summary>Uniform in -1..1.</summary>
    public float Noise()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Unit() => (Noise() + 1f) * 0.5f;

    public float[] Seconds(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    /// <summary>Rounds a frequency to whole cycles over <paramref name="seconds"/>, so a loop of that length closes.</summary>
    public static float WholeCycles(float hz, float seconds, int multiple = 1) =>
        MathF.Max(multiple, MathF.Round(hz * seconds / multiple) * multiple) / seconds;

    public float[] WhiteNoise(int length, float gain = 1f)
    {
        var x = new float[length];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = Noise() * gain;
        }

        return x;
    }

    /// <summary>RBJ biquad; <paramref name="kind"/> 0 low-pass, 1 high-pass, 2 band-pass (0 dB peak).</summary>
    public void Filter(float[] x, int kind, float hz, float q, bool circular)
    {
        float w = 2f * MathF.PI * Math.Clamp(hz, 10f, Rate * 0.45f) / Rate;
        float cos = MathF.Cos(w);
        float alpha = MathF.Sin(w) / (2f * q);
        float b0, b1, b2;
        switch (kind)
        {
            case 0:
                b0 = (1f - cos) / 2f;
                b1 = 1f - cos;
                b2 = b0;
                break;
            case 1:
                b0 = (1f + cos) / 2f;
                b1 = -(1f + cos);
                b2 = b0;
                break;
            default:
                b0 = alpha;
                b1 = 0f;
                b2 = -alpha;
                break;
        }

        float a0 = 1f + alpha;
        float a1 = -2f * cos / a0;
        float a2 = (1f - alpha) / a0;
        b0 /= a0;
        b1 /= a0;
        b2 /= a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        int passes = circular ? 2 : 1;
        var input = circular ? (float[])x.Clone() : x;
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                float xi = input[i];
                float y = b0 * xi + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1;
                x1 = xi;
                y2 = y1;
                y1 = y;
                x[i] = y;
            }
        }
    }

    public void LowPass(float[] x, float hz, bool circular = false) => Filter(x, 0, hz, 0.707f, circular);

    public void HighPass(float[] x, float hz, bool circular = false) => Filter(x, 1, hz, 0.707f, circular);

    public void BandPass(float[] x, float hz, float q, bool circular = false) => Filter(x, 2, hz, q, circular);

    /// <summary>Smooth random curve around 1 (±<paramref name="depth"/>), changing about <paramref name="hz"/> times a second; circular.</summary>
    public float[] Wobble(int length, float hz, float depth)
    {
        int points = Math.Max(2, (int)MathF.Round(hz * length / Rate));
        var knots = new float[points];
        for (int k = 0; k < points; k++)
        {
            knots[k] = Noise();
        }

        var y = new float[length];
        for (int i = 0; i < length; i++)
        {
            float u = (float)i * points / length;
            int k = (int)u;
            float t = u - k;
            t = t * t * (3f - 2f * t);
            y[i] = 1f + depth * (knots[k % points] + (knots[(k + 1) % points] - knots[k % points]) * t);
        }

        return y;
    }

    /// <summary>Adds a sine burst at sample <paramref name="start"/> whose frequency glides from <paramref name="hz"/> to <paramref name="endHz"/> and whose level decays with time constant <paramref name="decay"/> seconds.</summary>
    public static void AddTone(float[] x, int start, float seconds, float hz, float endHz, float amp, float decay, int rate, bool circular = false, float attack = 0.001f)
    {
        int n = (int)(seconds * rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (circular)
            {
                at %= x.Length;
            }
            else if (at >= x.Length)
            {
                break;
            }

            float t = (float)i / rate;
            float f = hz + (endHz - hz) * MathF.Min(1f, t / seconds);
            phase += 2 * Math.PI * f / rate;
            float env = MathF.Exp(-t / decay) * MathF.Min(1f, t / attack);
            x[at] += amp * env * MathF.Sin((float)phase);
        }
    }

    /// <summary>Adds a struck object: inharmonic modes (Hz) with their own decays, all scaled by <paramref name="amp"/>.</summary>
    public static void AddModes(float[] x, int start, float amp, ReadOnlySpan<float> hz, ReadOnlySpan<float> decays, int rate, bool circular = false)
    {
        for (int m = 0; m < hz.Length; m++)
        {
            AddTone(x, start, decays[m] * 5f, hz[m], hz[m], amp / (1f + m * 0.5f), decays[m], rate, circular, 0.0005f);
        }
    }

    /// <summary>Adds a burst of noise, filtered (band-pass at <paramref name="hz"/>, or raw when 0), decaying with <paramref name="decay"/> seconds.</summary>
    public void AddBurst(float[] x, int start, float amp, float decay, float hz, float q, bool circular = false, float attack = 0.0005f)
    {
        int n = Math.Min((int)(decay * 6f * Rate), x.Length);
        var b = WhiteNoise(n);
        if (hz > 0f)
        {
            BandPass(b, hz, q);
        }

        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (circular)
            {
                at %= x.Length;
            }
            else if (at >= x.Length)
            {
                break;
            }

            float t = (float)i / Rate;
            x[at] += amp * b[i] * MathF.Exp(-t / decay) * MathF.Min(1f, t / attack);
        }
    }

    public static void Mix(float[] into, float[] x, float gain)
    {
        for (int i = 0; i < into.Length && i < x.Length; i++)
        {
            into[i] += x[i] * gain;
        }
    }

    public static void Multiply(float[] x, float[] by)
    {
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= by[i];
        }
    }

    /// <summary>Scales to the given peak; silence stays silence.</summary>
    public static float[] Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (float v in x)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < x.Length; i++)
            {
                x[i] *= g;
            }
        }

        return x;
    }

    /// <summary>Short fades at both ends so a one-shot starts and ends without a click.</summary>
    public float[] Edges(float[] x, float fadeIn = 0.0005f, float fadeOut = 0.01f)
    {
        int a = Math.Min(x.Length, (int)(fadeIn * Rate));
        int b = Math.Min(x.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < a; i++)
        {
            x[i] *= (float)i / a;
        }

        for (int i = 0; i < b; i++)
        {
            x[x.Length - 1 - i] *= (float)i / b;
        }

        return x;
    }
}
