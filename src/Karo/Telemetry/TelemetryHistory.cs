namespace Karo;

/// <summary>The last <see cref="Capacity"/> fixed steps of telemetry, oldest overwritten first; made once, filled without allocation.</summary>
public sealed class TelemetryHistory
{
    private readonly float[] values;
    private int next;

    public TelemetryHistory(int channels, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Channels = channels;
        Capacity = capacity;
        values = new float[channels * capacity];
    }

    public int Channels { get; }

    public int Capacity { get; }

    /// <summary>Steps held, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Keeps one step's values (the first <see cref="Channels"/> of them).</summary>
    public void Add(ReadOnlySpan<float> step)
    {
        step[..Channels].CopyTo(values.AsSpan(next * Channels, Channels));
        next = (next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
    }

    /// <summary>A channel's value <paramref name="age"/> steps ago (0: the latest).</summary>
    public float Get(int channel, int age)
    {
        if ((uint)age >= (uint)Count || (uint)channel >= (uint)Channels)
        {
            throw new ArgumentOutOfRangeException(nameof(age));
        }

        int slot = ((next - 1 - age) % Capacity + Capacity) % Capacity;
        return values[(slot * Channels) + channel];
    }

    public void Clear()
    {
        Count = 0;
        next = 0;
    }
}
