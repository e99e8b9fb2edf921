namespace Karo.Engine.Replay;

/// <summary>
/// The replay file: 8 magic bytes, the format version (16 bits, little-endian), then a zlib stream holding the header
/// (its length and UTF-8 JSON), the records in the order they happened, an end record and an FNV-1a hash of all the
/// unpacked bytes before it, so a damaged file is told from a good one.
/// </summary>
public static class ReplayFormat
{
    /// <summary>Changes whenever a record's layout changes; a file of another format is refused.</summary>
    public const int Version = 1;

    /// <summary>The file name ending of replays the game writes.</summary>
    public const string Extension = ".karo-replay";

    // The line ending in it catches a transfer that rewrote line endings, as PNG's signature does.
    internal static ReadOnlySpan<byte> Magic => "KRPLAY\r\n"u8;

    internal const byte Frame = 1;
    internal const byte TimeScale = 2;
    internal const byte Input = 3;
    internal const byte Restart = 4;
    internal const byte Keyframe = 5;
    internal const byte End = 6;

    // A body's pose and velocities: position 3, rotation 4, velocity 3, angular velocity 3.
    internal const int FloatsPerBody = 13;

    // Bounds that only a damaged file exceeds, so one cannot make the reader allocate without end.
    internal const int MaxHeaderBytes = 1 << 20;
    internal const int MaxInputValues = 64;
    internal const int MaxBodies = 1 << 16;

    internal const ulong HashStart = 14695981039346656037UL;
    internal const ulong HashPrime = 1099511628211UL;

    /// <summary>FNV-1a of <paramref name="bytes"/>: what replays check their contents and data files with.</summary>
    public static ulong HashOf(ReadOnlySpan<byte> bytes) => Hash(HashStart, bytes);

    internal static ulong Hash(ulong hash, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            hash = (hash ^ b) * HashPrime;
        }

        return hash;
    }
}
