using System.Globalization;

namespace Karo.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private const string Good = """{"version":1,"values":{"Quality":2,"CameraIndex0":1}}""";

    private readonly TempFolder dir = new();
    private readonly CaptureLogSink log = new();
    private readonly Logger logger = new();

    public SettingsStoreTests() => logger.AddSink(log);

    public void Dispose() => dir.Dispose();

    private string Main => dir.File(SettingsStore.FileName);

    private string Backup => Main + ".bak";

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
        store.SetInt("Quality", 1);
        store.DeleteKey("min");
        Assert.True(store.Save());

        var again = Open();
        Assert.Equal(1, again.GetInt("Quality"));
        Assert.False(again.HasKey("min"));
        Assert.Equal(-1, again.GetInt("ключ \"q\""));
        Assert.Contains("\"version\": 1", File.ReadAllText(Main));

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

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"Quality\":", "malformed JSON")]
    [InlineData("", "the file is empty")]
    [InlineData("[1,2]", "the top level is not an object")]
    [InlineData("{\"version\":2,\"values\":{}}", "format version 2 is not supported")]
    [InlineData("{\"values\":{}}", "no format version")]
    public void A_corrupt_file_is_moved_aside_and_the_backup_is_read(string corrupt, string reason)
    {
        File.WriteAllText(Main, corrupt);
        File.WriteAllText(Backup, Good);

        var store = Open();

        Assert.Equal(2, store.GetInt("Quality"));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains($"Settings file '{Main}' is corrupt ({reason}") && w.Contains($"moved it to '{aside}'"));
        Assert.Contains($"Settings were read from the backup '{Backup}'.", warnings);

        // Recovered values are written back at once, leaving the backup they came from as it was.
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(Good, File.ReadAllText(Backup));
        log.Clear();
        Assert.Equal(1, Open().GetInt("CameraIndex0"));
        Assert.Empty(log.Lines);

        // Later saves rotate as usual; the backup then holds the recovered values.
        store.SetInt("Quality", 0);
        Assert.True(store.Save());
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.Equal(0, Open().GetInt("Quality"));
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
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*.corrupt-*").Length);
        Assert.Equal("Settings start from the defaults.", log.Messages(LogLevel.Warning).Last());
    }

    [Fact]
    public void A_value_that_is_not_an_integer_is_skipped_and_named()
    {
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
        var files = new FaultyFiles { OnReplace = _ => new IOException("power lost") };
        var store = Open(files);
        store.SetInt("Quality", 0);

        Assert.False(store.Save());

        Assert.Equal(Good, File.ReadAllText(Main));
        Assert.Equal(2, Open().GetInt("Quality"));
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains($"Could not save settings in folder '{dir.Path}' (power lost)"));
    }

    [Fact]
    public void A_temp_file_left_by_a_killed_save_is_ignored_and_removed()
    {
        File.WriteAllText(Main, Good);
        File.WriteAllText(Main + ".tmp-1234abcd", "{\"version\":1,\"val");

        Assert.Equal(2, Open().GetInt("Quality"));
        Assert.Equal([SettingsStore.FileName], dir.Names());
    }

    [Fact]
    public void A_kill_between_the_two_renames_leaves_the_backup_which_is_read()
    {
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
        var files = new FaultyFiles { OnWrite = p => new IOException("disk full") };
        var store = Open(files);

        Assert.Equal(2, store.GetInt("Quality"));
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(Main));
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("(disk full)"));
        Assert.Equal([SettingsStore.FileName + ".bak"], dir.Names());
    }

    [Fact]
    public void A_read_only_folder_keeps_the_values_in_memory_and_warns()
    {
        File.WriteAllText(Main, Good);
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
        var files = new FaultyFiles { OnRead = p => p == Main || !backupReadable ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null };
        using var runtime = TestRuntime.Create(out _, logger: logger, settings: Open(files));
        var store = runtime.Settings;
        Assert.Equal(backupReadable ? 2 : 0, store.GetInt("Quality"));
        Assert.Contains($"Could not read settings file '{Main}' (Access to the path '{Main}' is denied.); it is left in place.", log.Messages(LogLevel.Warning));

        // A change, then the exit: the save is refused and says why.
        store.SetInt("Quality", 1);
        runtime.Dispose();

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
        var store = Open(new FaultyFiles { OnRead = _ => new IOException("I/O error") });
        store.SetInt("Quality", 1);
        Assert.False(store.Save());

        File.Delete(Main);

        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("Quality"));
    }

    [Fact]
    public void Numbers_are_written_and_read_the_same_under_any_culture()
    {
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
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_memory_only_store_works_and_writes_nothing()
    {
        var store = SettingsStore.InMemory(logger);
        store.SetInt("a", 5);
        Assert.Equal(5, store.GetInt("a"));
        Assert.False(store.Save());
        Assert.Null(store.FilePath);
        Assert.Empty(log.Lines);
    }
}
