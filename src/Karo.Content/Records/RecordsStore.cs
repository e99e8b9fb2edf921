using System.Globalization;
using System.Text.Json;
using Karo.Engine;

namespace Karo.Content.Records;

/// <summary>
/// The player's best values per mode, place, car (file and tuning hash) and detail: a race's best lap and best race
/// time, a drift run's best score, a checkpoint run's best time. Each named value keeps the date it was set and an
/// optional trace. Kept in <c>records.json</c> in the state folder as
/// <c>{"version":1,"records":[{"mode":…,"place":…,"car":…,"tuning":…,"detail":…,"best":{"lap":{"value":…,"date":…}}}]}</c>,
/// written as the settings are: a temp file renamed over the old one, which is kept as <c>records.json.bak</c>.
/// A damaged file is refused in one line and kept aside (<c>records.json.corrupt-&lt;time&gt;</c>), its backup read
/// in its place; a file that cannot be read, or that a newer game wrote, is left as it is and never written over.
/// Nothing here throws on a bad disk: the records stay in memory and the game goes on. Main thread only.
/// </summary>
public sealed class RecordsStore
{
    public const string FileName = "records.json";

    /// <summary>The file format this build reads and writes.</summary>
    public const int FormatVersion = 1;

    /// <summary>The largest records file read: thousands of rows with their traces.</summary>
    public const int MaxFileBytes = 8 << 20;

    private readonly Dictionary<RecordKey, Dictionary<string, BestValue>> rows = new();
    private readonly Logger? logger;
    private readonly Func<DateTimeOffset> clock;

    // A file on disk that must stay as it is (unreadable, or a newer game's), with why: nothing is saved over it.
    private string? keep;
    private string? keepWhy;
    private string? lastSaveProblem;

    /// <summary>Reads the records in <paramref name="folder"/>; none gives records kept in memory only.</summary>
    /// <param name="clock">The time a new best is dated with; the current time when none.</param>
    public RecordsStore(string? folder, Logger? logger = null, Func<DateTimeOffset>? clock = null)
    {
        this.logger = logger;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        if (folder is not null)
        {
            FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
            BackupPath = FilePath + ".bak";
            Load();
        }
    }

    /// <summary>The records file; none when the records live in memory only.</summary>
    public string? FilePath { get; }

    public string? BackupPath { get; }

    /// <summary>True when a best changed since the records were read or last saved.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Every best held: its key, its name and the value.</summary>
    public IEnumerable<(RecordKey Key, string Name, BestValue Best)> All =>
        rows.SelectMany(r => r.Value.Select(v => (r.Key, v.Key, v.Value)));

    public static RecordsStore InMemory(Logger? logger = null, Func<DateTimeOffset>? clock = null) => new(null, logger, clock);

    /// <summary>The best <paramref name="name"/> ("lap", "race", "score") held for <paramref name="key"/>, or none.</summary>
    public BestValue? Best(RecordKey key, string name)
    {
        Check(key);
        ArgumentException.ThrowIfNullOrEmpty(name);
        return rows.TryGetValue(key, out var values) && values.TryGetValue(name, out var best) ? best : null;
    }

    /// <summary>
    /// Offers <paramref name="value"/> as the best <paramref name="name"/> of <paramref name="key"/>: kept, dated now,
    /// with its <paramref name="trace"/>, when there is none yet or it beats the one held (a tie keeps the older).
    /// Call <see cref="Save"/> to write it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value or a trace entry is not a finite number.</exception>
    public RecordOutcome Submit(RecordKey key, string name, double value, RecordOrder order, IReadOnlyList<double>? trace = null)
    {
        Check(key);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "a record is a finite number");
        }

        if (trace is not null && trace.Any(t => !double.IsFinite(t)))
        {
            throw new ArgumentOutOfRangeException(nameof(trace), "a record's trace holds finite numbers only");
        }

        var previous = Best(key, name);
        bool better = previous is null || (order == RecordOrder.LowerIsBetter ? value < previous.Value : value > previous.Value);
        if (!better)
        {
            return new RecordOutcome(false, previous!, previous);
        }

        if (!rows.TryGetValue(key, out var values))
        {
            rows[key] = values = new Dictionary<string, BestValue>(StringComparer.Ordinal);
        }

        var best = new BestValue(value, Truncate(clock()), trace?.ToArray());
        values[name] = best;
        HasUnsavedChanges = true;
        return new RecordOutcome(true, best, previous);
    }

    /// <summary>
    /// Writes the records when they changed. True when the file now holds them; false in memory only, while a file
    /// that must not be replaced is in the way, or when writing failed (said once; the records stay in memory).
    /// </summary>
    public bool Save()
    {
        if (FilePath is null || BackupPath is null)
        {
            return false;
        }

        if (keep is not null && (File.Exists(keep) || Directory.Exists(keep)))
        {
            if (HasUnsavedChanges)
            {
                SaveProblem($"Could not save records: '{keep}' {keepWhy}, so nothing is written over it; the records stay in memory for this run.");
            }

            return false;
        }

        keep = null;
        if (!HasUnsavedChanges && File.Exists(FilePath))
        {
            return true;
        }

        try
        {
            DurableFile.Write(FilePath, BackupPath, Serialize());
        }
        catch (Exception ex) when (DurableFile.IsFileError(ex))
        {
            SaveProblem($"Could not save records in '{FilePath}' ({FileProblem.Describe(ex, Path.GetDirectoryName(FilePath))}); the records stay in memory for this run.");
            return false;
        }

        HasUnsavedChanges = false;
        lastSaveProblem = null;
        return true;
    }

    private static void Check(RecordKey key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key.Mode, nameof(key));
        ArgumentException.ThrowIfNullOrEmpty(key.Place, nameof(key));
        ArgumentException.ThrowIfNullOrEmpty(key.CarFile, nameof(key));
        ArgumentException.ThrowIfNullOrEmpty(key.TuningHash, nameof(key));
        ArgumentNullException.ThrowIfNull(key.Detail, nameof(key));
    }

    // The file keeps whole seconds; a best read back equals the one set.
    private static DateTimeOffset Truncate(DateTimeOffset t) =>
        new DateTimeOffset(t.UtcDateTime.Ticks - t.UtcDateTime.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);

    private void Load()
    {
        string file = FilePath!, backup = BackupPath!;
        DurableFile.RemoveStrays(file);
        var (main, mainProblem) = Read(file);
        if (main is not null)
        {
            Take(main);
            return;
        }

        if (mainProblem is null)
        {
            // No file yet: a backup alone is what a save stopped between its two renames leaves.
            if (File.Exists(backup) && Read(backup) is ({ } saved, _))
            {
                Take(saved);
                Warn($"Records file '{file}' is missing; read its backup '{backup}'.");
                WriteBack();
            }

            return;
        }

        if (keep is not null)
        {
            // Left in place: the backup beside it is not read in its place, so nothing is saved over either.
            Warn($"Records file '{file}' {mainProblem}; it is left as it is and the records of this run are not saved.");
            return;
        }

        string? aside = DurableFile.MoveAside(file);
        string kept = aside is null ? "could not be moved aside, so it is left in place" : $"kept it as '{aside}'";
        if (aside is null)
        {
            keep = file;
            keepWhy = "is damaged and could not be moved aside";
        }

        var (old, oldProblem) = File.Exists(backup) ? Read(backup) : (null, null);
        if (old is not null)
        {
            Take(old);
            Warn($"Records file '{file}' is damaged ({mainProblem}); {kept} and read its backup '{backup}' instead.");
            WriteBack();
            return;
        }

        string also = oldProblem is null ? "" : $" (its backup is damaged too: {oldProblem})";
        Warn($"Records file '{file}' is damaged ({mainProblem}); {kept}{also}, and the records start afresh.");
    }

    // Recovered records are written back at once, so the next start finds the file.
    private void WriteBack()
    {
        if (keep is null)
        {
            HasUnsavedChanges = true;
            Save();
        }
    }

    private void Take(Dictionary<RecordKey, Dictionary<string, BestValue>> read)
    {
        foreach (var (k, v) in read)
        {
            rows[k] = v;
        }
    }

    // The rows of the file at path, or why it cannot be used (none for a missing file); an unreadable or newer file
    // is marked to be kept.
    private (Dictionary<RecordKey, Dictionary<string, BestValue>>? Rows, string? Problem) Read(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return (null, null);
        }

        byte[] bytes;
        try
        {
            bytes = DataFileReader.ReadBytes(path, MaxFileBytes);
        }
        catch (UnreadableFileException e) when (!e.TooLarge)
        {
            MarkKept(path, "could not be read");
            return (null, $"cannot be read ({e.Message})");
        }
        catch (UnreadableFileException e)
        {
            return (null, e.Message);
        }

        if (DataFileReader.Decode(bytes) is not { } text)
        {
            return (null, DataFileReader.NotUtf8(bytes));
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return (null, "the file is empty");
        }

        try
        {
            using var doc = JsonDocument.Parse(text, DataJson.Options);
            if (DataJson.Problem(doc.RootElement) is { } problem)
            {
                return (null, problem);
            }

            var rowsRead = new Dictionary<RecordKey, Dictionary<string, BestValue>>();
            string? why = Parse(doc.RootElement, rowsRead, out int? newer);
            if (newer is { } version)
            {
                MarkKept(path, "was written by a newer version of the game and is kept for it");
                return (null, $"was written by a newer version of the game (format version {version}; this one reads {FormatVersion})");
            }

            return why is null ? (rowsRead, null) : (null, why);
        }
        catch (JsonException e)
        {
            return (null, DataJson.SyntaxProblem(e, text));
        }
    }

    private void MarkKept(string path, string why)
    {
        keep ??= path;
        keepWhy ??= why;
    }

    private static string? Parse(JsonElement root, Dictionary<RecordKey, Dictionary<string, BestValue>> into, out int? newer)
    {
        string? unusable = DurableFile.VersionProblem(root, FormatVersion, out newer);
        if (unusable is not null || newer is not null)
        {
            return unusable;
        }

        if (!root.TryGetProperty("records", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return "no \"records\" list";
        }

        int n = 0;
        foreach (var row in list.EnumerateArray())
        {
            n++;
            if (Row(row, into) is { } problem)
            {
                return $"record {n}: {problem}";
            }
        }

        return null;
    }

    private static string? Row(JsonElement row, Dictionary<RecordKey, Dictionary<string, BestValue>> into)
    {
        if (row.ValueKind != JsonValueKind.Object)
        {
            return "it is not an object";
        }

        string?[] parts = new string?[5];
        string[] names = ["mode", "place", "car", "tuning", "detail"];
        for (int i = 0; i < names.Length; i++)
        {
            if (!row.TryGetProperty(names[i], out var p))
            {
                if (i == 4)
                {
                    parts[i] = "";
                    continue;
                }

                return $"field '{names[i]}' is missing";
            }

            if (p.ValueKind != JsonValueKind.String || (i < 4 && p.GetString() is not { Length: > 0 }))
            {
                return $"field '{names[i]}' is {DataJson.Shown(p.GetRawText())}, not {(i < 4 ? "a name" : "a text")}";
            }

            parts[i] = p.GetString();
        }

        var key = new RecordKey(parts[0]!, parts[1]!, parts[2]!, parts[3]!, parts[4]!);
        if (into.ContainsKey(key))
        {
            return "it repeats an earlier record's mode, place, car, tuning and detail";
        }

        if (!row.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Object)
        {
            return "no \"best\" object";
        }

        var values = new Dictionary<string, BestValue>(StringComparer.Ordinal);
        foreach (var entry in best.EnumerateObject())
        {
            string field = "best." + DataJson.ShownPath(entry.Name);
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object)
            {
                return $"field '{field}' is not an object";
            }

            if (!e.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number) || !double.IsFinite(number))
            {
                return $"field '{field}.value' is {(e.TryGetProperty("value", out value) ? DataJson.Shown(value.GetRawText()) : "missing")}, not a number";
            }

            if (!e.TryGetProperty("date", out var date) || date.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(date.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            {
                return $"field '{field}.date' is {(e.TryGetProperty("date", out date) ? DataJson.Shown(date.GetRawText()) : "missing")}, not a date";
            }

            double[]? trace = null;
            if (e.TryGetProperty("trace", out var t))
            {
                if (t.ValueKind != JsonValueKind.Array)
                {
                    return $"field '{field}.trace' is not a list of numbers";
                }

                trace = new double[t.GetArrayLength()];
                int i = 0;
                foreach (var x in t.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out trace[i]) || !double.IsFinite(trace[i]))
                    {
                        return $"field '{field}.trace' holds {DataJson.Shown(x.GetRawText())}, not a number";
                    }

                    i++;
                }
            }

            values[entry.Name] = new BestValue(number, when.ToUniversalTime(), trace);
        }

        into[key] = values;
        return null;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("records");
            var ordered = rows.Keys
                .OrderBy(k => k.Mode, StringComparer.Ordinal).ThenBy(k => k.Place, StringComparer.Ordinal)
                .ThenBy(k => k.CarFile, StringComparer.Ordinal).ThenBy(k => k.TuningHash, StringComparer.Ordinal)
                .ThenBy(k => k.Detail, StringComparer.Ordinal);
            foreach (var key in ordered)
            {
                w.WriteStartObject();
                w.WriteString("mode", key.Mode);
                w.WriteString("place", key.Place);
                w.WriteString("car", key.CarFile);
                w.WriteString("tuning", key.TuningHash);
                w.WriteString("detail", key.Detail);
                w.WriteStartObject("best");
                foreach (var (name, best) in rows[key].OrderBy(v => v.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(name);
                    w.WriteNumber("value", best.Value);
                    w.WriteString("date", best.Date.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                    if (best.Trace is { } trace)
                    {
                        w.WriteStartArray("trace");
                        foreach (double t in trace)
                        {
                            w.WriteNumberValue(t);
                        }

                        w.WriteEndArray();
                    }

                    w.WriteEndObject();
                }

                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void SaveProblem(string message)
    {
        if (message != lastSaveProblem)
        {
            lastSaveProblem = message;
            Warn(message);
        }
    }

    private void Warn(string message) => (logger ?? Log.Current).Write(LogLevel.Warning, message);
}
