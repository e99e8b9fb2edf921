/*
 * Covers the application object: opening web addresses, quitting, quality levels, and how a
 * runtime passes on its options and saves settings. Address tests replace the process launcher
 * with a recorder, so nothing is really started and the exact launch request can be inspected.
 * Refusals and failures are expected as a false result plus a single warning, never as an
 * exception. The runtime test instead uses a real temporary folder, because it has to read the
 * saved settings back from disk.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Karo.Engine.Tests.Platform;

public sealed class ApplicationTests
{
    private readonly CaptureLogSink log = new();
    private readonly Logger logger = new();
    private readonly RecordingStarter starter = new();

    public ApplicationTests() => logger.AddSink(log);

    /// <summary>
    /// The operating system is fixed to Linux, so the expected opener is xdg-open on whatever host
    /// the tests run.
    /// </summary>
    private Application App() => new(logger, isMobilePlatform: false, starter, Application.OperatingSystemKind.Linux);

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/etc/passwd")]
    [InlineData("docs/index.html")]
    [InlineData("www.example.com")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:a@example.com")]
    [InlineData("\\\\server\\share")]
    [InlineData("https://example.com/; rm -rf ~")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/$(id)")]
    [InlineData("https://example.com/a|sh")]
    [InlineData("https://example.com/\nx")]
    [InlineData("-https://example.com/")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_a_plain_web_address_is_refused_without_starting_a_process(string? url)
    {
        // The rows cover other schemes, addresses without a scheme, shell characters after a valid
        // start, a line break, a leading dash that a program could take for an option, and missing
        // input.
        Assert.False(App().OpenUrl(url));

        Assert.Empty(starter.Started);
        // A null address is formatted as nothing between the quotes, so the null row shares its
        // expected text with the empty one.
        Assert.StartsWith($"Refused to open '{url}': ", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Theory]
    [InlineData("https://example.com/a?b=1&c=(2)#top", "https://example.com/a?b=1&c=(2)#top")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        // The second row shows that the normalized form is passed on: scheme and host in lower
        // case, with the root slash added.
        Assert.True(App().OpenUrl(url));

        var info = Assert.Single(starter.Started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // Passing the address through the argument list, with no shell, keeps characters such as &
        // and parentheses as literal text within one argument.
        Assert.Equal([passed], info.ArgumentList);
        Assert.Empty(info.Arguments);
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        // Process.Start throws this exception type when a program cannot be started; its message
        // must reappear in the warning.
        starter.Fail = new Win32Exception("No such file or directory");

        Assert.False(App().OpenUrl("https://example.com/"));
        Assert.Equal("Could not open 'https://example.com/' with xdg-open (No such file or directory).", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void Quit_and_quality_raise_their_events_once_per_change()
    {
        var app = App();
        int quits = 0;
        var levels = new List<int>();
        app.Quitting += () => quits++;
        app.QualityChanged += levels.Add;

        app.Quit();
        app.Quit();
        // Traced through: 1 raises an event, the repeated 1 raises none, 99 is clamped to 3 and -3
        // to 0, which gives 1, 3, 0. The upper bound follows from the four quality names.
        app.SetQualityLevel(1);
        app.SetQualityLevel(1);
        app.SetQualityLevel(99);
        app.SetQualityLevel(-3);
        // Zero is not kept: it reads back as -1 below.
        app.TargetFrameRate = 0;

        Assert.True(app.QuitRequested);
        Assert.Equal(1, quits);
        Assert.Equal([1, 3, 0], levels);
        Assert.Equal(["Low", "Medium", "High", "Ultra"], app.QualityNames);
        Assert.Equal(-1, app.TargetFrameRate);
    }

    [Fact]
    public void The_runtime_carries_the_mobile_flag_and_saves_changed_settings_when_disposed()
    {
        using var dir = new TempFolder();

        // Built by hand: what the options and their defaults give a runtime is the point here.
        var rt = new Runtime(new RuntimeOptions { Logger = logger, IsMobilePlatform = true, Folders = AppFolders.Resolve(dir.Path, logger) });
        Assert.True(rt.Application.IsMobilePlatform);
        Assert.Equal(dir.Path, rt.Settings.Folder);
        // Changed but not saved explicitly; disposing the runtime is what has to write it out.
        rt.Settings.SetInt("Quality", 1);

        rt.Dispose();

        // A new store on the same folder can only know the value from disk, so this proves the
        // save and not a cached setting.
        Assert.Equal(1, new SettingsStore(dir.Path, logger).GetInt("Quality"));
        // With no folders given, the settings stay in memory and the mobile flag defaults to
        // false.
        using var headless = new Runtime(new RuntimeOptions { Logger = logger });
        Assert.True(headless.Settings.IsMemoryOnly);
        Assert.False(headless.Application.IsMobilePlatform);
    }

    /// <summary>
    /// Stands in for the real launcher. A configured failure is thrown before anything is recorded,
    /// so the list holds only requests that succeeded.
    /// </summary>
    private sealed class RecordingStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();

        public Exception? Fail { get; set; }

        public void Start(ProcessStartInfo info)
        {
            if (Fail is not null)
            {
                throw Fail;
            }

            Started.Add(info);
        }
    }
}
