/*
 * Checks how the folders for settings, state and logs are chosen, and what is logged when a choice
 * cannot be used. Most tests hand the resolver a made-up environment whose variables, home folder
 * and access checks are plain values or delegates, so no real user folder is touched and Linux and
 * Windows rules run on any host. The order under test is command line, environment variable,
 * operating system, next to the executable, then memory only. Warnings are captured and compared
 * by their text, so rewording a message means changing these tests too. The last test lets the
 * resolver work on the real file system inside a temporary folder.
 */
using System.Runtime.InteropServices;

namespace Karo.Engine.Tests.Platform;

public sealed class AppFoldersTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the captured log starts
    /// empty without any cleanup.
    /// </summary>
    private readonly CaptureLogSink log = new();
    private readonly Logger logger = new();

    public AppFoldersTests() => logger.AddSink(log);

    /// <summary>
    /// With no arguments this is a Linux user with no variables set and every folder readable and
    /// writable; each test overrides just the part it is about. The access delegates receive the
    /// path being checked, so a test can allow one tree and deny the rest.
    /// </summary>
    private static AppFolderEnvironment Linux(Dictionary<string, string>? vars = null, Func<string, bool>? writable = null, string home = "/home/ann", Func<string, bool>? readable = null) => new()
    {
        Platform = OSPlatform.Linux,
        GetVariable = name => vars is not null && vars.TryGetValue(name, out var v) ? v : null,
        HomeFolder = home,
        ExecutableFolder = "/opt/karo",
        IsWritable = writable ?? (_ => true),
        IsReadable = readable ?? (_ => true),
    };

    [Theory]
    [InlineData("/tmp/arg", "/tmp/env", "/tmp/arg", AppFolderSource.CommandLine)]
    [InlineData(null, "/tmp/env", "/tmp/env", AppFolderSource.Environment)]
    [InlineData(null, null, "/xdg/karo", AppFolderSource.OperatingSystem)]
    public void The_command_line_beats_the_variable_which_beats_the_system(string? arg, string? env, string expected, AppFolderSource source)
    {
        // The system location is available in all three rows, so the first two show it being
        // passed over. Only that location gets the "karo" subfolder; an explicit folder is used
        // exactly as given.
        var vars = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = "/xdg" };
        if (env is not null)
        {
            vars[AppFolders.EnvironmentVariable] = env;
        }

        var folders = AppFolders.Resolve(arg, logger, Linux(vars));

        Assert.Equal(expected, folders.ConfigFolder);
        Assert.Equal(source, folders.ConfigSource);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Linux_defaults_follow_the_base_directory_rules_and_ignore_a_relative_variable()
    {
        // The relative value is dropped with one warning and the state folder falls back to its
        // default under home. The config folder, whose variable is unset, takes its default
        // silently.
        var folders = AppFolders.Resolve(null, logger, Linux(new() { ["XDG_STATE_HOME"] = "relative/state" }));

        Assert.Equal("/home/ann/.config/karo", folders.ConfigFolder);
        Assert.Equal("/home/ann/.local/state/karo", folders.StateFolder);
        Assert.Equal("/home/ann/.local/state/karo/logs", folders.LogsFolder);
        Assert.Equal(["XDG_STATE_HOME 'relative/state' is not an absolute path; ignored."], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Windows_uses_roaming_app_data_for_config_and_local_app_data_for_logs()
    {
        var env = new AppFolderEnvironment
        {
            Platform = OSPlatform.Windows,
            GetVariable = _ => null,
            RoamingAppData = "R",
            LocalAppData = "L",
            IsWritable = _ => true,
        };

        var folders = AppFolders.Resolve(null, logger, env);

        // Expected paths go through Path.Combine because the separator is that of the machine
        // running the test, not of the simulated platform.
        Assert.Equal(Path.Combine("R", "Karo"), folders.ConfigFolder);
        Assert.Equal(Path.Combine("L", "Karo"), folders.StateFolder);
    }

    [Fact]
    public void An_unusable_system_folder_falls_back_next_to_the_executable_then_to_memory()
    {
        // Only paths below the executable's folder pass, so the per-user folder fails and the
        // portable one is the first that works.
        var portable = AppFolders.Resolve(null, logger, Linux(writable: p => p.StartsWith("/opt/karo/")));
        Assert.Equal("/opt/karo/karo-user", portable.ConfigFolder);
        Assert.Equal(AppFolderSource.NextToExecutable, portable.ConfigSource);
        Assert.Contains(log.Messages(LogLevel.Warning), w => w == "The per-user config folder '/home/ann/.config/karo' is not writable; using '/opt/karo/karo-user' next to the executable.");

        // Without this the warnings of the first resolve would still be in the log, and the
        // comparison with the second result's notes below would fail.
        log.Clear();
        var memory = AppFolders.Resolve(null, logger, Linux(writable: _ => false));
        Assert.Null(memory.ConfigFolder);
        Assert.Null(memory.StateFolder);
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.EndsWith("settings are kept in memory only this run."));
        Assert.Contains("config folder: none (memory only)", memory.Describe());
        // The result carries the same warnings as the log, in the same order.
        Assert.Equal(memory.Notes, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void No_home_folder_is_reported_as_such()
    {
        // Here there is no per-user path to try at all, so the warning differs from the one for a
        // path that exists but is not writable.
        var folders = AppFolders.Resolve(null, logger, Linux(writable: p => p.StartsWith("/opt/karo/"), home: ""));

        Assert.Equal(AppFolderSource.NextToExecutable, folders.ConfigSource);
        Assert.StartsWith("The system gives no per-user config folder", log.Messages(LogLevel.Warning).First());
    }

    [Fact]
    public void An_explicit_folder_that_cannot_be_used_keeps_the_run_in_memory_rather_than_using_the_real_one()
    {
        var folders = AppFolders.Resolve("/nowhere/karo", logger, Linux(writable: _ => false));

        Assert.Null(folders.ConfigFolder);
        // Comparing the whole list shows that no second warning about a per-user or portable
        // folder follows: an explicit choice ends the search.
        Assert.Equal(["The --config-dir folder '/nowhere/karo' cannot be created; settings are kept in memory only and no log file is written."], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_explicit_folder_that_cannot_be_read_keeps_the_run_in_memory()
    {
        // The folder fails both checks, and the single message names reading, so the read failure
        // takes precedence over the write failure in the report.
        var folders = AppFolders.Resolve("/srv/locked", logger, Linux(writable: _ => false, readable: _ => false));

        Assert.Null(folders.ConfigFolder);
        Assert.Null(folders.StateFolder);
        Assert.Equal(["The --config-dir folder '/srv/locked' cannot be read; settings are kept in memory only and no log file is written."], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_real_folder_is_created_and_probed()
    {
        using var dir = new TempFolder();
        // Two levels are missing, so the resolver has to create the parent as well.
        string target = Path.Combine(dir.Path, "new", "config");

        var folders = AppFolders.Resolve(target, logger);

        Assert.Equal(target, folders.ConfigFolder);
        Assert.Equal(target, folders.StateFolder);
        Assert.True(Directory.Exists(target));
        // Whatever the probe writes to test access must be gone again afterwards.
        Assert.Empty(Directory.GetFiles(target));
    }
}
