/*
 * Wraps the real settings file access so that a test can make a read, a write or a replace fail
 * for chosen paths. A hook gets the path and returns the exception to throw, or null to let the
 * call through. It is asked before the real call, so an operation made to fail leaves the disk as
 * it was.
 */
namespace Karo.Engine.Tests.Platform;

/// <summary>The real file system, except that the named operations throw (a full disk, a read-only folder, a crash).</summary>
internal sealed class FaultyFiles : ISettingsFiles
{
    private readonly ISettingsFiles real = SettingsFiles.Instance;

    public Func<string, Exception?> OnRead { get; set; } = _ => null;

    public Func<string, Exception?> OnWrite { get; set; } = _ => null;

    public Func<string, Exception?> OnReplace { get; set; } = _ => null;

    public bool Exists(string path) => real.Exists(path);

    public byte[] ReadAll(string path) => OnRead(path) is { } ex ? throw ex : real.ReadAll(path);

    public void WriteDurable(string path, byte[] bytes)
    {
        if (OnWrite(path) is { } ex)
        {
            throw ex;
        }

        real.WriteDurable(path, bytes);
    }

    public void Replace(string source, string destination, string backup)
    {
        // The hook is given the destination, so a test can choose by the final file name without
        // knowing the temporary one.
        if (OnReplace(destination) is { } ex)
        {
            throw ex;
        }

        real.Replace(source, destination, backup);
    }

    public void Move(string source, string destination) => real.Move(source, destination);

    public void Delete(string path) => real.Delete(path);

    public IEnumerable<string> Find(string folder, string pattern) => real.Find(folder, pattern);
}
