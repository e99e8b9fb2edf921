using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Karo.Engine;

/// <summary>
/// Reads the small files a player or modder edits (data files, the settings file). Only regular files are opened, so a
/// pipe or a device in their place cannot hang the game or fill its memory, and only up to <see cref="MaxBytes"/>: a car
/// file is a few KB. Text is UTF-8 (a byte-order mark is skipped); anything else is refused, not silently replaced.
/// </summary>
public static class DataFileReader
{
    /// <summary>The largest file read: 1 MB, hundreds of times the largest shipped data file.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes of the file.</summary>
    /// <exception cref="UnreadableFileException">It is missing, not a regular file, too large or unreadable.</exception>
    public static byte[] ReadBytes(string path, int maxBytes = MaxBytes)
    {
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing:
                throw new UnreadableFileException(Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "") ? "it does not exist" : "its folder does not exist", missing: true);
            case FileKind.Kind.Folder:
                throw new UnreadableFileException("it is a folder, not a file");
            case FileKind.Kind.Special:
                throw new UnreadableFileException("it is not a regular file (a pipe, a device or a socket)");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > maxBytes)
            {
                throw TooLarge(stream.Length, maxBytes);
            }

            // Read one byte past the cap: a file that grows while it is read, or reports no length, is still caught.
            var buffer = new byte[Math.Min(maxBytes + 1, stream.CanSeek ? (int)stream.Length + 1 : maxBytes + 1)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        throw TooLarge(total, maxBytes, known: false);
                    }

                    Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
                }

                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            if (total > maxBytes)
            {
                throw TooLarge(total, maxBytes, known: false);
            }

            return total == buffer.Length ? buffer : buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not UnreadableFileException)
        {
            throw new UnreadableFileException(FileProblem.Describe(e), e is FileNotFoundException or DirectoryNotFoundException);
        }
    }

    /// <summary>The text of the file.</summary>
    /// <exception cref="UnreadableFileException">It cannot be read (see <see cref="ReadBytes"/>) or is not UTF-8 text.</exception>
    public static string ReadText(string path, int maxBytes = MaxBytes)
    {
        var bytes = ReadBytes(path, maxBytes);
        return Decode(bytes) ?? throw new UnreadableFileException(NotUtf8(bytes));
    }

    /// <summary>The UTF-8 text in <paramref name="bytes"/> without a byte-order mark, or none when they are not UTF-8.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Bom))
        {
            bytes = bytes[Bom.Length..];
        }

        return Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : null;
    }

    /// <summary>Where <paramref name="bytes"/> stop being UTF-8, as a phrase: "it is not UTF-8 text (byte 0xFF on line 3)".</summary>
    public static string NotUtf8(ReadOnlySpan<byte> bytes)
    {
        var chars = ArrayPool<char>.Shared.Rent(4096);
        try
        {
            int at = 0;
            while (at < bytes.Length)
            {
                var status = Utf8.ToUtf16(bytes[at..], chars, out int read, out _, replaceInvalidSequences: false);
                at += read;
                if (status is System.Buffers.OperationStatus.InvalidData or System.Buffers.OperationStatus.NeedMoreData)
                {
                    int line = bytes[..at].Count((byte)'\n') + 1;
                    return $"it is not UTF-8 text (byte 0x{bytes[at]:X2} on line {line})";
                }

                if (status == System.Buffers.OperationStatus.Done)
                {
                    break;
                }
            }

            return "it is not UTF-8 text";
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static UnreadableFileException TooLarge(long size, int maxBytes, bool known = true) =>
        new($"it is {(known ? FileProblem.Size(size) : "larger than " + FileProblem.Size(maxBytes))}; the game reads files of at most {FileProblem.Size(maxBytes)}", tooLarge: true);
}
