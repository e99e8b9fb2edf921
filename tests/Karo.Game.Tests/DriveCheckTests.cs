/*
 * Steps a test runtime holding one drive check, disposes it and judges the run by its log alone:
 * 720 frames, 120 to settle plus 600 measured, give one info line and no warning, while 100 frames
 * give only a warning.
 */
using Karo.Engine;
using Karo.Game.Checks;

namespace Karo.Game.Tests;

public sealed class DriveCheckTests
{
    [Theory]
    [InlineData(100, false)]
    [InlineData(720, true)]
    public void A_drive_check_gives_its_result_or_says_it_gave_none(int frames, bool finished)
    {
        var rt = TestRuntime.Create(out var log);
        TestRuntime.Add<DriveCheck>("DriveCheck");

        rt.StepFrames(frames, 1f / 60f);
        rt.Dispose();

        Assert.Equal(finished ? 1 : 0, log.Messages(LogLevel.Info).Count(m => m.StartsWith("Drive check: 600 frames after 120 to settle", StringComparison.Ordinal)));
        Assert.Equal(
            finished ? [] : ["Drive check: stopped after 100 frames, before the 720 it needs; no result."],
            log.Messages(LogLevel.Warning));
    }
}
