/*
 * Checks which window size the engine starts with. Load reads a stored mode, Fit returns it if the
 * display can show it and otherwise warns and returns null, and DefaultWindow works out a size
 * from the display alone. Null passes through Fit without a warning, so having nothing stored
 * stays quiet.
 */
using Karo.Engine;

namespace Karo.Engine.Tests.Platform;

public sealed class DisplayModeTests
{
    /// <summary>
    /// A mode as large as the display still fits. On a 0x0 display there is no size to compare
    /// with, so a window is kept but full screen is refused. A width of 10 is rejected although the
    /// display has room for it.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, false, 1920, 1080, true)]
    [InlineData(1920, 1080, true, 1920, 1080, true)]
    [InlineData(2560, 1440, true, 1920, 1080, false)]
    [InlineData(1600, 900, false, 0, 0, true)]
    [InlineData(1600, 900, true, 0, 0, false)]
    [InlineData(10, 900, false, 1920, 1080, false)]
    public void StoredModeIsUsedOnlyWhenTheDisplayCanShowIt(int w, int h, bool full, int dw, int dh, bool kept)
    {
        using var rt = TestRuntime.Create(out var log);
        var settings = SettingsStore.InMemory();
        new DisplayMode(w, h, full).Save(settings);

        var chosen = DisplayMode.Fit(DisplayMode.Load(settings), dw, dh, rt.Logger);

        Assert.Equal(kept ? new DisplayMode(w, h, full) : null, chosen);
        Assert.Equal(kept ? 0 : 1, log.Messages(LogLevel.Warning).Count(m => m.Contains("does not fit this display", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnAskedSizeTooBigForTheDisplayGetsTheSameWarningAsAStoredOne()
    {
        using var rt = TestRuntime.Create(out var log);

        Assert.Null(DisplayMode.Fit(new DisplayMode(1600, 900, false), 1280, 720, rt.Logger, "requested window size"));
        // An exact fit is accepted and adds no second warning to the list below.
        Assert.Equal(new DisplayMode(1280, 720, false), DisplayMode.Fit(new DisplayMode(1280, 720, false), 1280, 720, rt.Logger, "requested window size"));

        Assert.Equal(["The requested window size 1600x900 does not fit this display (1280x720); starting windowed."], log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The window takes 85% of the display: 1280x720 gives 1088x612. It is capped at 1600x900. On
    /// the upright 720x1280 the width limits it: 612 wide allows a height of 344, and 344 * 16 / 9
    /// gives 611. A 0x0 display gets 1280x720, and a tiny one is raised to 64x64, where the 16:9
    /// shape is given up.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1088, 612)]
    [InlineData(1920, 1080, 1600, 900)]
    [InlineData(3840, 2160, 1600, 900)]
    [InlineData(720, 1280, 611, 344)]
    [InlineData(0, 0, 1280, 720)]
    [InlineData(40, 30, 64, 64)]
    public void TheDefaultWindowFillsMostOfTheDisplayIn16By9(int dw, int dh, int w, int h)
    {
        Assert.Equal(new DisplayMode(w, h, false), DisplayMode.DefaultWindow(dw, dh));
    }

    [Fact]
    public void NothingStoredMeansTheDefaultWindow()
    {
        using var rt = TestRuntime.Create(out var log);
        var settings = SettingsStore.InMemory();
        // A width alone is not a usable mode, so Load must return null rather than guess the rest.
        settings.SetInt(DisplayMode.WidthKey, 800);
        Assert.Null(DisplayMode.Load(settings));
        Assert.Null(DisplayMode.Fit(null, 1920, 1080, rt.Logger));
        Assert.Empty(log.Lines);
    }
}
