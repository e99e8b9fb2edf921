using System.Buffers.Binary;

namespace Karo.Engine.Audio;

/// <summary>Reads and writes WAV files: PCM 8/16/24/32-bit and 32/64-bit float in; 16-bit PCM out.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// A wrapper code: Parse replaces it with the sub-format when the chunk is long enough.
    /// Otherwise it stays, and Decode rejects it as unsupported.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The largest sound file read: 64 MB, about six minutes of 48 kHz stereo float.</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>Loads a WAV file as a clip named after the file.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file we can read; the message names the file and what is wrong.</exception>
    public static AudioClip Read(string path)
    {
        byte[] bytes;
        try
        {
            // Only a regular file of a sane size: a pipe in its place would block the game, /dev/zero fill memory.
            bytes = DataFileReader.ReadBytes(path, MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: cannot read the sound file: {FileProblem.Describe(ex, path)}", ex);
        }

        return Parse(bytes, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Writes a clip as 16-bit PCM.</summary>
    public static void Write(string path, AudioClip clip)
    {
        using var w = new WavWriter(path, clip.SampleRate, clip.Channels);
        w.Write(clip.Samples);
    }

    /// <summary>Decodes WAV bytes; <paramref name="source"/> names them in errors.</summary>
    public static AudioClip Parse(ReadOnlySpan<byte> bytes, string source, string name)
    {
        // The length test comes first so that the slices stay in range. Bytes 4 to 7, the overall
        // size, are not checked.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{source}: not a WAV file (no RIFF/WAVE header).");
        }

        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            // Held as a long because the field is unsigned: sizes above 2147483647 would turn
            // negative in an int.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw new InvalidDataException($"{source}: the format chunk is too short ({size} bytes).");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                // Read as signed, so a huge rate comes out negative and fails the range check in
                // Decode.
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                // The byte rate and block size at offsets 8 to 13 are skipped; Decode works out
                // the frame size from bits and channels.
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                if (format == FormatExtensible && size >= 40 && body + 26 <= bytes.Length)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"{source}: the data chunk comes before the format chunk.");
                }

                // A file cut short (a recorder that crashed) keeps what it has.
                long available = Math.Min(size, bytes.Length - body);
                // Returns at the first data chunk, so anything after it is ignored.
                return Decode(bytes.Slice(body, (int)available), source, name, format, channels, rate, bits);
            }

            // Chunks are padded to an even length and the size leaves out the pad byte: a 5-byte
            // body at 20 puts the next chunk at 26.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }

        throw new InvalidDataException(haveFormat ? $"{source}: no data chunk." : $"{source}: no format chunk.");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> data, string source, string name, ushort format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > 32)
        {
            throw new InvalidDataException($"{source}: channel count {channels} is not supported (1..32).");
        }

        if (rate < 1000 || rate > 384000)
        {
            throw new InvalidDataException($"{source}: sample rate {rate} Hz is not supported (1000..384000).");
        }

        bool ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!ok)
        {
            throw new InvalidDataException($"{source}: sample format {format} with {bits} bits is not supported (PCM 8/16/24/32-bit or float 32/64-bit).");
        }

        int bytesPer = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the last 2
        // bytes are dropped. Empty data gives a clip with no samples.
        int frames = data.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integer formats map to -1 up to just under 1. 8-bit is unsigned with silence at 128;
            // the 24-bit case shifts up and back down to spread the sign bit, so FF FF FF becomes
            // -1 before scaling. Float samples are not scaled or clamped and may exceed 1.
            float v = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
            // NaN and infinities become silence, as does a 64-bit value too large for a float.
            samples[i] = float.IsFinite(v) ? v : 0f;
        }

        return AudioClip.FromInterleaved(name, samples, channels, rate);
    }
}
