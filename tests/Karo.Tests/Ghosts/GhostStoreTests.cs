/*
 * Saves, reloads and damages ghost laps in a temporary folder to check what the ghost store keeps
 * and what it reports. Drive makes a synthetic lap, Offer hands it to a store, and a fresh store
 * from Open then has to find it on disk. Rewritten alters a saved lap but keeps its check sum
 * good, so that the checks on the contents are reached. The log is shared by the stores of one
 * test, so its lines count for all of them together.
 */
using System.Buffers.Binary;
using Karo.Content.Ghosts;
using Karo.Content.Records;
using Karo.Engine;

namespace Karo.Tests.Ghosts;

public sealed class GhostStoreTests : IDisposable
{
    private static readonly RecordKey Lap = new("race", "Race", "sedan", "0123456789ab");

    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own folder and log,
    /// and Dispose can delete the whole folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "karo-ghosts-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();
    private readonly Logger logger = new();

    public GhostStoreTests()
    {
        Directory.CreateDirectory(dir);
        logger.AddSink(log);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A new store starts with no laps in memory, so opening one stands for restarting the game.
    /// </summary>
    private GhostStore Open() => new(dir, logger);

    private string File1 => Open().PathOf(Lap)!;

    // A lap of a car with four wheels driving along x at 20 m/s, one sample every 0.05 s.
    private static GhostLap Drive(double lapTime, float x0 = 0f)
    {
        // The extra sample is the one at time zero: 5 s at 0.05 s gives 100 intervals and 101
        // samples.
        int count = (int)Math.Round(lapTime / 0.05) + 1;
        int stride = GhostLap.BodyFloats + (4 * GhostLap.WheelFloats);
        var data = new float[count * stride];
        for (int s = 0; s < count; s++)
        {
            var d = data.AsSpan(s * stride, stride);
            // One metre per sample, 20 samples a second. The x0 offset gives laps of equal time
            // different data, so they can be told apart.
            d[0] = x0 + (s * 1f);
            d[1] = 0.4f;
            d[6] = 1f;
            for (int w = 0; w < 4; w++)
            {
                d[GhostLap.BodyFloats + (w * 3)] = -0.32f;
                d[GhostLap.BodyFloats + (w * 3) + 2] = s * 95.5f;
            }
        }

        return new GhostLap(lapTime, 0.05f, 4, data);
    }

    [Fact]
    public void A_quicker_lap_replaces_the_ghost_and_a_slower_or_equal_one_does_not_and_the_ghost_survives_a_restart()
    {
        var store = Open();
        Assert.Null(store.Get(Lap));
        var first = Drive(90.0);
        Assert.True(store.Offer(Lap, first));
        // Refused laps must leave the ghost untouched: the store still returns the very object it
        // was first offered.
        Assert.False(store.Offer(Lap, Drive(95.5, x0: 7f)));
        Assert.False(store.Offer(Lap, Drive(90.0, x0: 7f)));
        Assert.Same(first, store.Get(Lap));

        // Another car, or the same car tuned otherwise, has a ghost of its own.
        var tuned = Lap with { TuningHash = "ffffffffffff" };
        Assert.Null(store.Get(tuned));
        Assert.True(store.Offer(tuned, Drive(120.0)));

        var again = Open().Get(Lap)!;
        Assert.Equal(90.0, again.LapTime);
        Assert.Equal(first.Data.ToArray(), again.Data.ToArray());

        var quicker = Drive(88.25, x0: 3f);
        // This store has not read the lap before, so the offer is judged against the 90 s ghost on
        // disk, which then becomes the backup.
        Assert.True(Open().Offer(Lap, quicker));
        Assert.Equal(quicker.Data.ToArray(), Open().Get(Lap)!.Data.ToArray());
        Assert.Equal(120.0, Open().Get(tuned)!.LapTime);

        // The ghost replaced is the backup, and is read when the file is lost.
        File.Delete(File1);
        Assert.Equal(90.0, Open().Get(Lap)!.LapTime);
        // Falling back to the backup for a missing file is silent, unlike the fallback for a
        // damaged one.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each case saves a good lap, spoils the file in one way and expects one warning with its own
    /// reason. No backup exists, as only one lap was saved, so the store has nothing to fall back
    /// on.
    /// </summary>
    [Theory]
    [InlineData("cut", "its check sum does not match its contents (cut short or changed)")]
    [InlineData("flip", "its check sum does not match its contents (cut short or changed)")]
    [InlineData("text", "it is not a ghost file")]
    [InlineData("empty", "it is not a ghost file")]
    [InlineData("other", "it belongs to another record (car 'sports', not 'sedan')")]
    [InlineData("nan", "sample 3: value NaN is not a number")]
    [InlineData("count", "101 samples every 0.05 s do not cover a lap of 90 s")]
    public void A_damaged_ghost_is_refused_in_one_line_naming_the_file_and_kept_aside_and_the_race_goes_on_without_it(string damage, string why)
    {
        Assert.True(Open().Offer(Lap, damage == "count" ? Drive(5.0) : Drive(90.0)));
        byte[] bytes = File.ReadAllBytes(File1);
        switch (damage)
        {
            case "cut":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "flip":
                bytes[bytes.Length / 2] ^= 0x10;
                break;
            case "text":
                bytes = "{\"version\":1}"u8.ToArray();
                break;
            case "empty":
                bytes = [];
                break;
            case "other":
                // A whole and valid file, but written for another car, so only the record stored
                // inside it gives it away.
                bytes = GhostFile.Write(Lap with { CarFile = "sports" }, Drive(90.0));
                break;
            case "nan":
                // Skips two samples of 19 floats and spoils the second float of the next, which
                // the message, counting from one, calls sample 3.
                bytes = Rewritten(bytes, data => data[(2 * 19) + 1] = float.NaN);
                break;
            case "count":
                // A lap time that its samples do not reach, with a good check sum: written by hand or another tool.
                bytes = Rewritten(bytes, _ => { }, lapTime: 90.0);
                break;
        }

        File.WriteAllBytes(File1, bytes);
        var store = Open();
        Assert.Null(store.Get(Lap));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Ghost file '{File1}' is damaged ({why}); kept it as '{File1}.corrupt-", line.Message);
        Assert.EndsWith("', and this car races without a ghost.", line.Message);
        Assert.False(File.Exists(File1));

        // The next quicker lap is the ghost again.
        Assert.True(store.Offer(Lap, Drive(100.0)));
        Assert.Equal(100.0, Open().Get(Lap)!.LapTime);
    }

    [Fact]
    public void A_damaged_ghost_with_a_backup_races_the_backup_and_a_newer_games_file_is_never_written_over()
    {
        var store = Open();
        // The second offer moves the first lap to the backup: the file now holds 80 s and the
        // backup 90 s.
        store.Offer(Lap, Drive(90.0));
        store.Offer(Lap, Drive(80.0));
        File.WriteAllBytes(File1, [1, 2, 3]);
        Assert.Equal(90.0, Open().Get(Lap)!.LapTime);
        Assert.Contains("and raced its backup", Assert.Single(log.Lines).Message);

        log.Clear();
        byte[] newer = GhostFile.Write(Lap, Drive(70.0));
        // Raises the version number, a little-endian integer at byte 10, without renewing the
        // check sum. The store must still report a newer version and not damage. The message
        // expected below spells out versions 2 and 1, so it changes along with FormatVersion.
        BinaryPrimitives.WriteInt32LittleEndian(newer.AsSpan(10), GhostFile.FormatVersion + 1);
        File.WriteAllBytes(File1, newer);
        var later = Open();
        Assert.Null(later.Get(Lap));
        Assert.Equal($"Ghost file '{File1}' is left as it is (it was written by a newer version of the game (format version 2; this one reads 1)); this car races without a ghost.", Assert.Single(log.Lines).Message);
        // The offer succeeds although nothing can be saved: the lap is kept in memory for this
        // store, and the newer file keeps its bytes.
        Assert.True(later.Offer(Lap, Drive(60.0)));
        Assert.Equal(newer, File.ReadAllBytes(File1));
        Assert.Contains(log.Lines, l => l.Message.StartsWith($"Could not save the ghost in '{File1}'", StringComparison.Ordinal));
        Assert.Equal(60.0, later.Get(Lap)!.LapTime);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b\\c")]
    [InlineData("sedan-v2")]
    public void A_ghost_file_is_named_after_its_record_and_stays_in_the_ghosts_folder_whatever_the_car_is_called(string car)
    {
        var key = Lap with { CarFile = car };
        var store = Open();
        string path = store.PathOf(key)!;
        Assert.Equal(store.Folder, Path.GetDirectoryName(path));
        Assert.Matches("^[A-Za-z0-9_-]+\\.ghost$", Path.GetFileName(path));
        // Two car names that differ only in characters swapped for an underscore must still get
        // different files: 'sedan-v2' and 'sedan_v2' may not share one.
        Assert.NotEqual(path, store.PathOf(Lap with { CarFile = car.Replace('-', '_').Replace('/', '_') }));
        Assert.True(store.Offer(key, Drive(50.0)));
        Assert.True(File.Exists(path));
        Assert.Equal("race-Race-sedan-0123456789ab.ghost", GhostStore.FileName(Lap));
    }

    // The file's samples changed by edit and written back with a good check sum.
    private static byte[] Rewritten(byte[] bytes, Action<float[]> edit, double? lapTime = null)
    {
        // The bytes must still be a valid ghost of Lap here, as Read gives null for a refused
        // file. The edit works on a copy of the samples, and without a lapTime the lap keeps its
        // own.
        var lap = GhostFile.Read(bytes, Lap, out _, out _)!;
        var data = lap.Data.ToArray();
        edit(data);
        return GhostFile.Write(Lap, new GhostLap(lapTime ?? lap.LapTime, lap.Interval, lap.WheelCount, data));
    }
}
