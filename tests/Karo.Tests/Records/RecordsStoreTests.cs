/*
 * Checks how best results are kept on disk and recovered, and how a car's tuning is reduced to the
 * hash that forms part of a record's key. The file tests lay out or save a main file and its
 * backup in a temporary folder, open a store on them, and compare its bests and its exact log
 * lines. Opening a second store on the same folder plays the part of a restart, since the two
 * share nothing but the files. Time comes from a field that the tests move by hand, so record
 * dates can be compared exactly.
 */
using Karo.Content.Records;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Tests.Records;

public sealed class RecordsStoreTests : IDisposable
{
    /// <summary>
    /// Mode, place, car and tuning here must match the record in Good, or the backup test would
    /// look up a key that the file doesn't hold.
    /// </summary>
    private static readonly RecordKey Lap = new("race", "Race", "sedan", "0123456789ab");
    /// <summary>
    /// Differs from Lap in Detail alone, which is enough to make it a separate record.
    /// </summary>
    private static readonly RecordKey ThreeLaps = Lap with { Detail = "3 laps" };
    private static readonly RecordKey Drift = new("drift", "Drift", "sports", "ba9876543210");

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and sees no
    /// files from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "karo-records-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();
    private readonly Logger logger = new();
    /// <summary>
    /// Stores are handed a lambda that reads this field when called, so moving it also changes the
    /// time for a store that is already open.
    /// </summary>
    private DateTimeOffset now = new(2025, 6, 1, 10, 0, 0, TimeSpan.Zero);

    public RecordsStoreTests()
    {
        // Some tests write the main file directly, and File.WriteAllText doesn't create missing
        // folders.
        Directory.CreateDirectory(dir);
        logger.AddSink(log);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Main => Path.Combine(dir, RecordsStore.FileName);

    private string Backup => Main + ".bak";

    private RecordsStore Open() => new(dir, logger, () => now);

    [Fact]
    public void Bests_per_mode_place_car_tuning_and_detail_survive_a_restart_with_their_dates_and_traces()
    {
        var store = Open();
        Assert.True(store.Submit(Lap, "lap", 124.31, RecordOrder.LowerIsBetter, [0, 10.5, 21.25]).IsNew);
        Assert.True(store.Submit(ThreeLaps, "race", 390.5, RecordOrder.LowerIsBetter).IsNew);
        Assert.True(store.Submit(Lap with { TuningHash = "ffffffffffff" }, "lap", 140, RecordOrder.LowerIsBetter).IsNew);
        Assert.True(store.Submit(Drift, "score", 5200, RecordOrder.HigherIsBetter).IsNew);
        Assert.True(store.Save());
        // A day passes so that the better lap's date differs from the first one's, and the second
        // save pushes the first file into the backup.
        now = now.AddDays(1);
        Assert.True(store.Submit(Lap, "lap", 123.9, RecordOrder.LowerIsBetter).IsNew);
        Assert.True(store.Save());

        var again = Open();
        var lap = again.Best(Lap, "lap")!;
        Assert.Equal(123.9, lap.Value);
        Assert.Equal(now, lap.Date);
        // The 123.9 lap was submitted without a trace; the trace of the 124.31 lap it replaced
        // must not be carried over to it.
        Assert.Null(lap.Trace);
        Assert.Equal(390.5, again.Best(ThreeLaps, "race")!.Value);
        Assert.Null(again.Best(ThreeLaps, "lap"));
        Assert.Equal(140, again.Best(Lap with { TuningHash = "ffffffffffff" }, "lap")!.Value);
        Assert.Equal(5200, again.Best(Drift, "score")!.Value);
        // Five submissions leave four entries, because the second lap time replaced the first
        // under the same key.
        Assert.Equal(4, again.All.Count());

        // The file before the last save is the backup: the first lap record with its trace.
        File.Copy(Backup, Main, overwrite: true);
        var first = Open().Best(Lap, "lap")!;
        Assert.Equal(124.31, first.Value);
        Assert.Equal([0, 10.5, 21.25], first.Trace!);
        Assert.Equal(new DateTimeOffset(2025, 6, 1, 10, 0, 0, TimeSpan.Zero), first.Date);
        Assert.Empty(log.Lines);
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.Contains(".tmp-"));
    }

    [Theory]
    [InlineData(RecordOrder.LowerIsBetter, 100.0, 101.0, false)]
    [InlineData(RecordOrder.LowerIsBetter, 100.0, 100.0, false)]
    [InlineData(RecordOrder.LowerIsBetter, 100.0, 99.99, true)]
    [InlineData(RecordOrder.HigherIsBetter, 100.0, 99.0, false)]
    [InlineData(RecordOrder.HigherIsBetter, 100.0, 100.0, false)]
    [InlineData(RecordOrder.HigherIsBetter, 100.0, 100.5, true)]
    public void Only_a_better_value_replaces_the_best_and_a_tie_keeps_the_older(RecordOrder order, double held, double offered, bool kept)
    {
        var store = RecordsStore.InMemory(logger, () => now);
        store.Submit(Drift, "score", held, order);
        var first = store.Best(Drift, "score")!;
        now = now.AddHours(1);

        var outcome = store.Submit(Drift, "score", offered, order);

        Assert.Equal(kept, outcome.IsNew);
        // Previous is the best held before the call, whether or not the offer beat it.
        Assert.Equal(first, outcome.Previous);
        Assert.Equal(kept ? offered : held, store.Best(Drift, "score")!.Value);
        // Lower is better, held 100: an offer of 99.99 takes the date 11:00, while an offer of 100
        // leaves the record at 10:00.
        Assert.Equal(kept ? now : first.Date, store.Best(Drift, "score")!.Date);
        Assert.False(store.Save(), "memory only");
        // A value that isn't finite is refused by exception rather than by an outcome, and so is
        // one inside a trace even when the value itself is fine.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.Submit(Drift, "score", double.NaN, order));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.Submit(Drift, "score", 1, order, [double.PositiveInfinity]));
    }

    private const string Good = """{"version":1,"records":[{"mode":"race","place":"Race","car":"sedan","tuning":"0123456789ab","detail":"","best":{"lap":{"value":120.5,"date":"2025-05-01T08:00:00Z"}}}]}""";

    /// <summary>
    /// Pairs a file's text with the reason expected in brackets in the log line, word for word.
    /// Records are counted from 1: in the last case the first record is accepted with an empty best
    /// and no detail, and the second is reported.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "{\"version\":1,\"records\":[{\"mode\":\"race\",", "the file ends at line 1 before its JSON is complete (cut off?)" },
        { "", "the file is empty" },
        { "[]", "the top level is not an object" },
        { """{"records":[]}""", "no format version" },
        { """{"version":1}""", "no \"records\" list" },
        { """{"version":1,"records":[{"mode":"race","place":"Race","car":"sedan","tuning":"x","best":{"lap":{"value":"fast","date":"2025-05-01"}}}]}""", "record 1: field 'best.lap.value' is \"fast\", not a number" },
        { """{"version":1,"records":[{"mode":"race","place":"Race","car":"sedan","tuning":"x","best":{"lap":{"value":1,"date":"soon"}}}]}""", "record 1: field 'best.lap.date' is \"soon\", not a date" },
        { """{"version":1,"records":[{"mode":"race","place":"Race","car":"","tuning":"x","best":{}}]}""", "record 1: field 'car' is \"\", not a name" },
        { """{"version":1,"records":[{"mode":"a","place":"b","car":"c","tuning":"d","best":{}},{"mode":"a","place":"b","car":"c","tuning":"d","best":{}}]}""", "record 2: it repeats an earlier record's mode, place, car, tuning and detail" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_in_one_line_kept_aside_and_its_backup_read(string damaged, string reason)
    {
        File.WriteAllText(Main, damaged);
        File.WriteAllText(Backup, Good);

        var store = Open();

        Assert.Equal(120.5, store.Best(Lap, "lap")!.Value);
        // The end of the name varies, so the file is found by pattern and its path is then used in
        // the expected message.
        string aside = Assert.Single(Directory.GetFiles(dir, "records.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal($"Records file '{Main}' is damaged ({reason}); kept it as '{aside}' and read its backup '{Backup}' instead.", line.Message);

        // The recovered records are in place at once, and new ones are saved beside them.
        store.Submit(Lap, "lap", 119, RecordOrder.LowerIsBetter);
        Assert.True(store.Save());
        log.Clear();
        // 119 beats the recovered 120.5, and a reopening that logs nothing shows that the save
        // left a sound main file behind.
        Assert.Equal(119, Open().Best(Lap, "lap")!.Value);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_a_good_backup_the_records_start_afresh_and_the_game_goes_on()
    {
        File.WriteAllText(Main, "{oops");
        File.WriteAllText(Backup, "[]");

        var store = Open();

        Assert.Empty(store.All);
        string aside = Assert.Single(Directory.GetFiles(dir, "records.json.corrupt-*"));
        // The brace is column 1, so the fault is reported at column 2. Both files' reasons go into
        // a single line.
        Assert.Equal(
            $"Records file '{Main}' is damaged (the file is not valid JSON at line 1, column 2 (value oops)); kept it as '{aside}' (its backup is damaged too: the top level is not an object), and the records start afresh.",
            Assert.Single(log.Lines).Message);
        store.Submit(Lap, "lap", 130, RecordOrder.LowerIsBetter);
        Assert.True(store.Save());
        Assert.Equal(130, Open().Best(Lap, "lap")!.Value);
    }

    [Fact]
    public void A_newer_games_file_and_a_folder_in_the_files_place_are_left_as_they_are()
    {
        string newer = """{"version":2,"records":[]}""";
        File.WriteAllText(Main, newer);
        var store = Open();
        store.Submit(Lap, "lap", 100, RecordOrder.LowerIsBetter);
        Assert.False(store.Save());
        // The second refusal adds no line: the log below holds one message from reading the file
        // and one from the first save.
        Assert.False(store.Save());
        Assert.Equal(newer, File.ReadAllText(Main));
        Assert.Equal(
            [
                $"Records file '{Main}' was written by a newer version of the game (format version 2; this one reads 1); it is left as it is and the records of this run are not saved.",
                $"Could not save records: '{Main}' was written by a newer version of the game and is kept for it, so nothing is written over it; the records stay in memory for this run.",
            ],
            log.Lines.Select(l => l.Message));

        // A folder can't be created while a file has the same path, so the file goes first.
        File.Delete(Main);
        Directory.CreateDirectory(Main);
        log.Clear();
        store = Open();
        store.Submit(Lap, "lap", 100, RecordOrder.LowerIsBetter);
        Assert.False(store.Save());
        Assert.True(Directory.Exists(Main));
        Assert.StartsWith($"Records file '{Main}' cannot be read (it is a folder, not a file); it is left as it is", log.Lines[0].Message);
    }

    [Fact]
    public void A_save_the_disk_refuses_is_said_once_and_the_records_stay_in_memory()
    {
        // A file stands where the parent folder is needed, so the folder "state" can't be created
        // beneath it.
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new RecordsStore(Path.Combine(blocked, "state"), logger, () => now);
        store.Submit(Lap, "lap", 100, RecordOrder.LowerIsBetter);

        Assert.False(store.Save());
        Assert.False(store.Save());

        Assert.Equal(100, store.Best(Lap, "lap")!.Value);
        // A failed save must leave the changes marked as unsaved.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal($"Could not save records in '{store.FilePath}' ('{blocked}' is a file, not a folder); the records stay in memory for this run.", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void A_cars_tuning_hash_follows_its_driving_data_not_its_comments_or_paint()
    {
        // The replacements below work on this file's exact text, and Replace returns the text
        // unchanged when it finds nothing. Keep the colour and mass strings in step with
        // sedan.json.
        string file = Path.Combine(CarTuningLoader.CarsFolder, "sedan.json");
        string text = File.ReadAllText(file);
        string hash = TuningHash.Of(CarTuningLoader.Parse(text, file));

        Assert.Matches("^[0-9a-f]{12}$", hash);
        // Adds a comment line and indents the rest, so the text changes but the parsed data
        // doesn't.
        Assert.Equal(hash, TuningHash.Of(CarTuningLoader.Parse("// my sedan\n" + text.Replace("\n", "\n  "), file)));
        Assert.Equal(hash, TuningHash.Of(CarTuningLoader.Parse(text.Replace("#1F4E8C", "#8C1F1F"), file)));
        Assert.NotEqual(hash, TuningHash.Of(CarTuningLoader.Parse(text.Replace("\"mass\": 1300", "\"mass\": 1350"), file)));
        Assert.NotEqual(hash, TuningHash.Of(CarTuningLoader.LoadCar("sports")));
    }
}
