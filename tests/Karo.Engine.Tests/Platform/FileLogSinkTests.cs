/*
 * Checks the log file of a run, from its opening and header to its behaviour when the disk refuses
 * a write. FileLogSink.Open picks the file inside the logs folder and removes surplus old ones,
 * while the constructor takes a ready stream, which lets the tests pass in a failing one. A sink
 * reports its own trouble through the logger it was given, and a CaptureLogSink on that logger
 * records the report. Control characters are checked both in the written file and directly on
 * TerminalText.Escape.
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
        // Twelve old logs plus the new one make 13. The first ten end in 000000 to 000009 of day
        // 00, the last two belong to day 01, so dropping the three oldest leaves 000003 as the
        // first.
        for (int i = 0; i < 12; i++)
        {
            File.WriteAllText(Path.Combine(logs, $"karo-2020010{i / 10}-00000{i % 10}.log"), "old");
        }

        var sink = FileLogSink.Open(folders, new DateTime(2030, 5, 6, 7, 8, 9), version: "1.2.3");
        Assert.NotNull(sink);
        sink.Write(LogLevel.Error, "boom");
        sink.Write(LogLevel.Debug, "cache built");
        sink.Write(LogLevel.Info, "last words");
        // Info lines may still sit in the writer's buffer, so the sink is disposed before the file
        // is read back.
        sink.Dispose();

        var kept = Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(FileLogSink.KeptRuns, kept.Count);
        Assert.Equal("karo-20300506-070809.log", kept[^1]);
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

    // The second file started in one second is named "…-2.log"; by the whole name it sorted before the first
    // ('-' before '.'), so the newer of the two was deleted first.
    [Fact]
    public void Files_of_runs_started_in_the_same_second_are_oldest_first_in_the_order_they_were_made()
    {
        // None of these paths is created, so the order has to come from the names and not from
        // file times.
        string[] made = ["/x/karo-20300506-070809.log", "/x/karo-20300506-070809-2.log", "/x/karo-20300506-070809-3.log", "/x/karo-20300506-070810.log"];
        Assert.Equal(made, RunFiles.OldestFirst(made.Reverse()));
    }

    [Fact]
    public void A_log_that_cannot_be_written_says_so_once_and_goes_quiet()
    {
        var console = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(console);
        // The sink reports to the same logger it is attached to, so its own warning comes back to
        // it while it is failing; this must not recurse or repeat.
        var sink = new FileLogSink("/full/karo.log", new FullDisk(room: 100), logger);
        logger.AddSink(sink);

        // Warnings are flushed at once; past the room left, the disk refuses them.
        for (int i = 0; i < 20; i++)
        {
            logger.Write(LogLevel.Warning, $"line {i} of a long run");
            logger.Write(LogLevel.Info, "info");
        }

        logger.Flush();
        sink.Dispose();
        // A write after Dispose must be ignored silently, not throw.
        sink.Write(LogLevel.Error, "after the end");

        // The console also received the twenty test warnings, so the list is narrowed to the
        // sink's own message before it is compared.
        Assert.Equal(["The log file '/full/karo.log' cannot be written (the disk is full); logging to the console only."], console.Messages(LogLevel.Warning).Where(m => m.StartsWith("The log file", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_device_that_is_always_full_never_takes_the_game_down()
    {
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var console = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(console);
        // With bufferSize 0 the FileStream holds nothing back, so the device's error surfaces as
        // soon as the sink's writer is flushed.
        var sink = new FileLogSink("/dev/full", new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), logger);

        sink.Write(LogLevel.Info, "kept in the writer's buffer");
        sink.Flush();
        sink.Write(LogLevel.Error, "after the failure");
        sink.Dispose();

        // The sink was not added to the logger, so the one warning here is its own, from the
        // failed flush; the later Error and Dispose add none.
        Assert.Single(console.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Control_characters_from_data_reach_the_log_escaped()
    {
        using var dir = new TempFolder();
        var sink = FileLogSink.Open(AppFolders.Resolve(dir.Path, new Logger()), DateTime.Now, new Logger())!;

        sink.Write(LogLevel.Error, "car '\u001b[2JEvil\u001b]0;owned\u0007' refused\nsecond line\tand a tab");
        sink.Dispose();

        string text = File.ReadAllText(sink.FilePath);
        Assert.Contains("car '\\x1B[2JEvil\\x1B]0;owned\\x07' refused\nsecond line\tand a tab", text);
        Assert.DoesNotContain('\u001b', text);
    }

    /// <summary>
    /// Escapes are two upper-case hex digits. A carriage return is kept as part of a CR LF pair but
    /// escaped when alone, since it would let later text overwrite the line.
    /// </summary>
    [Theory]
    [InlineData("plain text, kept", "plain text, kept")]
    [InlineData("\u001b[2J", "\\x1B[2J")]
    [InlineData("title\u001b]0;x\u0007", "title\\x1B]0;x\\x07")]
    [InlineData("C1 \u009b2J and DEL \u007f", "C1 \\x9B2J and DEL \\x7F")]
    [InlineData("over\rwrite", "over\\x0Dwrite")]
    [InlineData("lines\r\nand\n\ttabs", "lines\r\nand\n\ttabs")]
    [InlineData("Straße, 東京, ü", "Straße, 東京, ü")]
    public void Terminal_text_escapes_control_characters_and_keeps_line_breaks(string text, string shown)
    {
        Assert.Equal(shown, TerminalText.Escape(text));
    }

    // A disk with a little room left: writes past it fail as a full disk does.
    private sealed class FullDisk(int room) : MemoryStream
    {
        /// <summary>
        /// MemoryStream routes span writes of derived types to this overload, so this one override
        /// catches those too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write is refused whole: with room 100 and 80 bytes held, 30 more would make 110,
            // so it throws and the length stays 80.
            if (Length + count > room)
            {
                throw new IOException("No space left on device : '/full/karo.log'", 28);
            }

            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void No_state_folder_means_no_log_file()
    {
        Assert.Null(FileLogSink.Open(AppFolders.InMemory(), DateTime.Now));
    }
}
