using System.Runtime.InteropServices;

namespace Karo.Engine;

/// <summary>
/// What a path names, without opening it: opening a pipe blocks until something writes into it, and a device such
/// as /dev/zero never ends, so a reader must know before it opens.
/// </summary>
internal static partial class FileKind
{
    public enum Kind
    {
        Missing,
        Regular,
        Folder,

        /// <summary>A pipe, a device or a socket.</summary>
        Special,
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int FormatMask = 0xF000;
    private const int RegularFormat = 0x8000;
    private const int FolderFormat = 0x4000;

    private static bool statxMissing = !OperatingSystem.IsLinux();

    /// <summary>The kind of what <paramref name="path"/> names, links followed.</summary>
    public static Kind Of(string path)
    {
        if (Directory.Exists(path))
        {
            return Kind.Folder;
        }

        if (!File.Exists(path))
        {
            return Kind.Missing;
        }

        if (OperatingSystem.IsWindows())
        {
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? Kind.Special : Kind.Regular;
        }

        return Mode(path) is { } mode && (mode & FormatMask) != RegularFormat
            ? (mode & FormatMask) == FolderFormat ? Kind.Folder : Kind.Special
            : Kind.Regular;
    }

    // statx's record has one layout on every Linux architecture, unlike stat's; null where it is not there.
    private static unsafe int? Mode(string path)
    {
        if (statxMissing)
        {
            return null;
        }

        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return null;
        }

        return *(ushort*)(buffer + ModeOffset);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
