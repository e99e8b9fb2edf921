/*
 * Forwards the settings store's file steps to the runtime through one stateless shared instance;
 * failures reach the caller as exceptions.
 */
namespace Karo.Engine;

/// <summary>The real file system.</summary>
internal sealed class SettingsFiles : ISettingsFiles
{
    public static SettingsFiles Instance { get; } = new();

    // A folder in the file's place counts: it must be reported and never written over.
    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public byte[] ReadAll(string path) => DataFileReader.ReadBytes(path);

    public void WriteDurable(string path, byte[] bytes)
    {
        // CreateNew throws when the path is taken, so no existing file is truncated.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        // Otherwise a power cut after the rename could lose bytes still in the system's cache.
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Throws when the destination does not exist yet.
    /// </summary>
    public void Replace(string source, string destination, string backup) =>
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    /// <summary>
    /// A missing folder gives no matches, where GetFiles alone would throw.
    /// </summary>
    public IEnumerable<string> Find(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : Array.Empty<string>();
}
