/*
 * Runs TuningCheck inside a test runtime, frame by frame, and judges it by its Passed flag and by
 * the lines it logs. One test follows a full pass, pulling the figures out of the log text and
 * comparing them with each other; the other cuts the check short or gives it no car, and expects a
 * single complaint. The wording and the order of the numbers in those log lines are therefore part
 * of what is tested.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Karo.Content;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Game.Checks;

namespace Karo.Game.Tests;

public sealed partial class TuningCheckTests
{
    [Fact]
    public void The_tuning_check_sees_a_saved_edit_taking_effect_as_its_data_says_and_a_bad_one_refused_on_screen()
    {
        using var rt = TestRuntime.Create(out var log);
        GameContent.Install(rt);
        rt.Scenes.Load(TuningCheckStart.Scene);
        var check = TestRuntime.Add<TuningCheck>("TuningCheck");
        Run(rt, 60f);

        Assert.True(check.Passed, string.Join(Environment.NewLine, log.Lines.Select(l => l.Message)));
        var lines = log.Messages(LogLevel.Info).ToList();
        var took = Figures(lines.Single(l => l.StartsWith("Tuning check: the running car took the edit", StringComparison.Ordinal)));
        // The edit cannot be seen sooner than one polling interval, so a shorter time fails just
        // as one over the limit does.
        Assert.InRange(took[0], TuningReloader.PollSeconds, TuningCheck.ReloadLimit);

        // Faster after the edit by about what the two tunes' data say.
        var launches = Figures(lines.Single(l => l.StartsWith("Tuning check: 0-50 km/h", StringComparison.Ordinal)));
        // Figures 0 and 2 are the launch times before and after the edit; the second must be more
        // than a tenth shorter, so 5.0 s has to become less than 4.5 s.
        Assert.True(launches[2] < launches[0] * 0.9f, $"{launches[0]} s before, {launches[2]} s after");
        // The last two figures must agree within 5 points.
        Assert.InRange(launches[4], launches[5] - 5f, launches[5] + 5f);

        // The refusal is the one error, and the line left on screen.
        var refusal = Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, refusal.Level);
        Assert.Contains("field 'engine.maxMotorTorque' is -5", refusal.Message);
        var reloader = SceneObject.FindObjectOfType<TuningReloader>()!;
        Assert.Equal(refusal.Message, reloader.NoticeText!.Content);
        Assert.True(reloader.NoticeBand!.ActiveInHierarchy);
        Assert.False(Directory.Exists(Path.GetDirectoryName(reloader.WatchedFile)), "the check's copy is left behind");
    }

    [Theory]
    [InlineData("Empty", 8f, "Tuning check: the scene gave the player no car to drive.")]
    [InlineData("ProvingGround", 2f, "Tuning check: stopped at step Launch, before it finished; no result.")]
    public void A_tuning_check_that_cannot_finish_says_so_and_does_not_pass(string scene, float seconds, string line)
    {
        var rt = TestRuntime.Create(out var log);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        var check = TestRuntime.Add<TuningCheck>("TuningCheck");
        Run(rt, seconds);
        // Disposed before the assertions, so that lines logged while the runtime shuts down are
        // counted too.
        rt.Dispose();

        Assert.False(check.Passed);
        Assert.Equal([line], log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
    }

    // Frames of the window's timed run until the check quits.
    private static void Run(Runtime rt, float seconds)
    {
        // The seconds are a limit, not a fixed length: 60 allows at most 3600 frames, and a quit
        // request ends the loop earlier.
        for (int i = 0; i < seconds * 60f && !rt.Application.QuitRequested; i++)
        {
            rt.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Only numbers with a decimal point match, so the "0-50" in a line is skipped and does not
    /// shift the indexes. The invariant culture keeps the point a decimal separator on any machine.
    /// </summary>
    private static float[] Figures(string line) =>
        Number().Matches(line).Select(m => float.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();

    [GeneratedRegex(@"[+-]?\d+\.\d+")]
    private static partial Regex Number();
}
