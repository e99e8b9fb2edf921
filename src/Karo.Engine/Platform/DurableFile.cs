using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Karo.Engine;

/// <summary>
/// Writing a file the player keeps (settings, records) so that a crash or a full disk at any moment leaves a whole
/// file: the bytes go to a temp file beside it, named after this process, are flushed to the disk and renamed over
/// the old file, which is kept as the backup. Temp files of a process that has ended are strays and can be removed;
/// a file that cannot be read is moved aside under a time-stamped name rather than overwritten.
/// </summary>
public static class DurableFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>True for the failures a disk or a file system reports, which a caller logs and survives.</summary>
    public static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException;

    /// <summary>Puts <paramref name="bytes"/> in place at <paramref name="path"/>, the old file becoming <paramref name="backup"/>.</summary>
    /// <exception cref="IOException">The disk or the file system failed (also <see cref="UnauthorizedAccessException"/>,
    /// <see cref="NotSupportedException"/>); the old file is as it was and no temp file is left.</exception>
    public static void Write(string path, string backup, byte[] bytes) => Write(SettingsFiles.Instance, path, backup, bytes);

    /// <summary>Removes the temp files a save of <paramref name="path"/> left when its process died before the rename.</summary>
    public static void RemoveStrays(string path) => RemoveStrays(SettingsFiles.Instance, path);

    /// <summary>Renames a bad file to <c>&lt;name&gt;.corrupt-&lt;time&gt;</c>; the new path, or none when it could not be moved.</summary>
    public static string? MoveAside(string path) => MoveAside(SettingsFiles.Instance, path);

    /// <summary>
    /// Why the top level of a kept file cannot be read as format <paramref name="supported"/>: not an object, no
    /// "version" number, or another version. None when it can, and none with <paramref name="newer"/> set when a newer
    /// game wrote it (not damage: that game's file is to be kept).
    /// </summary>
    public static string? VersionProblem(JsonElement root, int supported, out int? newer)
    {
        newer = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "the top level is not an object";
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
        {
            return "no format version";
        }

        if (version.TryGetInt32(out int v) && v > supported)
        {
            newer = v;
            return null;
        }

        return version.TryGetInt32(out v) && v == supported ? null
            : $"format version {DataJson.Shown(version.GetRawText())} is not supported, expected {supported}";
    }

    internal static void Write(ISettingsFiles files, string path, string backup, byte[] bytes)
    {
        string temp = $"{path}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            files.WriteDurable(temp, bytes);
            if (files.Exists(path))
            {
                files.Replace(temp, path, backup);
            }
            else
            {
                files.Move(temp, path);
            }
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            TryDelete(files, temp);
            throw;
        }
    }

    internal static void RemoveStrays(ISettingsFiles files, string path)
    {
        if (Path.GetDirectoryName(path) is not { Length: > 0 } folder)
        {
            return;
        }

        string name = Path.GetFileName(path);
        foreach (var stray in files.Find(folder, name + TempMarker + "*"))
        {
            // Left by a save that never reached its rename; the file itself is intact. A temp file of a game still
            // running is its save in flight and stays.
            if (!WriterIsRunning(name, stray))
            {
                TryDelete(files, stray);
            }
        }
    }

    internal static string? MoveAside(ISettingsFiles files, string path)
    {
        string stem = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        string target = stem;
        for (int n = 2; files.Exists(target); n++)
        {
            target = $"{stem}-{n}";
        }

        try
        {
            files.Move(path, target);
            return target;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            return null;
        }
    }

    internal static void TryDelete(ISettingsFiles files, string path)
    {
        try
        {
            if (files.Exists(path))
            {
                files.Delete(path);
            }
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // A stray temp file is harmless; the next load tries again.
        }
    }

    // "<name>.tmp-<process id>-<random>"; a name without a process id comes from an older build, long gone.
    private static bool WriterIsRunning(string name, string temp)
    {
        string rest = Path.GetFileName(temp)[(name.Length + TempMarker.Length)..];
        int dash = rest.IndexOf('-');
        if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
        {
            return false;
        }

        if (pid == Environment.ProcessId)
        {
            // This process saves on its main thread only: nothing of ours is in flight while it loads.
            return false;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }
}
