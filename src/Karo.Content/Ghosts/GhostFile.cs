using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Karo.Content.Records;

namespace Karo.Content.Ghosts;

/// <summary>
/// The bytes of a ghost file, little-endian: the text "KARO-GHOST", the format version (int32), the record it belongs
/// to (mode, place, car file, tuning hash and detail, each an int32 byte count and UTF-8), the lap time (float64,
/// seconds), the sample interval (float32, seconds), the wheel count and sample count (int32), the samples (float32:
/// position x, y, z in metres, rotation x, y, z, w, then per wheel drop in metres, steer and spin in degrees) and the
/// SHA-256 of everything before it, so a file cut short or changed on disk is told from a whole one.
/// </summary>
public static class GhostFile
{
    public const int FormatVersion = 1;

    public const int MaxWheels = 16;

    /// <summary>The longest lap kept: an hour at 20 samples a second.</summary>
    public const int MaxSamples = 20 * 3600;

    /// <summary>Farther than this from the origin a position is not on any course, metres.</summary>
    public const float MaxDistance = 100_000f;

    private static readonly byte[] Magic = "KARO-GHOST"u8.ToArray();
    private const int HashBytes = 32;
    private const int MaxText = 256;

    public static byte[] Write(RecordKey key, GhostLap lap)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            foreach (string text in Texts(key))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                w.Write(bytes.Length);
                w.Write(bytes);
            }

            w.Write(lap.LapTime);
            w.Write(lap.Interval);
            w.Write(lap.WheelCount);
            w.Write(lap.SampleCount);
            foreach (float f in lap.Data)
            {
                w.Write(f);
            }
        }

        buffer.Write(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
        return buffer.ToArray();
    }

    /// <summary>
    /// The lap in <paramref name="bytes"/>, or why it cannot be used (in the player's words). <paramref name="newer"/>
    /// is set, with no lap, for a file of a newer format: not damage, to be kept for the game that wrote it.
    /// </summary>
    public static GhostLap? Read(ReadOnlySpan<byte> bytes, RecordKey key, out string? problem, out int? newer)
    {
        newer = null;
        if (bytes.Length < Magic.Length + 4 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "it is not a ghost file";
            return null;
        }

        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes[Magic.Length..]);
        if (version > FormatVersion)
        {
            newer = version;
            problem = $"it was written by a newer version of the game (format version {version}; this one reads {FormatVersion})";
            return null;
        }

        if (version != FormatVersion)
        {
            problem = $"format version {version} is not one this game reads ({FormatVersion})";
            return null;
        }

        if (bytes.Length < Magic.Length + 4 + HashBytes
            || !SHA256.HashData(bytes[..^HashBytes]).AsSpan().SequenceEqual(bytes[^HashBytes..]))
        {
            problem = "its check sum does not match its contents (cut short or changed)";
            return null;
        }

        var r = new Reader(bytes[..^HashBytes], Magic.Length + 4);
        return Body(ref r, key, out problem);
    }

    private static GhostLap? Body(ref Reader r, RecordKey key, out string? problem)
    {
        string[] names = ["mode", "place", "car", "tuning", "detail"];
        string[] wanted = Texts(key);
        for (int i = 0; i < names.Length; i++)
        {
            if (r.Text() is not { } text)
            {
                problem = $"field '{names[i]}' is cut short";
                return null;
            }

            if (text != wanted[i])
            {
                problem = $"it belongs to another record ({names[i]} '{text}', not '{wanted[i]}')";
                return null;
            }
        }

        if (!r.Double(out double lapTime) || !r.Float(out float interval) || !r.Int(out int wheels) || !r.Int(out int count))
        {
            problem = "its header is cut short";
            return null;
        }

        if (!double.IsFinite(lapTime) || lapTime <= 0.0)
        {
            problem = $"lap time {lapTime} s is not a time above 0 s";
            return null;
        }

        if (!(interval >= 0.005f && interval <= 1f))
        {
            problem = $"sample interval {interval} s is outside 0.005 to 1 s";
            return null;
        }

        if (wheels < 0 || wheels > MaxWheels)
        {
            problem = $"wheel count {wheels} is outside 0 to {MaxWheels}";
            return null;
        }

        if (count < 1 || count > MaxSamples)
        {
            problem = $"sample count {count} is outside 1 to {MaxSamples}";
            return null;
        }

        // Samples run from the line to the lap's end: as many as the lap time holds, give or take one.
        double span = (count - 1) * (double)interval;
        if (span > lapTime + interval || span < lapTime - (2.0 * interval))
        {
            problem = $"{count} samples every {interval} s do not cover a lap of {lapTime} s";
            return null;
        }

        int stride = GhostLap.BodyFloats + (GhostLap.WheelFloats * wheels);
        if (r.Left != (long)count * stride * 4)
        {
            problem = $"it holds {r.Left} bytes of samples where {count} samples of {wheels} wheels take {(long)count * stride * 4}";
            return null;
        }

        var data = new float[count * stride];
        for (int i = 0; i < data.Length; i++)
        {
            r.Float(out data[i]);
            if (Bad(data[i], i % stride, out string? why))
            {
                problem = $"sample {(i / stride) + 1}: {why}";
                return null;
            }
        }

        for (int s = 0; s < count; s++)
        {
            var q = data.AsSpan((s * stride) + 3, 4);
            float length = MathF.Sqrt((q[0] * q[0]) + (q[1] * q[1]) + (q[2] * q[2]) + (q[3] * q[3]));
            if (MathF.Abs(length - 1f) > 0.01f)
            {
                problem = $"sample {s + 1}: rotation of length {length:0.###} is not a rotation (length 1)";
                return null;
            }
        }

        problem = null;
        return new GhostLap(lapTime, interval, wheels, data);
    }

    private static bool Bad(float value, int slot, out string? why)
    {
        why = null;
        if (!float.IsFinite(value))
        {
            why = $"value {value} is not a number";
        }
        else if (slot < 3 && MathF.Abs(value) > MaxDistance)
        {
            why = $"position {value} m is outside -{MaxDistance} to {MaxDistance} m";
        }

        return why is not null;
    }

    private static string[] Texts(RecordKey key) => [key.Mode, key.Place, key.CarFile, key.TuningHash, key.Detail];

    // Reads forward through the bytes; every read says whether the bytes held it.
    private ref struct Reader(ReadOnlySpan<byte> bytes, int at)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int at = at;

        public readonly long Left => bytes.Length - at;

        public bool Int(out int value)
        {
            value = 0;
            if (Left < 4)
            {
                return false;
            }

            value = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            at += 4;
            return true;
        }

        public bool Float(out float value)
        {
            value = 0f;
            if (Left < 4)
            {
                return false;
            }

            value = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
            at += 4;
            return true;
        }

        public bool Double(out double value)
        {
            value = 0.0;
            if (Left < 8)
            {
                return false;
            }

            value = BinaryPrimitives.ReadDoubleLittleEndian(bytes[at..]);
            at += 8;
            return true;
        }

        public string? Text()
        {
            if (!Int(out int n) || n < 0 || n > MaxText || Left < n)
            {
                return null;
            }

            string s = Encoding.UTF8.GetString(bytes.Slice(at, n));
            at += n;
            return s;
        }
    }
}
