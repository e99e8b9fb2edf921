using Karo.Engine;

namespace Karo.Engine.Tests.Platform;

public sealed class DisplayModeTests
{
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
    public void NothingStoredMeansTheDefaultWindow()
    {
        using var rt = TestRuntime.Create(out var log);
        var settings = SettingsStore.InMemory();
        settings.SetInt(DisplayMode.WidthKey, 800);
        Assert.Null(DisplayMode.Load(settings));
        Assert.Null(DisplayMode.Fit(null, 1920, 1080, rt.Logger));
        Assert.Empty(log.Lines);
    }
}
