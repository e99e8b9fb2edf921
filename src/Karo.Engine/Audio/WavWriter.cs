/*
 * Turns interleaved float samples into a 16-bit PCM WAV file without holding the sound in memory.
 * The constructor creates the file and writes a header with a data size of 0; Write converts and
 * appends blocks while counting their bytes; Dispose returns to the start and writes the header
 * again with the final count. Until Dispose has run, the header therefore describes an empty
 * sound. The conversion buffers are reused for each block, so calls to Write must not overlap.
 */
using System.Buffers.Binary;

namespace Karo.Engine.Audio;

/// <summary>Streams 16-bit PCM to a WAV file; the sizes in the header are written when it is disposed.</summary>
internal sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;

    private readonly FileStream stream;
    private readonly string path;
    private readonly int channels;
    private readonly short[] pcm = new short[4096];
    private readonly byte[] bytes = new byte[4096 * 2];
    private long dataBytes;

    /// <exception cref="IOException">The file cannot be created; the message names it.</exception>
    public WavWriter(string path, int sampleRate, int channels)
    {
        this.path = path;
        this.channels = channels;
        try
        {
            // Resolving the full path first gives a bare file name a directory too, the current
            // one; a missing directory is created because FileMode.Create makes only the file.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"{path}: cannot write the sound file: {ex.Message}", ex);
        }

        SampleRate = sampleRate;
        // Reserves the header's space so that samples start at byte 44. SampleRate must be set
        // before this call, since the header reads it.
        WriteHeader(0);
    }

    public int SampleRate { get; }

    /// <summary>Frames written so far.</summary>
    public long FrameCount => dataBytes / (2 * channels);

    /// <summary>Appends interleaved float samples (-1..1, clamped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, pcm.Length);
            Pcm.ToInt16(samples[..n], pcm);
            for (int i = 0; i < n; i++)
            {
                short s = pcm[i];
                // Low byte first, as WAV requires, whatever the machine's byte order: -2 is 0xFFFE
                // and is stored as FE FF.
                bytes[2 * i] = (byte)s;
                bytes[2 * i + 1] = (byte)(s >> 8);
            }

            stream.Write(bytes, 0, n * 2);
            dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    public void Dispose()
    {
        try
        {
            stream.Position = 0;
            WriteHeader(dataBytes);
            stream.Flush();
        }
        catch (IOException ex)
        {
            throw new IOException($"{path}: cannot finish the sound file: {ex.Message}", ex);
        }
        finally
        {
            stream.Dispose();
        }
    }

    private void WriteHeader(long data)
    {
        // The RIFF size counts the 36 header bytes after its own field plus the data, so 1000 data
        // bytes give 1036. The cap keeps that sum from wrapping in 32 bits.
        uint dataSize = (uint)Math.Min(data, uint.MaxValue - 36);
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400, with 4 bytes per
        // frame in the next field.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataSize);
        stream.Write(h);
    }
}
