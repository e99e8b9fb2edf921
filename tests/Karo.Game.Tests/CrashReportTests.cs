/*
 * Provokes a crash inside a running game and checks what is left behind: saved settings, a report
 * file and one line on the error writer. A second test calls the report writer directly to check
 * how many old reports survive. Both work in a temporary configuration folder, which is deleted
 * afterwards.
 */
using System.Text.RegularExpressions;
using Karo.Engine;

namespace Karo.Game.Tests;

public sealed class CrashReportTests : IDisposable
{
    private readonly string configDir = Directory.CreateTempSubdirectory("karo-crash-").FullName;

    public void Dispose() => Directory.Delete(configDir, recursive: true);

    [Fact]
    public void An_unexpected_error_saves_the_settings_writes_a_report_and_says_where_in_one_line()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var signals = new ShutdownSignals();
        string[] args = ["--headless", "--scene", "Empty", "--seed", "42", "--config-dir", configDir];

        int code = GameLauncher.Run(
            new GameOptions { Headless = true, Scene = "Empty", Seed = 42, ConfigDir = configDir, CommandLine = args },
            output, error, () => null, signals,
            started: rt =>
            {
                // Changes a setting before the crash so that the saved file has something to prove
                // it by.
                rt.Settings.SetInt("CameraIndex1", 2);
                for (int i = 0; i < CrashReport.LogLines + 50; i++)
                {
                    rt.Logger.Write(LogLevel.Info, $"line {i}");
                }

                // The line break in the message is deliberate: the console line must turn it into
                // a space to stay a single line.
                throw new InvalidOperationException("the wheel fell off\nmid-corner");
            });

        Assert.Equal(ExitCodes.Crash, code);
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var said = Regex.Match(line.TrimEnd('\r'), @"^error: Karo stopped on an unexpected error \(the wheel fell off mid-corner\); the settings were saved; a crash report is in (.+)\.$");
        Assert.True(said.Success, line);
        string path = said.Groups[1].Value;
        Assert.StartsWith(Path.Combine(configDir, "crashes", "crash-"), path);

        string report = File.ReadAllText(path);
        Assert.Contains($"command line: {string.Join(' ', args)}", report);
        Assert.Contains("scene: Empty", report);
        Assert.Contains("seed: 42", report);
        Assert.Contains("error: the wheel fell off", report);
        Assert.Contains("System.InvalidOperationException", report);
        Assert.Contains("CrashReportTests", report);
        Assert.Contains($"last {CrashReport.LogLines} log lines:", report);
        Assert.Contains($"info: line {CrashReport.LogLines + 49}", report);
        Assert.Contains("info: line 50" + Environment.NewLine, report);
        Assert.DoesNotContain("info: line 49" + Environment.NewLine, report);

        // Saved before the report was written.
        Assert.Contains("CameraIndex1", File.ReadAllText(Path.Combine(configDir, "settings.json")));
        // Equal times are allowed, because two quick writes can get the same timestamp.
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(configDir, "settings.json")) <= File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void Only_the_last_reports_are_kept()
    {
        string crashes = Path.Combine(configDir, "crashes");
        Directory.CreateDirectory(crashes);
        // The numbers go into the names so that ordinal order is age order: i = 4 gives
        // 20200100-000004 and i = 12 gives 20200101-000002.
        for (int i = 0; i < CrashReport.Kept + 3; i++)
        {
            File.WriteAllText(Path.Combine(crashes, $"crash-2020010{i / 10}-00000{i % 10}.txt"), "old");
        }

        var error = new StringWriter();
        // The new report brings the total to Kept + 4, so the four oldest, 0 to 3, must go and
        // number 4 becomes the first. The fixed time makes the new name predictable and sorts it
        // last.
        CrashReport.Write(new InvalidOperationException("boom"), new CrashReport.Context([], AppFolders.Resolve(configDir, new Logger()), null, null, null), error, new DateTime(2030, 1, 2, 3, 4, 5), "no settings were changed");

        var kept = Directory.GetFiles(crashes).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(CrashReport.Kept, kept.Length);
        Assert.Equal("crash-20300102-030405.txt", kept[^1]);
        Assert.Equal("crash-20200100-000004.txt", kept[0]);
    }
}
