/*
 * Checks WAV reading and writing, and how AudioClip.Load refuses files it cannot use. Format tests
 * build their bytes in memory with the Wav helper and pass them to WavFile.Parse, while the
 * refusal tests load paths in a temporary directory, because the message must name the file. The
 * helper does not check its arguments, so the same code yields both good and bad headers.
 */
using System.Buffers.Binary;
using Karo.Engine.Audio;

namespace Karo.Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("karo-wav-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own directory and
    /// removes it afterwards.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_written_clip_reads_back_within_16_bit_rounding()
    {
        // Two channels turn these eight samples into four frames. The last two lie outside -1 to 1
        // and are expected back clamped to 1 and -1.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 2f, -3f };
        string path = Path.Combine(dir, "round.wav");
        WavFile.Write(path, new AudioClip("round", samples, 2, 22050));
        var back = WavFile.Read(path);

        Assert.Equal((2, 22050, 4), (back.Channels, back.SampleRate, back.FrameCount));
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 1f, -1f];
        for (int i = 0; i < expected.Length; i++)
        {
            // The tolerance is about two 16-bit steps of 1/32768.
            Assert.Equal(expected[i], back.Samples[i], 1f / 16000f);
        }
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 0x80, so 0xC0 gives (192 - 128) / 128 = 0.5. The
    /// 24-bit samples are signed and little-endian: 0x400000 / 0x800000 = 0.5. Format 3 holds IEEE
    /// floats, which need no scaling.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0x80, 0xC0, 0x40 }, new[] { 0f, 0.5f, -0.5f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0, 0xBF }, new[] { 0.5f, -0.5f })]
    public void Pcm_and_float_formats_decode(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavFile.Parse(Wav(format, 1, 8000, bits, data), "test.wav", "t");
        Assert.Equal(expected.Length, clip.FrameCount);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Samples[i], 1e-3f);
        }
    }

    [Fact]
    public void More_than_two_channels_fold_to_mono()
    {
        // One frame of six 16-bit samples.
        var data = new byte[6 * 2];
        for (int c = 0; c < 6; c++)
        {
            // Three channels hold 16384 / 32768 = 0.5 and three hold 0, so their mean is 1.5 / 6 =
            // 0.25.
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(c * 2), (short)(c < 3 ? 16384 : 0));
        }

        var clip = WavFile.Parse(Wav(1, 6, 48000, 16, data), "surround.wav", "s");
        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.25f, clip.Samples[0], 1e-3f);
    }

    [Theory]
    [InlineData("not a wav", "not a WAV file")]
    [InlineData("bits", "sample format 1 with 12 bits")]
    [InlineData("rate", "sample rate 0 Hz")]
    [InlineData("nofmt", "no format chunk")]
    public void Bad_files_are_refused_with_the_file_and_the_fault(string fault, string expected)
    {
        // The last arm serves "nofmt": a valid RIFF and WAVE start with no chunk after it.
        byte[] bytes = fault switch
        {
            "not a wav" => "hello, this is text"u8.ToArray(),
            "bits" => Wav(1, 1, 8000, 12, new byte[4]),
            "rate" => Wav(1, 1, 0, 16, new byte[4]),
            _ => "RIFF\0\0\0\0WAVE"u8.ToArray(),
        };
        string path = Path.Combine(dir, "bad.wav");
        File.WriteAllBytes(path, bytes);

        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
        Assert.Contains(path, ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_file_cut_short_keeps_the_samples_it_has()
    {
        var bytes = Wav(1, 1, 8000, 16, new byte[] { 0, 0x40, 0, 0xC0 });
        // Offset 40 is the size field of the data chunk in the header Wav builds. It now claims
        // 1000 bytes where 4 follow, which is two mono 16-bit samples.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 1000);
        Assert.Equal(2, WavFile.Parse(bytes, "cut.wav", "cut").FrameCount);
    }

    [Fact]
    public void Broken_ogg_and_unknown_formats_name_the_file()
    {
        string ogg = Path.Combine(dir, "broken.ogg");
        File.WriteAllText(ogg, "not vorbis");
        Assert.Contains(ogg, Assert.Throws<InvalidDataException>(() => AudioClip.Load(ogg)).Message);

        // This file is never created, so the exception type shows that the extension is refused
        // before a missing file is noticed.
        string mp3 = Path.Combine(dir, "song.mp3");
        Assert.Contains(mp3, Assert.Throws<NotSupportedException>(() => AudioClip.Load(mp3)).Message);
    }

    // A player's sound file is read like a data file: a pipe in its place blocked the game, /dev/zero filled memory.
    [Theory]
    [InlineData("engine.wav")]
    [InlineData("engine.ogg")]
    public void A_sound_file_that_is_a_device_is_refused_without_reading_it(string name)
    {
        // The device path needs Linux; on other systems the case passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string zero = Path.Combine(dir, name);
        File.CreateSymbolicLink(zero, "/dev/zero");
        var e = Assert.Throws<IOException>(() => AudioClip.Load(zero));
        Assert.Equal($"{zero}: cannot read the sound file: it is not a regular file (a pipe, a device or a socket)", e.Message);
    }

    /// <summary>
    /// Builds a WAV file with a 44-byte header, one format chunk and one data chunk. Tests rely on
    /// these fixed offsets when they damage a field afterwards.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        // Bytes per frame across all channels; the six-channel 16-bit case gives 12.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }
}
