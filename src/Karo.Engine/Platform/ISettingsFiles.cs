namespace Karo.Engine;

/// <summary>The file operations the settings store uses; tests replace it to fail a single step.</summary>
internal interface ISettingsFiles
{
    bool Exists(string path);

    byte[] ReadAll(string path);

    /// <summary>Creates <paramref name="path"/> (it must not exist), writes the bytes and flushes them to the disk.</summary>
    void WriteDurable(string path, byte[] bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/>, keeping the old one as <paramref name="backup"/>.</summary>
    void Replace(string source, string destination, string backup);

    void Move(string source, string destination);

    void Delete(string path);

    IEnumerable<string> Find(string folder, string pattern);
}
