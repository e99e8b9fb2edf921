/*
 * Checks how SettingsStore loads, saves and recovers integer settings kept in a JSON file with a
 * .bak copy beside it. Opening a store reads the main file, falls back to the backup when the main
 * one is missing, corrupt or unreadable, and writes recovered values back where that is allowed.
 * Save writes a temporary file and renames it into place. Each test works in its own folder, puts
 * files there by hand or through FaultyFiles, opens a store, and then compares values, folder
 * content and captured log lines.
 */
using System.Globalization;

namespace Karo.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Quality 2 is the mark of this text: a test that reads 2 back knows the values came from here
    /// and not from a default, which is 0.
    /// </summary>
    private const string Good = """{"version":1,"values":{"Quality":2,"CameraIndex0":1}}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder, the log and the
    /// logger are not shared between cases.
    /// </summary>
    private readonly TempFolder dir = new();
    private readonly CaptureLogSink log = new();
    private readonly Logger logger = new();

    public SettingsStoreTests() => logger.AddSink(log);

    public void Dispose() => dir.Dispose();

    private string Main => dir.File(SettingsStore.FileName);

    private string Backup => Main + ".bak";

    /// <summary>
    /// Each call builds a new store that reads the disk again, so a second Open acts as the next
    /// start of the game. Passing FaultyFiles makes chosen file operations throw.
    /// </summary>
    private SettingsStore Open(ISettingsFiles? files = null) => new(dir.Path, logger, files ?? SettingsFiles.Instance);

    [Fact]
    public void Values_survive_a_save_and_the_previous_file_becomes_the_backup()
    {
        var store = Open();
        Assert.False(store.HasKey("Quality"));
        Assert.Equal(7, store.GetInt("Quality", 7));
        store.SetInt("Quality", 3);
        store.SetInt("min", int.MinValue);
        store.SetInt("ключ \"q\"", -1);
        Assert.True(store.Save());
        // The second save differs from the first in two ways, a changed Quality and a deleted min,
        // so main file and backup can be told apart.
        store.SetInt("Quality", 1);
        store.DeleteKey("min");
        Assert.True(store.Save());

        var again = Open();
        Assert.Equal(1, again.GetInt("Quality"));
        Assert.False(again.HasKey("min"));
        Assert.Equal(-1, again.GetInt("ключ \"q\""));
        Assert.Contains("\"version\": 1", File.ReadAllText(Main));

        // The backup is read by making it the main file of another folder. It still has min, which
        // the second save removed, so it holds the first save.
        using (var other = new TempFolder())
        {
            File.Copy(Backup, other.File(SettingsStore.FileName));
            Assert.Equal(int.MinValue, new SettingsStore(other.Path, logger).GetInt("min"));
        }

        again.DeleteAll();
        Assert.True(again.Save());
        Assert.False(Open().HasKey("Quality"));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(dir.Names(), n => n.Contains(".tmp-"));
    }

    /// <summary>
    /// Inputs are bytes because 0xFF cannot occur in UTF-8 and so cannot come from a string.
    /// Version 0 counts as corrupt, unlike a version above the supported one, which is kept in
    /// place.
    /// </summary>
    public static TheoryData<byte[], string> CorruptFiles => new()
    {
        { "{\"version\":1,\"values\":{\"Quality\":"u8.ToArray(), "the file ends at line 1 before its JSON is complete (cut off?)" },
        { [], "the file is empty" },
        { "[1,2]"u8.ToArray(), "the top level is not an object" },
        { "{\"version\":0,\"values\":{}}"u8.ToArray(), "format version 0 is not supported" },
        { "{\"values\":{}}"u8.ToArray(), "no format version" },
        { [.. "{\"version\":1,\"values\":{\"Qu"u8, 0xFF, .. "\":1}}"u8], "it is not UTF-8 text (byte 0xFF on line 1)" },
        { "{\"version\":1,\"values\":{\"a\\ud800\":1}}"u8.ToArray(), "a key or a value has a broken character escape" },
        { "{\"ver\\udfffsion\":1,\"values\":{}}"u8.ToArray(), "a key or a value has a broken character escape" },
        { "{\"version\":1,\n\"values\":{\"a\":1},}}"u8.ToArray(), "the file is not valid JSON at line 2, column 19 (value })" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_and_the_backup_is_read(byte[] corrupt, string reason)
    {
        File.WriteAllBytes(Main, corrupt);
        File.WriteAllText(Backup, Good);

        // Opening does the whole recovery: it moves the bad file aside, reads the backup and
        // writes a new main file.
        var store = Open();

        Assert.Equal(2, store.GetInt("Quality"));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllBytes(aside));
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains($"Settings file '{Main}' is corrupt ({reason}") && w.Contains($"moved it to '{aside}'"));
        Assert.Contains($"Settings were read from the backup '{Backup}'.", warnings);

        // Recovered values are written back at once, leaving the backup they came from as it was.
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(Good, File.ReadAllText(Backup));
        // The log is cleared so that the next check proves the second start finds a healthy main
        // file and has nothing to report.
        log.Clear();
        Assert.Equal(1, Open().GetInt("CameraIndex0"));
        Assert.Empty(log.Lines);

        // Later saves rotate as usual; the backup then holds the recovered values.
        store.SetInt("Quality", 0);
        Assert.True(store.Save());
        Assert.Equal(corrupt, File.ReadAllBytes(aside));
        Assert.Equal(0, Open().GetInt("Quality"));
        // Putting the backup in place of the main file shows what it holds: 2, the recovered
        // value, while the save just made wrote 0.
        File.Copy(Backup, Main, overwrite: true);
        Assert.Equal(2, Open().GetInt("Quality"));
    }

    [Fact]
    public void With_both_files_corrupt_the_store_starts_empty_and_keeps_both()
    {
        File.WriteAllText(Main, "{oops");
        File.WriteAllText(Backup, "also bad");

        var store = Open();

        Assert.False(store.HasKey("Quality"));
        // Main file and backup are each moved aside under their own name, so neither overwrites
        // the other.
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*.corrupt-*").Length);
        Assert.Equal($"Settings start from the defaults: neither '{Main}' nor its backup could be read.", log.Messages(LogLevel.Warning).Last());
    }

    [Fact]
    public void A_value_that_is_not_an_integer_is_skipped_and_named()
    {
        // The three bad values are a text, a fraction and a whole number above int.MaxValue
        // (2147483647). Each costs its own key and one warning, and the rest of the file is still
        // used.
        File.WriteAllText(Main, """{"version":1,"values":{"a":1,"b":"x","c":1.5,"d":99999999999}}""");

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b") || store.HasKey("c") || store.HasKey("d"));
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains($"'{Main}': key 'b' has the value \"x\""));
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_readable()
    {
        File.WriteAllText(Main, Good);
        // The temporary file gets written, but putting it in place fails, as if the power went at
        // that moment.
        var files = new FaultyFiles { OnReplace = _ => new IOException("power lost") };
        var store = Open(files);
        store.SetInt("Quality", 0);

        Assert.False(store.Save());

        Assert.Equal(Good, File.ReadAllText(Main));
        Assert.Equal(2, Open().GetInt("Quality"));
        // The exception's own text, "power lost", does not appear: without a known error code the
        // message uses a general reason.
        Assert.Contains($"Could not save settings in folder '{dir.Path}' (the disk or the file system reported an error); the values stay in memory for this run.", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_temp_file_left_by_a_killed_save_is_ignored_and_removed()
    {
        File.WriteAllText(Main, Good);
        // The name has no process id between the dashes, so no running game can claim the file and
        // opening the store removes it.
        File.WriteAllText(Main + ".tmp-1234abcd", "{\"version\":1,\"val");

        Assert.Equal(2, Open().GetInt("Quality"));
        Assert.Equal([SettingsStore.FileName], dir.Names());
    }

    [Fact]
    public void A_kill_between_the_two_renames_leaves_the_backup_which_is_read()
    {
        // A save first renames the main file to the backup and then the temporary file to the main
        // name. A kill between the two leaves this state, with no main file.
        File.WriteAllText(Backup, Good);

        Assert.Equal(2, Open().GetInt("Quality"));
        Assert.Contains($"Settings file '{Main}' is missing; reading the backup '{Backup}'.", log.Messages(LogLevel.Warning));

        // Written back, so the next start is quiet.
        Assert.True(File.Exists(Main));
        log.Clear();
        Assert.Equal(2, Open().GetInt("Quality"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Recovered_settings_that_cannot_be_written_back_stay_in_memory_and_are_tried_again()
    {
        File.WriteAllText(Backup, Good);
        // Code 28 is the system's "no space left" error, which the warning words as a full disk.
        var files = new FaultyFiles { OnWrite = p => new IOException("No space left on device", 28) };
        var store = Open(files);

        Assert.Equal(2, store.GetInt("Quality"));
        // The flag is set although no value was changed by the caller: the recovered values are
        // not on disk yet, so a later save still has work to do.
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(Main));
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("(the disk is full)"));
        Assert.Equal([SettingsStore.FileName + ".bak"], dir.Names());
    }

    [Fact]
    public void A_read_only_folder_keeps_the_values_in_memory_and_warns()
    {
        File.WriteAllText(Main, Good);
        // Reading still works here, so the store opens normally and the trouble first shows at
        // Save.
        var files = new FaultyFiles { OnWrite = p => new UnauthorizedAccessException($"Access to the path '{p}' is denied.") };
        var store = Open(files);
        store.SetInt("Quality", 0);

        Assert.False(store.Save());

        Assert.Equal(0, store.GetInt("Quality"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(Good, File.ReadAllText(Main));
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.StartsWith($"Could not save settings in folder '{dir.Path}'") && w.EndsWith("the values stay in memory for this run."));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unreadable_file_is_left_in_place_and_nothing_is_written_over_it(bool backupReadable)
    {
        // Permissions 000 as a failing read: chmod does not stop root, who may run the tests.
        File.WriteAllText(Main, "precious but unreadable today");
        File.WriteAllText(Backup, backupReadable ? Good : "{}");
        // The main file is denied in both cases, the backup just in the second, where the store
        // has no values and GetInt returns 0.
        var files = new FaultyFiles { OnRead = p => p == Main || !backupReadable ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null };
        using var runtime = TestRuntime.Create(out _, logger: logger, settings: Open(files));
        var store = runtime.Settings;
        Assert.Equal(backupReadable ? 2 : 0, store.GetInt("Quality"));
        Assert.Contains($"Could not read settings file '{Main}' (the game is not allowed to read or write there); it is left in place, and settings changed in this run are not saved over it.", log.Messages(LogLevel.Warning));
        // Saving is blocked even when the backup could be read, because a save would replace a
        // main file whose content is unknown.
        Assert.False(store.CanSave);

        // A change, then the exit: the save is refused and says why.
        store.SetInt("Quality", 1);
        // Disposing the runtime triggers the save at exit. The using statement disposes it a
        // second time, which must do no harm.
        runtime.Dispose();

        // No corrupt copy appears: a file that cannot be read is not judged corrupt and is not
        // moved.
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + ".bak"], dir.Names());
        Assert.Equal("precious but unreadable today", File.ReadAllText(Main));
        Assert.Equal(backupReadable ? Good : "{}", File.ReadAllText(Backup));
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains($"Could not save settings: '{Main}' could not be read and is left in place, so nothing is written over it; the values stay in memory for this run.", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Once_the_unreadable_file_is_gone_saving_works_again()
    {
        File.WriteAllText(Main, "unreadable");
        // Reads fail for any path, so the store starts without values and with saving blocked.
        var store = Open(new FaultyFiles { OnRead = _ => new IOException("I/O error") });
        store.SetInt("Quality", 1);
        Assert.False(store.Save());

        File.Delete(Main);

        // The same store now saves, so the block is checked again at each Save and not fixed when
        // the store is opened.
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("Quality"));
    }

    [Fact]
    public void Numbers_are_written_and_read_the_same_under_any_culture()
    {
        // InvariantCulture itself is read-only, so a clone is changed. Formatting with this
        // culture would write U+2212 in front of the number, which JSON does not accept as a minus
        // sign.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture;
            var store = Open();
            store.SetInt("x", -1234567);
            store.Save();
            Assert.Contains("\"x\": -1234567", File.ReadAllText(Main));
            Assert.Equal(-1234567, Open().GetInt("x"));
        }
        finally
        {
            // Restored even if an assertion fails, so that code running later in this context does
            // not inherit the odd culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read_as_it_is()
    {
        File.WriteAllBytes(Main, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Good)]);
        // The backup holds 0, so reading 2 proves the main file was accepted despite its mark and
        // not replaced by the backup.
        File.WriteAllText(Backup, """{"version":1,"values":{"Quality":0}}""");

        Assert.Equal(2, Open().GetInt("Quality"));
        Assert.Empty(log.Lines);
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + ".bak"], dir.Names());
    }

    [Fact]
    public void A_file_from_a_newer_game_is_kept_and_this_run_uses_the_defaults()
    {
        const string Newer = """{"version":99,"values":{"Quality":5},"profiles":[]}""";
        File.WriteAllText(Main, Newer);
        File.WriteAllText(Backup, Good);

        var store = Open();

        // The backup has Quality 2, but it is not used: a newer main file means defaults, not
        // recovery.
        Assert.False(store.HasKey("Quality"));
        Assert.False(store.CanSave);
        Assert.Equal(
            [$"Settings file '{Main}' was written by a newer version of the game (format version 99; this one reads 1); it is kept as it is, this run starts from the default settings and does not save them."],
            log.Messages(LogLevel.Warning));
        store.SetInt("Quality", 1);
        Assert.False(store.Save());
        store.SetInt("Quality", 2);
        Assert.False(store.Save());

        Assert.Equal(Newer, File.ReadAllText(Main));
        Assert.Equal(Good, File.ReadAllText(Backup));
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + ".bak"], dir.Names());
        // Two saves were refused above, yet the reason is logged once.
        Assert.Single(log.Messages(LogLevel.Warning), w => w.StartsWith($"Could not save settings: '{Main}' was written by a newer version of the game and is kept for it"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_reported_at_start_and_never_reported_saved()
    {
        // A folder under the file's name cannot be read as a file, so it is treated like an
        // unreadable one: left in place, with the backup read and saving blocked.
        Directory.CreateDirectory(Main);
        File.WriteAllText(Backup, Good);
        using var runtime = TestRuntime.Create(out _, logger: logger, settings: Open());
        var store = runtime.Settings;

        Assert.Equal(2, store.GetInt("Quality"));
        Assert.False(store.CanSave);
        Assert.Contains($"Could not read settings file '{Main}' (it is a folder, not a file); it is left in place, and settings changed in this run are not saved over it.", log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Exception") || l.Message.Contains("Access to the path"));

        store.SetInt("Quality", 1);
        Assert.False(store.Save());
        runtime.Dispose();

        Assert.True(Directory.Exists(Main));
        Assert.Equal(Good, File.ReadAllText(Backup));
        Assert.Single(log.Messages(LogLevel.Warning), w => w.StartsWith("Could not save settings:"));
    }

    [Fact]
    public void A_device_or_an_oversized_file_in_place_of_the_file_is_never_read_into_memory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Reading /dev/zero never ends, so the kind of file must be checked before any read. Main
        // is deleted later because a write would otherwise follow the link to the device.
        File.CreateSymbolicLink(Main, "/dev/zero");
        var store = Open();
        Assert.False(store.CanSave);
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("(it is not a regular file (a pipe, a device or a socket))"));

        // Far too large to be the game's: moved aside like any corrupt file, and the store saves again.
        File.Delete(Main);
        // One byte over the limit is enough to be refused; in the message the size still rounds to
        // 1 MB.
        File.WriteAllBytes(Main, new byte[DataFileReader.MaxBytes + 1]);
        store = Open();
        Assert.True(store.CanSave);
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("is corrupt (it is 1 MB; the game reads files of at most 1 MB)") && w.Contains("moved it to"));
    }

    [Fact]
    public void A_second_game_leaves_the_temp_file_of_a_save_in_flight_alone()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        File.WriteAllText(Main, Good);
        // Provides the id of a process that is really running. If an assertion fails first, it
        // ends by itself after 30 seconds.
        using var other = System.Diagnostics.Process.Start("sleep", "30");
        string inFlight = $"{Main}.tmp-{other.Id}-0123abcd";
        // Linux process ids stay far below int.MaxValue, so this name belongs to no living
        // process.
        string killed = $"{Main}.tmp-{int.MaxValue}-0123abcd";
        File.WriteAllText(inFlight, Good);
        File.WriteAllText(killed, "{\"version\":1,\"val");

        var store = Open();
        store.SetInt("Quality", 3);
        Assert.True(store.Save());

        // The other game's temp file is still there to be renamed; the dead one's is gone, and ours too.
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + ".bak", Path.GetFileName(inFlight)], dir.Names());
        other.Kill();
        // Waits until the process is gone, since the next Open decides by its id whether the
        // temporary file may be removed.
        other.WaitForExit();
        Open();
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + ".bak"], dir.Names());
    }

    [Fact]
    public void Fifty_thousand_bad_keys_give_a_dozen_lines()
    {
        var keys = string.Join(",", Enumerable.Range(0, 50_000).Select(i => $"\"k{i}\":\"x\""));
        File.WriteAllText(Main, "{\"version\":1,\"values\":{\"Quality\":2," + keys + "}}");

        var store = Open();

        Assert.Equal(2, store.GetInt("Quality"));
        var warnings = log.Messages(LogLevel.Warning).ToList();
        // With ten problems shown, the list is ten lines plus one summary: 50,000 less 10 gives
        // the 49,990 in its text.
        Assert.Equal(ProblemLines.Shown + 1, warnings.Count);
        Assert.Equal($"Settings file '{Main}': 49,990 more problems like these not shown (50,000 in all).", warnings[^1]);
    }

    [Fact]
    public void A_config_folder_under_a_file_is_named_as_such_when_saving()
    {
        string file = dir.File("not-a-folder");
        File.WriteAllText(file, "x");
        // Opening here logs nothing, as the exact list below shows; the blocked path is first
        // reported by Save.
        var store = new SettingsStore(Path.Combine(file, "karo"), logger);
        store.SetInt("Quality", 1);

        Assert.False(store.Save());
        Assert.Equal([$"Could not save settings in folder '{Path.Combine(file, "karo")}' ('{file}' is a file, not a folder); the values stay in memory for this run."], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_memory_only_store_works_and_writes_nothing()
    {
        var store = SettingsStore.InMemory(logger);
        store.SetInt("a", 5);
        Assert.Equal(5, store.GetInt("a"));
        // Save returns false since nothing reaches a disk, but this is expected for such a store
        // and no warning is logged.
        Assert.False(store.Save());
        Assert.Null(store.FilePath);
        Assert.Empty(log.Lines);
    }
}
