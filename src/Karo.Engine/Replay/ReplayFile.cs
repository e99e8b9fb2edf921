/*
 * Loads a recorded run and refuses it unless every check passes. Read fetches the bytes and Parse
 * tests the uncompressed prefix, inflates the rest through Unpack and has ParsePayload walk it: a
 * JSON header, then tagged records up to an End record that carries a hash of what came before.
 * The instance is filled as records are met, but it reaches the caller only after that hash and
 * then the game version agree. Refusals from these checks are ReplayFileExceptions whose messages
 * are lower-case fragments, meant to follow other words.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Replay;

/// <summary>A replay read whole from its file and checked: its header, its records by kind, its length and checksum.</summary>
public sealed class ReplayFile
{
    // More than a day of frames unpacks to less than this; only a damaged or hostile file needs more.
    private const long MaxUnpackedBytes = 1L << 30;

    /// <summary>
    /// Names are matched in camelCase and with regard to case, so a header written with another
    /// naming would leave its properties unset and fail the scene check in ParsePayload.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
    };

    private ReplayFile(ReplayHeader header)
    {
        Header = header;
    }

    /// <summary>The version replays are written with and must have to be played: the game's, without its build hash.</summary>
    public static string GameVersion => Informational().Version;

    /// <summary>The build hash of this game (the commit), when the build knew it.</summary>
    public static string? GameBuild => Informational().Build;

    /// <summary>
    /// ParsePayload guarantees a non-empty Scene and a FixedDeltaTime above zero here.
    /// </summary>
    public ReplayHeader Header { get; }

    /// <summary>Each recorded frame's unscaled length, seconds.</summary>
    public List<float> Frames { get; } = new();

    public List<ReplayTimeScale> TimeScales { get; } = new();

    public List<ReplayInput> Inputs { get; } = new();

    public List<ReplayRestart> Restarts { get; } = new();

    /// <summary>
    /// Kept in file order, not sorted. ReplayChecker moves through them forwards only, so it relies
    /// on their steps ascending.
    /// </summary>
    public List<ReplayKeyframe> Keyframes { get; } = new();

    /// <summary>Fixed steps the recorded run took.</summary>
    public int Steps { get; private set; }

    /// <summary>The state hash the recorded run ended with.</summary>
    public ulong Checksum { get; private set; }

    /// <summary>Reads and checks the replay at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFileException">It cannot be played; the message says why in a few words.</exception>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The two not-found exceptions are IOExceptions too, so they are picked out before the
            // general wording. Path errors get fixed text; FileProblem.Describe sees only the
            // remaining I/O and access errors.
            throw new ReplayFileException(ex is FileNotFoundException or DirectoryNotFoundException
                ? "there is no such file"
                : "it cannot be read: " + (ex is ArgumentException or NotSupportedException ? "it is not a valid path" : FileProblem.Describe(ex, path)));
        }

        return Parse(bytes);
    }

    /// <summary>Checks and reads the bytes of a replay file.</summary>
    /// <exception cref="ReplayFileException">They cannot be played; the message says why in a few words.</exception>
    public static ReplayFile Parse(byte[] bytes)
    {
        var magic = ReplayFormat.Magic;
        // The length is tested first, which keeps both the slice here and the two-byte format read
        // below within the array.
        if (bytes.Length < magic.Length + 2 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
        {
            throw new ReplayFileException("it is not a Karo replay");
        }

        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(magic.Length, 2));
        // Equality, not a minimum: older formats are refused as well as newer ones. This comes
        // before unpacking because the layout of the rest depends on it.
        if (format != ReplayFormat.Version)
        {
            throw new ReplayFileException($"it is a replay of format {format}; this game plays format {ReplayFormat.Version}");
        }

        byte[] payload = Unpack(bytes, magic.Length + 2);
        ReplayFile replay;
        try
        {
            replay = ParsePayload(payload);
        }
        catch (EndOfStreamException)
        {
            // BinaryReader throws this when a value is cut short, and also when the records run
            // out with no End record, since ParsePayload's loop then reads a kind byte past the
            // end.
            throw new ReplayFileException("it is damaged: it ends before its last record");
        }

        // Compared after the payload's hash has matched, so a damaged header is reported as damage
        // and not as a different version.
        if (replay.Header.GameVersion != GameVersion)
        {
            throw new ReplayFileException(
                $"it was recorded by Karo {replay.Header.GameVersion} and this is Karo {GameVersion}, whose simulation may differ; play it with that version");
        }

        return replay;
    }

    private static byte[] Unpack(byte[] bytes, int at)
    {
        try
        {
            using var packed = new ZLibStream(new MemoryStream(bytes, at, bytes.Length - at), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var buffer = new byte[1 << 16];
            int n;
            while ((n = packed.Read(buffer)) > 0)
            {
                // Tested before the write, so the buffer never grows past the limit; exactly
                // 1,073,741,824 bytes still passes.
                if (unpacked.Length + n > MaxUnpackedBytes)
                {
                    throw new ReplayFileException("it is damaged: it unpacks to more than a replay can hold");
                }

                unpacked.Write(buffer, 0, n);
            }

            return unpacked.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new ReplayFileException("it is damaged: its data cannot be unpacked");
        }
    }

    private static ReplayFile ParsePayload(byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload));
        int headerLength = r.ReadInt32();
        // The 4 bytes of the length itself are taken off: a 100-byte payload allows a header of at
        // most 96. ReadBytes returns a short array at the end of the stream instead of throwing,
        // so the check has to be made here.
        if (headerLength <= 0 || headerLength > ReplayFormat.MaxHeaderBytes || headerLength > payload.Length - 4)
        {
            throw new ReplayFileException("it is damaged: its header's length is wrong");
        }

        ReplayHeader? header;
        try
        {
            header = JsonSerializer.Deserialize<ReplayHeader>(r.ReadBytes(headerLength), JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new ReplayFileException($"it is damaged: its header is not valid ({ex.Message.Split('.')[0]})");
        }

        // The negated comparison also refuses NaN, which "<= 0" would let through. A header of
        // JSON null arrives as a null object.
        if (header is null || string.IsNullOrEmpty(header.Scene) || !(header.FixedDeltaTime > 0f))
        {
            throw new ReplayFileException("it is damaged: its header has no scene or fixed step");
        }

        var replay = new ReplayFile(header);
        while (true)
        {
            // Taken before the kind byte is read, so the error below gives the record's own start,
            // counted in the unpacked payload.
            long at = r.BaseStream.Position;
            byte kind = r.ReadByte();
            // Records carry no length, so each case must consume exactly its record's bytes or the
            // next kind is read from the wrong place. For the same reason an unknown kind cannot
            // be skipped.
            switch (kind)
            {
                case ReplayFormat.Frame:
                    replay.Frames.Add(r.ReadSingle());
                    break;
                case ReplayFormat.TimeScale:
                    replay.TimeScales.Add(new ReplayTimeScale(r.ReadInt32(), r.ReadInt32(), r.ReadSingle()));
                    break;
                case ReplayFormat.Input:
                    replay.Inputs.Add(ReadInput(r));
                    break;
                case ReplayFormat.Restart:
                    replay.Restarts.Add(new ReplayRestart(r.ReadInt32(), r.ReadInt32(), ReadRandom(r)));
                    break;
                case ReplayFormat.Keyframe:
                    replay.Keyframes.Add(ReadKeyframe(r));
                    break;
                case ReplayFormat.End:
                    replay.Steps = r.ReadInt32();
                    replay.Checksum = r.ReadUInt64();
                    // The hash covers everything from the header's length through End's steps and
                    // checksum, but not its own 8 bytes. Unpack's limit keeps this position within
                    // an int.
                    long hashed = r.BaseStream.Position;
                    ulong expected = r.ReadUInt64();
                    // End must be the last record: even one byte after the hash is refused. This
                    // hash is about the file's contents, while Checksum above is the run's final
                    // state, compared in ReplayChecker.Summary.
                    if (r.BaseStream.Position != payload.Length ||
                        ReplayFormat.Hash(ReplayFormat.HashStart, payload.AsSpan(0, (int)hashed)) != expected)
                    {
                        throw new ReplayFileException("it is damaged: its contents do not match their checksum");
                    }

                    return replay;
                default:
                    throw new ReplayFileException($"it is damaged: an unknown record (kind {kind}) at byte {at}");
            }
        }
    }

    /// <summary>
    /// Takes 14 bytes plus 4 per value, so an input with two values is 22 bytes long.
    /// </summary>
    private static ReplayInput ReadInput(BinaryReader r)
    {
        int frame = r.ReadInt32(), step = r.ReadInt32();
        byte kind = r.ReadByte();
        int arg = r.ReadInt32();
        int count = r.ReadByte();
        if (count > ReplayFormat.MaxInputValues)
        {
            throw new ReplayFileException($"it is damaged: an input with {count} values");
        }

        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = r.ReadSingle();
        }

        return new ReplayInput(frame, step, kind, arg, values);
    }

    /// <summary>
    /// Takes 16 bytes plus 56 per body (a name hash and 13 floats), so ten bodies make 576.
    /// </summary>
    private static ReplayKeyframe ReadKeyframe(BinaryReader r)
    {
        int step = r.ReadInt32();
        ulong hash = r.ReadUInt64();
        int count = r.ReadInt32();
        // Checked before the array is made: a negative count would throw an exception that Parse
        // does not turn into a ReplayFileException. Zero is accepted and gives an empty keyframe.
        if (count < 0 || count > ReplayFormat.MaxBodies)
        {
            throw new ReplayFileException($"it is damaged: a keyframe of {count} bodies");
        }

        var bodies = new BodyState[count];
        for (int i = 0; i < count; i++)
        {
            uint name = r.ReadUInt32();
            var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var v = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var w = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            // The recorded order is kept because BodyStates.Apply tries the body at the same index
            // first.
            bodies[i] = new BodyState(name, p, q, v, w);
        }

        return new ReplayKeyframe(step, hash, bodies);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so their order here is the order of the fields in the
    /// file.
    /// </summary>
    private static RuntimeRandomState ReadRandom(BinaryReader r) =>
        new(r.ReadInt32(), r.ReadInt32(), new RandomState(r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32()));

    private static (string Version, string? Build) Informational()
    {
        string? v = typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString();
        if (v is null)
        {
            return ("unknown", null);
        }

        // Splits at the first plus: "1.4.0+9f3c" gives "1.4.0" and "9f3c", so builds of one
        // version accept each other's replays. Without a plus the build is null.
        int plus = v.IndexOf('+');
        return plus < 0 ? (v, null) : (v[..plus], v[(plus + 1)..]);
    }
}
