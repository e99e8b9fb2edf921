namespace Karo.Engine.Audio;

/// <summary>Sample format conversions shared by the WAV writer and the device backend.</summary>
internal static class Pcm
{
    /// <summary>Float -1..1 to signed 16-bit, rounded and clamped.</summary>
    public static void ToInt16(ReadOnlySpan<float> source, Span<short> target)
    {
        for (int i = 0; i < source.Length; i++)
        {
            float s = source[i] * 32767f;
            target[i] = s >= 32767f ? short.MaxValue : s <= -32768f ? short.MinValue : (short)MathF.Round(s);
        }
    }
}
