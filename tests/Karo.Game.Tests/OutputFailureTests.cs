/*
 * Drives the game's command line in-process with output paths and streams that fail, and checks
 * the exit code, the exact error text and what is left on disk. Bad paths must be refused before
 * the scene runs; a good recording must replace an older file and leave nothing else beside it.
 * Two further tests cover the console side: a writer that throws as a full disk would, and the
 * escaping of control characters. Each test works in its own temporary folder.
 */
using static Karo.Game.Tests.GameRun;

namespace Karo.Game.Tests;

/// <summary>Files and streams the game cannot write: one line each, the documented exit code, nothing half-written left.</summary>
public sealed class OutputFailureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("karo-out-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Rows hold the option, path, exit code and first error line. The data is static and has no
    /// access to a test's folder, so {dir} marks where the test puts it in. Code 2 is for an option
    /// without a usable value, 1 for a path that cannot be written.
    /// </summary>
    public static TheoryData<string, string, int, string> Paths()
    {
        var data = new TheoryData<string, string, int, string>
        {
            { "--record-audio", "", 2, "error: --record-audio needs a file name." },
            { "--record-audio", " ", 2, "error: --record-audio needs a file name." },
            { "--record-audio", "{dir}/taken/out.wav", 1, "error: --record-audio: cannot write '{dir}/taken/out.wav': '{dir}/taken' is a file, not a folder." },
            { "--record-audio", "{dir}", 1, "error: --record-audio: cannot write '{dir}': it is a folder." },
            { "--telemetry", "", 2, "error: --telemetry needs a file name." },
            { "--telemetry", "{dir}/taken/run.csv", 1, "error: --telemetry: cannot write '{dir}/taken/run.csv': '{dir}/taken' is a file, not a folder." },
            { "--telemetry", "{dir}", 1, "error: --telemetry: cannot write '{dir}': it is a folder." },
            { "--screenshot", "", 2, "error: --screenshot needs a file name." },
            { "--screenshot", "{dir}/taken/shot.png", 1, "error: --screenshot: cannot write '{dir}/taken/shot.png': '{dir}/taken' is a file, not a folder." },
        };
        // These device and system paths exist only on Linux.
        if (OperatingSystem.IsLinux())
        {
            data.Add("--record-audio", "/dev/null", 1, "error: --record-audio: cannot write '/dev/null': it is not a regular file.");
            data.Add("--record-audio", "/sys/karo.wav", 1, "error: --record-audio: cannot write '/sys/karo.wav': the game is not allowed to read or write there.");
            data.Add("--telemetry", "/dev/null", 1, "error: --telemetry: cannot write '/dev/null': it is not a regular file.");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void An_output_path_that_cannot_be_written_is_one_line_before_the_run(string option, string path, int exitCode, string line)
    {
        // A regular file named like a folder makes every path that goes through it impossible to
        // create.
        File.WriteAllText(Path.Combine(dir, "taken"), "a file");
        path = path.Replace("{dir}", dir);
        // The screenshot rows run without --headless, yet expect the path error alone. The path
        // therefore has to be refused before a missing display is reported, or the rows would fail
        // on a machine without a screen.
        string[] args = option == "--screenshot"
            ? ["--scene", "Empty", "--frames", "1", option, path, "--config-dir", Path.Combine(dir, "config")]
            : ["--headless", "--scene", "Empty", "--frames", "5", option, path, "--config-dir", Path.Combine(dir, "config")];

        var (code, output, error) = Run(args);

        Assert.Equal(exitCode, code);
        // Usage errors, code 2, add a pointer to the help; a path that fails, code 1, gets its one
        // line only.
        string[] expected = exitCode == 2 ? [line.Replace("{dir}", dir), "See --help for the options."] : [line.Replace("{dir}", dir)];
        Assert.Equal(expected, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        Assert.DoesNotContain("Ran scene", output);
        // The config folder may or may not have been made, so it is left out of the comparison.
        // Anything else beside 'taken' would be a leftover of the refused output.
        Assert.Equal(["taken"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Where(n => n != "config"));
    }

    [Fact]
    public void A_recording_is_put_in_place_only_when_finished_and_replaces_the_old_one()
    {
        string wav = Path.Combine(dir, "sub", "run.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(wav)!);
        // The old content does not begin with RIFF, so the header check below can only pass if the
        // file was replaced.
        File.WriteAllText(wav, "the older recording");

        var (code, _, error) = Run("--headless", "--scene", "Empty", "--frames", "50", "--record-audio", wav, "--config-dir", Path.Combine(dir, "config"));

        Assert.True(code == 0, error);
        Assert.Equal(["run.wav"], Directory.GetFiles(Path.GetDirectoryName(wav)!).Select(Path.GetFileName));
        Assert.Equal("RIFF"u8.ToArray(), File.ReadAllBytes(wav)[..4]);
    }

    [Fact]
    public void Standard_output_on_a_full_disk_ends_the_run_with_one_line_on_the_error_stream()
    {
        var error = new StringWriter();

        // Called directly because the Run helper supplies its own writers. With no --config-dir,
        // the settings go to the folder that PrivateFolders sets up for the whole test assembly.
        int code = GameCommandLine.Run(["--headless", "--scene", "Empty", "--frames", "1"], new FullDisk(), error);

        Assert.Equal(ExitCodes.Failure, code);
        Assert.Equal("error: the output cannot be written (the disk is full)." + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void What_the_game_prints_has_control_characters_escaped_and_json_left_alone()
    {
        var text = new StringWriter();
        var terminal = new TerminalWriter(text);

        terminal.WriteLine("Test drive: \u001b[2J\u001b]0;owned\u0007Evil car");
        // A lone character takes the Write(char) overload, which has to escape just as the string
        // one does.
        terminal.Write('\u001b');
        terminal.WriteLine();
        // This JSON holds a backslash and the letters u001B, not a real escape character, so it
        // must come out unchanged.
        terminal.WriteLine("{\"car\":\"\\u001B[2J\"}");

        Assert.Equal(
            "Test drive: \\x1B[2J\\x1B]0;owned\\x07Evil car" + Environment.NewLine + "\\x1B" + Environment.NewLine + "{\"car\":\"\\u001B[2J\"}" + Environment.NewLine,
            text.ToString());
    }

    private sealed class FullDisk : StringWriter
    {
        public override void Write(char value) => throw new IOException("No space left on device", 28);

        public override void Write(string? value) => throw new IOException("No space left on device", 28);
    }
}
