/*
 * Checks the log file that FileLogSink opens for a run: its name, its header lines and the removal
 * of older logs. It works in a real temporary folder, with the start time and version passed in so
 * that the file name and first line can be predicted.
 */
namespace Karo.Engine.Tests.Platform;

public sealed class FileLogSinkTests
{
    [Fact]
    public void A_run_log_starts_with_the_header_and_only_the_last_runs_are_kept()
    {
        using var dir = new TempFolder();
        var folders = AppFolders.Resolve(dir.Path, new Logger());
        string logs = folders.LogsFolder!;
        Directory.CreateDirectory(logs);
        // Names run from karo-20200100-000000 to -000009, then karo-20200101-000000 and -000001,
        // so ordinal order is also age order.
        for (int i = 0; i < 12; i++)
        {
            File.WriteAllText(Path.Combine(logs, $"karo-2020010{i / 10}-00000{i % 10}.log"), "old");
        }

        var sink = FileLogSink.Open(folders, new DateTime(2030, 5, 6, 7, 8, 9), version: "1.2.3");
        Assert.NotNull(sink);
        sink.Write(LogLevel.Error, "boom");
        sink.Write(LogLevel.Debug, "cache built");
        sink.Write(LogLevel.Info, "last words");
        // Closes the file so that the lines can be read back complete.
        sink.Dispose();

        var kept = Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(FileLogSink.KeptRuns, kept.Count);
        Assert.Equal("karo-20300506-070809.log", kept[^1]);
        // Twelve old logs and the new one make 13; those ending in 0, 1 and 2 are gone, so the
        // limit of ten counts the new run too.
        Assert.Equal("karo-20200100-000003.log", kept[0]);
        var lines = File.ReadAllLines(sink.FilePath);
        Assert.EndsWith("info: Karo 1.2.3", lines[0]);
        Assert.Contains(": OS: ", lines[1]);
        Assert.Contains(": .NET: ", lines[2]);
        Assert.EndsWith($"info: config folder: {dir.Path} (from --config-dir)", lines[3]);
        Assert.EndsWith($"info: state folder: {dir.Path} (from --config-dir)", lines[4]);
        Assert.EndsWith("error: boom", lines[5]);
        Assert.EndsWith("debug: cache built", lines[6]);
        Assert.EndsWith("info: last words", lines[7]);
    }

    [Fact]
    public void No_state_folder_means_no_log_file()
    {
        Assert.Null(FileLogSink.Open(AppFolders.InMemory(), DateTime.Now));
    }
}
