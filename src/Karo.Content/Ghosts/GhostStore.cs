using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Karo.Content.Records;
using Karo.Engine;

namespace Karo.Content.Ghosts;

/// <summary>
/// The ghosts of the best laps, one per record key (circuit or run, car file, tuning hash), each in a file of its own
/// in <c>ghosts/</c> beside <c>records.json</c> in the state folder (see <see cref="GhostFile"/>), written as the
/// records are: a temp file renamed over the old one, which is kept as <c>.bak</c>. A damaged file is refused in one
/// line, kept aside (<c>.corrupt-&lt;time&gt;</c>) and its backup read instead; with neither the game goes on without
/// that ghost. A file of a newer game, or one that cannot be opened, is left as it is and never written over. A file is read when its ghost is first
/// asked for. Nothing here throws on a bad disk: a ghost not saved stays in memory for the run. Main thread only.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "ghosts";

    public const string Extension = ".ghost";

    /// <summary>The largest ghost file read: an hour's lap of a car with many wheels.</summary>
    public const int MaxFileBytes = 64 << 20;

    private static readonly ConditionalWeakTable<Runtime, GhostStore> Stores = new();

    private readonly Dictionary<RecordKey, GhostLap?> ghosts = new();
    private readonly HashSet<RecordKey> kept = new();
    private readonly Logger? logger;

    /// <summary>Ghosts kept in <paramref name="stateFolder"/>'s <c>ghosts/</c>; none keeps them in memory only.</summary>
    public GhostStore(string? stateFolder, Logger? logger = null)
    {
        this.logger = logger;
        if (stateFolder is not null)
        {
            Folder = Path.Combine(Path.GetFullPath(stateFolder), FolderName);
        }
    }

    /// <summary>The folder of the ghost files; none in memory only.</summary>
    public string? Folder { get; }

    /// <summary>The ghosts of a run, beside its records.</summary>
    public static GhostStore Of(Runtime runtime) => Stores.GetValue(runtime, r => new GhostStore(r.Folders.StateFolder, r.Logger));

    public static GhostStore InMemory(Logger? logger = null) => new(null, logger);

    /// <summary>
    /// The file of <paramref name="key"/>'s ghost: its parts joined, every character but letters, digits, '-' and '_'
    /// made '_' (a car's name never reaches outside the folder), with a hash of the key when that was needed to keep
    /// two keys apart or the name short.
    /// </summary>
    public string? PathOf(RecordKey key) => Folder is null ? null : Path.Combine(Folder, FileName(key));

    public static string FileName(RecordKey key)
    {
        string[] parts = string.IsNullOrEmpty(key.Detail)
            ? [key.Mode, key.Place, key.CarFile, key.TuningHash]
            : [key.Mode, key.Place, key.CarFile, key.TuningHash, key.Detail];
        string joined = string.Join("-", parts);
        var safe = new StringBuilder(joined.Length);
        bool changed = false;
        foreach (char c in joined)
        {
            bool ok = char.IsAsciiLetterOrDigit(c) || c is '-' or '_';
            safe.Append(ok ? c : '_');
            changed |= !ok;
        }

        // A '-' inside a part would make two keys join alike, as would a changed character.
        changed |= parts.Any(p => p.Contains('-', StringComparison.Ordinal));
        if (changed || safe.Length > 100)
        {
            string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", parts))))[..8];
            string stem = safe.Length > 100 ? safe.ToString(0, 100) : safe.ToString();
            return $"{stem}-{hash}{Extension}";
        }

        return safe + Extension;
    }

    /// <summary>The ghost of <paramref name="key"/>, or none.</summary>
    public GhostLap? Get(RecordKey key)
    {
        if (!ghosts.TryGetValue(key, out var lap))
        {
            ghosts[key] = lap = Load(key);
        }

        return lap;
    }

    /// <summary>
    /// Offers <paramref name="lap"/> as <paramref name="key"/>'s ghost: kept, and written, when there is none yet or it
    /// is quicker than the one held (a tie keeps the older). True when it replaced the ghost.
    /// </summary>
    public bool Offer(RecordKey key, GhostLap lap)
    {
        if (Get(key) is { } held && lap.LapTime >= held.LapTime)
        {
            return false;
        }

        ghosts[key] = lap;
        Save(key, lap);
        return true;
    }

    private void Save(RecordKey key, GhostLap lap)
    {
        if (PathOf(key) is not { } path)
        {
            return;
        }

        if (kept.Contains(key) && File.Exists(path))
        {
            Warn($"Could not save the ghost in '{path}': that file is left as it is (see above), so nothing is written over it; the ghost stays in memory for this run.");
            return;
        }

        try
        {
            DurableFile.Write(path, path + ".bak", GhostFile.Write(key, lap));
        }
        catch (Exception ex) when (DurableFile.IsFileError(ex))
        {
            Warn($"Could not save the ghost in '{path}' ({FileProblem.Describe(ex, Folder)}); it stays in memory for this run.");
        }
    }

    private GhostLap? Load(RecordKey key)
    {
        if (PathOf(key) is not { } path)
        {
            return null;
        }

        string backup = path + ".bak";
        DurableFile.RemoveStrays(path);
        var (lap, problem, keep) = Read(path, key);
        if (lap is not null)
        {
            return lap;
        }

        if (problem is null)
        {
            // No file: a backup alone is what a save stopped between its two renames leaves.
            return File.Exists(backup) && Read(backup, key) is ({ } saved, _, _) ? saved : null;
        }

        if (keep)
        {
            kept.Add(key);
            Warn($"Ghost file '{path}' is left as it is ({problem}); this car races without a ghost.");
            return null;
        }

        string? aside = DurableFile.MoveAside(path);
        string where = aside is null ? "it could not be moved aside" : $"kept it as '{aside}'";
        var (old, _, _) = File.Exists(backup) ? Read(backup, key) : (null, null, false);
        Warn(old is null
            ? $"Ghost file '{path}' is damaged ({problem}); {where}, and this car races without a ghost."
            : $"Ghost file '{path}' is damaged ({problem}); {where} and raced its backup '{backup}' instead.");
        return old;
    }

    private (GhostLap? Lap, string? Problem, bool Keep) Read(string path, RecordKey key)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return (null, null, false);
        }

        byte[] bytes;
        try
        {
            bytes = DataFileReader.ReadBytes(path, MaxFileBytes);
        }
        catch (UnreadableFileException e) when (!e.TooLarge)
        {
            // Not damage that was seen: a file the game may not open is left for the player to mend.
            return (null, $"cannot be read ({e.Message})", true);
        }
        catch (UnreadableFileException e)
        {
            return (null, e.Message, false);
        }

        var lap = GhostFile.Read(bytes, key, out string? problem, out int? newer);
        return (lap, lap is null ? problem ?? "it cannot be read" : null, newer is not null);
    }

    private void Warn(string message) => (logger ?? Log.Current).Write(LogLevel.Warning, message);
}
