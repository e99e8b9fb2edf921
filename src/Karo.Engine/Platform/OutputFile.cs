using System.Runtime.InteropServices;

namespace Karo.Engine;

/// <summary>
/// A file the game writes for the player (a sound recording, a screenshot). The path is checked before the
/// work starts, and the file is written under a temporary name beside it and renamed over it only once
/// complete, so a failure (a full disk) never leaves a half-written or empty file behind.
/// </summary>
public sealed class OutputFile : IDisposable
{
    private bool done;

    private OutputFile(string path, string temporary)
    {
        Path = path;
        TemporaryPath = temporary;
    }

    /// <summary>Where the file ends up, as a full path.</summary>
    public string Path { get; }

    /// <summary>Where to write it meanwhile: beside <see cref="Path"/>, hidden, with its extension kept (image writers go by it).</summary>
    public string TemporaryPath { get; }

    /// <summary>Why nothing can be written at <paramref name="path"/>, in a few words; none when it looks writable.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file name was given";
        }

        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a valid path";
        }

        if (Directory.Exists(full) || System.IO.Path.EndsInDirectorySeparator(path))
        {
            return "it is a folder";
        }

        if (File.Exists(full) && !IsRegularFile(full))
        {
            // Renaming a finished file over a device such as /dev/null would replace the device.
            return "it is not a regular file";
        }

        // The nearest part of the path that exists must be a folder we may write in.
        string? folder = System.IO.Path.GetDirectoryName(full);
        while (folder is not null && !Directory.Exists(folder))
        {
            if (File.Exists(folder))
            {
                return $"'{folder}' is a file, not a folder";
            }

            folder = System.IO.Path.GetDirectoryName(folder);
        }

        return folder is null ? "its folder does not exist" : WriteProblem(folder);
    }

    /// <summary>Creates the folders and a temporary name for <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The path cannot be written; the message names it and says why.</exception>
    public static OutputFile Begin(string path)
    {
        if (Problem(path) is { } problem)
        {
            throw new IOException($"cannot write '{path}': {problem}");
        }

        string full = System.IO.Path.GetFullPath(path);
        string folder = System.IO.Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write '{path}': {FileProblem.Describe(ex)}", ex);
        }

        string name = System.IO.Path.GetFileNameWithoutExtension(full);
        string temporary = System.IO.Path.Combine(folder, $".{name}.{Environment.ProcessId}-{Guid.NewGuid():N}.part{System.IO.Path.GetExtension(full)}");
        return new OutputFile(full, temporary);
    }

    /// <summary>Puts the finished file in place, replacing what was there.</summary>
    /// <exception cref="IOException">The rename failed; the temporary file is removed and the message says why.</exception>
    public void Commit()
    {
        try
        {
            File.Move(TemporaryPath, Path, overwrite: true);
            done = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Dispose();
            throw new IOException($"cannot write '{Path}': {FileProblem.Describe(ex)}", ex);
        }
    }

    /// <summary>Removes the temporary file unless it was committed.</summary>
    public void Dispose()
    {
        if (done)
        {
            return;
        }

        done = true;
        try
        {
            File.Delete(TemporaryPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Hidden and named as ours; nothing else can be done about it.
        }
    }

    private static string? WriteProblem(string folder)
    {
        string probe = System.IO.Path.Combine(folder, $".karo-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FileProblem.Describe(ex);
        }
    }

    private static unsafe bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        // statx's layout is the same on every Linux architecture, unlike stat's.
        const int AtFdCwd = -100, StatxType = 1, ModeOffset = 28;
        const int TypeMask = 0xF000, Regular = 0x8000;
        byte* buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
        {
            return true;
        }

        return (*(ushort*)(buffer + ModeOffset) & TypeMask) == Regular;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
