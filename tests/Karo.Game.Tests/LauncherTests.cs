/*
 * Checks how the launcher behaves when there is no usable display and when a signal asks it to
 * stop. Most cases run in-process: the display probe and the launcher take delegates, so a test
 * can script what the environment and the X server answer, and signals are handed straight to
 * ShutdownSignals. One case starts the real game process with the display variables removed, to
 * see the exit code and streams a shell would see. Runs that write do so under a folder unique to
 * the test, removed afterwards.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Karo.Engine.Raylib;
using Karo.Game;

namespace Karo.Game.Tests;

public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// Only a path at first: cases that never run the launcher leave it uncreated, which is why
    /// Dispose checks that it exists before deleting.
    /// </summary>
    private readonly string configDir = Path.Combine(Path.GetTempPath(), "karo-launch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(configDir))
        {
            Directory.Delete(configDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, null, (int)DisplayProbe.XDisplay.Usable, "No display found (DISPLAY is not set)")]
    [InlineData("", "", (int)DisplayProbe.XDisplay.Usable, "No display found (DISPLAY is not set)")]
    [InlineData(null, "wayland-0", (int)DisplayProbe.XDisplay.Usable, "No X display found (DISPLAY is not set): the game window needs X11")]
    [InlineData(":93", null, (int)DisplayProbe.XDisplay.Unreachable, "The display ':93' cannot be opened")]
    [InlineData(":94", null, (int)DisplayProbe.XDisplay.WithoutOpenGl, "The display ':94' has no OpenGL (its X server lacks the GLX extension)")]
    [InlineData(":0", null, null, "The X11 library (libX11.so.6) is not installed")]
    [InlineData(":0", "wayland-0", (int)DisplayProbe.XDisplay.Usable, null)]
    public void A_missing_display_is_found_before_the_window_opens(string? display, string? wayland, int? opensCode, string? problem)
    {
        var variables = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        // Both sources of truth are faked, so no real variable or X server is consulted. A null
        // from the second delegate stands for a missing X11 library, as in the ':0' row without
        // Wayland; in the first three rows it would answer Usable, so the problem has to come from
        // the variables.
        string? found = DisplayProbe.FindProblem(name => variables.GetValueOrDefault(name), _ => (DisplayProbe.XDisplay?)opensCode);

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.StartsWith(problem, found);
            Assert.EndsWith("Use --headless to run without a window, or run under a virtual screen such as xvfb-run.", found);
        }
    }

    [Fact]
    public void A_display_gone_after_the_start_is_found_again_before_the_window_opens()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var signals = new ShutdownSignals();
        // Counts the probes and scripts them: the first call sees 0 and returns null, the second
        // sees 1 and returns the error. The final count of 2 proves that the launcher looked
        // again.
        int asked = 0;

        // The first look finds the display; by the time the window opens its server has gone. The window
        // library would die in native code on it.
        int code = GameLauncher.Run(
            new GameOptions { Scene = "Empty", Frames = 1, ConfigDir = configDir, RecordAudio = Path.Combine(configDir, "quiet.wav") },
            output, error, () => asked++ == 0 ? null : "The display ':93' cannot be opened.", signals);

        Assert.Equal(1, code);
        Assert.Equal(2, asked);
        Assert.Equal("error: The display ':93' cannot be opened." + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_fails()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var signals = new ShutdownSignals();

        int code = GameLauncher.Run(new GameOptions { ConfigDir = configDir }, output, error, () => "No display found.", signals);

        Assert.Equal(1, code);
        Assert.Equal("error: No display found." + Environment.NewLine, error.ToString());
        Assert.Empty(output.ToString());
        string log = Assert.Single(Directory.GetFiles(Path.Combine(configDir, "logs")));
        // The log line is compared by its end only, so whatever the log writes before the message
        // does not matter.
        Assert.EndsWith("error: No display found.", File.ReadAllLines(log)[^1]);
    }

    [Fact]
    public async Task The_game_process_without_a_display_exits_with_the_message_instead_of_crashing()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var arg in new[] { "--scene", "Empty", "--frames", "1", "--config-dir", configDir })
        {
            start.ArgumentList.Add(arg);
        }

        // The child starts with a copy of this process's variables, so they are removed from that
        // copy and the test process keeps its own.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        // Reading of standard output starts before standard error is awaited. With one pipe left
        // undrained, the child could block on a full buffer and the wait would not end.
        var stdout = game.StandardOutput.ReadToEndAsync();
        string stderr = await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();

        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}: {stderr}");
        Assert.Contains("error: No display found (DISPLAY is not set)", stderr);
        Assert.DoesNotContain("GLFW", stderr + await stdout);
    }

    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: SIGINT is 2,
    /// giving 130, and SIGTERM is 15, giving 143.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGINT, "SIGINT", 130)]
    [InlineData(PosixSignal.SIGTERM, "SIGTERM", 143)]
    public void The_first_signal_asks_for_a_clean_stop_and_a_second_one_is_left_to_end_the_process(PosixSignal signal, string name, int exitCode)
    {
        using var signals = new ShutdownSignals();
        var first = new PosixSignalContext(signal);
        var second = new PosixSignalContext(PosixSignal.SIGTERM);

        // Cancel set to true holds back the signal's default action, so the process lives on to
        // stop by itself; left false, the signal ends it. The second signal is SIGTERM in both
        // rows, so the SIGINT row also shows that the first name and exit code are kept.
        signals.Handle(first);
        signals.Handle(second);

        Assert.True(first.Cancel);
        Assert.True(signals.Token.IsCancellationRequested);
        Assert.Equal(name, signals.Received);
        Assert.Equal(exitCode, signals.ExitCode);
        Assert.False(second.Cancel);
    }

    [Fact]
    public void A_headless_run_stopped_by_a_signal_ends_early_and_says_so()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var signals = new ShutdownSignals();
        // The signal is handled before the run starts, so the token is already cancelled and none
        // of the 1000 frames is run.
        signals.Handle(new PosixSignalContext(PosixSignal.SIGINT));

        string wav = Path.Combine(configDir, "stopped.wav");
        int code = GameLauncher.Run(new GameOptions { Headless = true, Scene = "Empty", Frames = 1000, RecordAudio = wav }, output, error, () => null, signals);

        Assert.Equal(130, code);
        Assert.Contains("Ran scene \"Empty\" for 0 frames", output.ToString());
        Assert.Contains("Stopped by SIGINT; the settings are saved on the way out.", output.ToString());

        // A clean stop keeps the recording, finished.
        Assert.Equal(["stopped.wav"], Directory.GetFiles(configDir).Select(Path.GetFileName));
        Assert.Equal("RIFF"u8.ToArray(), File.ReadAllBytes(wav)[..4]);
    }
}
