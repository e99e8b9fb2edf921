namespace Karo.Engine.Audio;

/// <summary>
/// A sound in memory: 32-bit float PCM, mono or stereo (interleaved), at its own sample rate.
/// Loaded from a WAV or OGG file (<see cref="Load"/>) or made in code.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Makes a clip from interleaved samples, which it keeps (no copy).</summary>
    /// <param name="samples">Interleaved samples, nominally -1..1.</param>
    /// <param name="channels">1 or 2.</param>
    /// <param name="sampleRate">Frames per second, 1000..384000.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': channels must be 1 or 2.");
        }

        if (sampleRate is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}': sample rate must be 1000..384000 Hz.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        }

        Name = name;
        Data = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
    }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data { get; }

    /// <summary>Loads a .wav or .ogg file, chosen by its extension; errors name the file.</summary>
    public static AudioClip Load(string path)
    {
        string ext = Path.GetExtension(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase))
        {
            return WavFile.Read(path);
        }

        if (ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            return OggFile.Read(path);
        }

        throw new NotSupportedException($"{path}: unknown sound format '{ext}' (use .wav or .ogg).");
    }

    /// <summary>Folds more than two channels into mono so any file can be played.</summary>
    internal static AudioClip FromInterleaved(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels <= 2)
        {
            return new AudioClip(name, samples, channels, sampleRate);
        }

        int frames = samples.Length / channels;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                sum += samples[f * channels + c];
            }

            mono[f] = sum / channels;
        }

        return new AudioClip(name, mono, 1, sampleRate);
    }
}
