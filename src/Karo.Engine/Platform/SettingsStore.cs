using System.Text.Json;

namespace Karo.Engine;

/// <summary>
/// The player's choices: integers by string key, kept in <c>settings.json</c> in the config folder as
/// <c>{"version":1,"values":{...}}</c>. Saving is atomic: a temp file in the same folder, named after this
/// process, is flushed to the disk and renamed over the old file, which is kept as <c>settings.json.bak</c>;
/// only temp files of processes that have ended are cleaned, so a second game never takes a save from the first.
/// A file that cannot be parsed is moved aside (<c>settings.json.corrupt-&lt;time&gt;</c>), the backup is tried, and
/// the store starts from what could be read; settings recovered from the backup are written back at once. A file
/// that could not be read at all (a folder, a pipe, no permission) or that a newer game wrote is left in place and
/// never overwritten: saving is refused, said once. Nothing here throws on a bad disk: failures are logged as
/// warnings and the values stay in memory.
/// Main thread only.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>The file format this build reads and writes.</summary>
    public const int FormatVersion = 1;

    // Room for the game's few keys: the first choice stored mid-game (a camera view) grows nothing.
    private readonly Dictionary<string, int> values = new(16, StringComparer.Ordinal);
    private readonly ISettingsFiles files;
    private readonly Logger? logger;

    // Files on disk we could not read, could not move aside or must keep as they are, with why: saving must not replace them.
    private readonly Dictionary<string, string> untouchable = new(StringComparer.Ordinal);

    // The main file came from a newer game: nothing else is read in its place.
    private bool newer;

    // The last refusal or failure said by Save, so a run that saves after every change says it once.
    private string? lastSaveProblem;

    /// <summary>Reads the store from <paramref name="folder"/>; none gives a memory-only store.</summary>
    public SettingsStore(string? folder, Logger? logger = null)
        : this(folder, logger, SettingsFiles.Instance)
    {
    }

    internal SettingsStore(string? folder, Logger? logger, ISettingsFiles files)
    {
        this.logger = logger;
        this.files = files;
        if (folder is not null)
        {
            Folder = Path.GetFullPath(folder);
            FilePath = Path.Combine(Folder, FileName);
            BackupPath = FilePath + ".bak";
            Load();
        }
    }

    /// <summary>The folder of the settings file; none for a memory-only store.</summary>
    public string? Folder { get; }

    public string? FilePath { get; }

    public string? BackupPath { get; }

    public bool IsMemoryOnly => Folder is null;

    /// <summary>True when a value changed since the last load or successful save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>
    /// False for a memory-only store and while a file that must not be replaced is in the way (see the warning
    /// logged when it was read): a save would be refused.
    /// </summary>
    public bool CanSave => Folder is not null && !untouchable.Keys.Any(files.Exists);

    public static SettingsStore InMemory(Logger? logger = null) => new(null, logger);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out int old) || old != value)
        {
            values[key] = value;
            HasUnsavedChanges = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key))
        {
            HasUnsavedChanges = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            HasUnsavedChanges = true;
        }
    }

    /// <summary>
    /// Writes the values to the disk when they changed. True when the file on disk now holds them;
    /// false for a memory-only store or when writing failed (logged; the values stay in memory).
    /// </summary>
    public bool Save()
    {
        if (Folder is null || FilePath is null || BackupPath is null)
        {
            return false;
        }

        // A file we could not read may still hold the player's settings (wrong permissions, a flaky disk), and a
        // newer game's file is that game's: it stays exactly as it is, and nothing is written in its place or over
        // the backup beside it.
        foreach (var gone in untouchable.Keys.Where(path => !files.Exists(path)).ToList())
        {
            untouchable.Remove(gone);
        }

        if (untouchable.Count > 0)
        {
            if (HasUnsavedChanges)
            {
                var (path, why) = untouchable.MinBy(u => u.Key, StringComparer.Ordinal);
                SaveProblem($"Could not save settings: '{path}' {why}, so nothing is written over it; the values stay in memory for this run.");
            }

            return false;
        }

        if (!HasUnsavedChanges && files.Exists(FilePath))
        {
            return true;
        }

        try
        {
            DurableFile.Write(files, FilePath, BackupPath, Serialize());
        }
        catch (Exception ex) when (DurableFile.IsFileError(ex))
        {
            SaveProblem($"Could not save settings in folder '{Folder}' ({FileProblem.Describe(ex, Folder)}); the values stay in memory for this run.");
            return false;
        }

        HasUnsavedChanges = false;
        lastSaveProblem = null;
        return true;
    }

    private void SaveProblem(string message)
    {
        if (message != lastSaveProblem)
        {
            lastSaveProblem = message;
            Warn(message);
        }
    }

    private void Load()
    {
        DurableFile.RemoveStrays(files, FilePath!);

        bool mainMissing = !files.Exists(FilePath!);
        bool hadBackup = files.Exists(BackupPath!);
        bool hadFiles = !mainMissing || hadBackup;
        if (TryLoad(FilePath!, "file") || newer)
        {
            return;
        }

        if (files.Exists(BackupPath!))
        {
            if (mainMissing)
            {
                // A save interrupted between its two renames leaves only the backup.
                Warn($"Settings file '{FilePath}' is missing; reading the backup '{BackupPath}'.");
            }

            if (TryLoad(BackupPath!, "backup"))
            {
                Warn($"Settings were read from the backup '{BackupPath}'.");

                // Written back at once, so the next start finds the file and a crash cannot lose them again;
                // not when the file is there but unreadable, which must stay as it is.
                if (!untouchable.ContainsKey(FilePath!))
                {
                    HasUnsavedChanges = true;
                    Save();
                }

                return;
            }
        }

        if (hadFiles)
        {
            Warn(hadBackup
                ? $"Settings start from the defaults: neither '{FilePath}' nor its backup could be read."
                : $"Settings start from the defaults: '{FilePath}' could not be read.");
        }
    }

    private bool TryLoad(string path, string what)
    {
        if (!files.Exists(path))
        {
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = files.ReadAll(path);
        }
        catch (UnreadableFileException big) when (big.TooLarge)
        {
            // Far larger than any settings file: not the player's settings, but kept, like any corrupt file.
            return Corrupt(path, what, big.Message);
        }
        catch (Exception ex) when (DurableFile.IsFileError(ex))
        {
            untouchable[path] = "could not be read and is left in place";
            Warn($"Could not read settings {what} '{path}' ({FileProblem.Describe(ex)}); it is left in place, and settings changed in this run are not saved over it.");
            return false;
        }

        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        string? problem = Parse(bytes, path, read, out int? newerVersion);
        if (newerVersion is { } version)
        {
            // A newer game's file is not corrupt: it stays for that game, and this one neither reads nor replaces it.
            newer = true;
            untouchable[path] = "was written by a newer version of the game and is kept for it";
            Warn($"Settings {what} '{path}' was written by a newer version of the game (format version {version}; this one reads {FormatVersion}); it is kept as it is, this run starts from the default settings and does not save them.");
            return false;
        }

        if (problem is not null)
        {
            return Corrupt(path, what, problem);
        }

        foreach (var (k, v) in read)
        {
            values[k] = v;
        }

        return true;
    }

    private bool Corrupt(string path, string what, string problem)
    {
        string? aside = DurableFile.MoveAside(files, path);
        if (aside is null)
        {
            untouchable[path] = "could not be read and is left in place";
            Warn($"Settings {what} '{path}' is corrupt ({problem}) and could not be moved aside; it is left in place and not overwritten.");
        }
        else
        {
            Warn($"Settings {what} '{path}' is corrupt ({problem}); moved it to '{aside}'.");
        }

        return false;
    }

    /// <summary>Fills <paramref name="into"/>; returns why the file is unusable, or none.</summary>
    private string? Parse(byte[] bytes, string path, Dictionary<string, int> into, out int? newerVersion)
    {
        newerVersion = null;
        if (DataFileReader.Decode(bytes) is not { } text)
        {
            return DataFileReader.NotUtf8(bytes);
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return "the file is empty";
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            return DataJson.SyntaxProblem(ex, text);
        }

        using (doc)
        {
            try
            {
                return Read(doc.RootElement, path, into, out newerVersion);
            }
            catch (InvalidOperationException)
            {
                // A name with a lone surrogate escape cannot even be compared with "version".
                return "a key or a value has a broken character escape (a lone \\ud800 to \\udfff)";
            }
        }
    }

    private string? Read(JsonElement root, string path, Dictionary<string, int> into, out int? newerVersion)
    {
        string? unusable = DurableFile.VersionProblem(root, FormatVersion, out newerVersion);
        if (unusable is not null || newerVersion is not null)
        {
            return unusable;
        }

        if (!root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
        {
            return "no \"values\" object";
        }

        var problems = new ProblemLines($"Settings file '{path}'", LogLevel.Warning, logger);
        foreach (var p in map.EnumerateObject())
        {
            string name;
            try
            {
                name = p.Name;
            }
            catch (InvalidOperationException)
            {
                return "a key or a value has a broken character escape (a lone \\ud800 to \\udfff)";
            }

            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int value))
            {
                into[name] = value;
            }
            else
            {
                problems.Write($"Settings file '{path}': key '{DataJson.Shown(name)}' has the value {DataJson.Shown(p.Value.GetRawText())}, which is not a 32-bit integer; ignored.");
            }
        }

        problems.Finish();
        return null;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                w.WriteNumber(key, values[key]);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Warn(string message) => (logger ?? Log.Current).Write(LogLevel.Warning, message);
}
