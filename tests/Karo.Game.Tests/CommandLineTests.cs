/*
 * Runs the game's command line in headless and refused forms and checks the exit code, standard
 * output and standard error that come back. Code 0 stands for a completed run and 2 for a usage
 * error. The refusal tests compare exact text, so rewording a message or hint means changing the
 * rows here too.
 */
using static Karo.Game.Tests.GameRun;

namespace Karo.Game.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void HeadlessRunStepsTheSceneAndReports()
    {
        var (code, output, _) = Run("--headless", "--scene", "Empty", "--frames", "10");
        Assert.Equal(0, code);
        // Ten frames of 0.02 s make the 0.20 s of game time reported.
        Assert.Contains("Ran scene \"Empty\" for 10 frames (0.20 s of game time)", output);
    }

    /// <summary>
    /// Text is looked up as a scene name and a number as a position, so the two rows reach
    /// different messages; both must still list the scenes.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "There is no scene named 'Nowhere'. Scenes: ")]
    [InlineData("999", "There is no scene at position 999")]
    public void UnknownSceneIsAUsageErrorThatListsTheScenes(string scene, string message)
    {
        var (code, _, error) = Run("--headless", "--scene", scene);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Contains("Empty", error);
        // The trailing line break is trimmed first, otherwise the hint could not be the end of the
        // text.
        Assert.EndsWith(Environment.NewLine + "See --help for the options.", error.TrimEnd());
    }

    /// <summary>
    /// Covers an unknown option, a number out of range and a value that is no number; only the exit
    /// code matters here.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    public void BadOptionsAreUsageErrors(params string[] args)
    {
        Assert.Equal(2, Run(args).Code);
    }

    /// <summary>
    /// A row holds the expected error line, the expected hint and then the arguments, which params
    /// gathers into args. The hint names testdrive when the mistake lies in that command's own
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("error: --frames expects a whole number, not 'many'.", "See --help for the options.", "--frames", "many")]
    [InlineData("error: --width expects a whole number, not '1e3'.", "See --help for the options.", "--width", "1e3")]
    [InlineData("error: Unrecognized command or argument '--bogus'.", "See --help for the options.", "--bogus")]
    [InlineData("error: Required argument missing for option: '--frames'.", "See --help for the options.", "--frames")]
    [InlineData("error: --screenshot needs the window and cannot be used with --headless.", "See --help for the options.", "--headless", "--screenshot", "shot.png")]
    [InlineData("error: Unrecognized command or argument 'fast'.", "See testdrive --help for the options.", "testdrive", "--json", "fast")]
    [InlineData("error: --frames must be at least 1, not -5.", "See --help for the options.", "--frames", "-5")]
    [InlineData("error: --width and --height must be at least 64 pixels.", "See --help for the options.", "--width", "0")]
    [InlineData("error: unknown car 'nope' (cars: hatchback, sedan, sports, bike, truck).", "See testdrive --help for the options.", "testdrive", "--car", "nope")]
    [InlineData("error: unknown drive 'fly' (drives: accel, brake, skidpad, topspeed, all).", "See testdrive --help for the options.", "testdrive", "--car", "sedan", "--drive", "fly")]
    public void A_usage_error_is_one_plain_line_and_a_hint_without_the_help(string line, string hint, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        // Splitting on \n and trimming \r lets one expectation hold for both line-ending styles.
        // Comparing the full sequence proves there are two lines and no help text after them.
        Assert.Equal([line, hint], error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        Assert.Empty(output);
    }

    /// <summary>
    /// These scripts report success through the exit code, so a combination that cannot run must
    /// give 2 and not look like a pass. The frame minimum is 120 + 600 = 720, which leaves 630
    /// short by 90. The rows put --headless both before and after the check, so the order of
    /// options must not matter.
    /// </summary>
    [Theory]
    [InlineData("--drive-check drives the game in its window and cannot be used with --headless.", "--drive-check", "--headless")]
    [InlineData("--pause-check drives the game in its window and cannot be used with --headless.", "--pause-check", "--headless")]
    [InlineData("--menu-check drives the game in its window and cannot be used with --headless.", "--headless", "--menu-check")]
    [InlineData("--drive-check needs at least 720 frames (120 to settle, 600 measured), not 630.", "--drive-check", "--frames", "630")]
    [InlineData("--drive-check, --menu-check and --pause-check are separate scripts; run one at a time.", "--menu-check", "--pause-check")]
    [InlineData("--drive-check, --menu-check and --pause-check are separate scripts; run one at a time.", "--drive-check", "--menu-check")]
    [InlineData("--pause-check starts at the boot screen and cannot be used with --scene.", "--pause-check", "--scene", "City")]
    [InlineData("--tuning-check drives the game in its window and cannot be used with --headless.", "--tuning-check", "--headless")]
    [InlineData("--tuning-check and --drive-check are separate scripts; run one at a time.", "--tuning-check", "--drive-check")]
    public void A_scripted_check_that_cannot_run_as_asked_is_refused_rather_than_passed(string line, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        // The rows leave out the "error: " prefix, which is added here.
        Assert.Equal(["error: " + line, "See --help for the options."], error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        Assert.Empty(output);
    }

    /// <summary>
    /// Calls the message cleaner directly: the phrase from "as expected type" onwards goes, while
    /// the bad value and the option name stay.
    /// </summary>
    [Fact]
    public void The_parser_type_names_never_reach_the_player()
    {
        Assert.Equal(
            "Cannot parse argument 'x' for option '--seed'.",
            UsageErrors.Plain("Cannot parse argument 'x' for option '--seed' as expected type 'System.Nullable`1[System.Int32]'."));
    }

    /// <summary>
    /// The report must print the registered spelling, "Empty", whichever case was typed, and use
    /// the singular "frame" for a count of 1.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("EMPTY")]
    public void SceneNamesMatchInAnyCase(string name)
    {
        var (code, output, error) = Run("--headless", "--scene", name, "--frames", "1");
        Assert.True(code == 0, error);
        Assert.Contains("Ran scene \"Empty\" for 1 frame (0.02 s of game time)", output);
    }

    [Fact]
    public void DebugLinesStayOffTheConsole()
    {
        var (code, output, error) = Run("--headless", "--scene", "ProvingGround", "--frames", "1");
        // The error text serves as the assertion message, so a failed run shows its own reason.
        Assert.True(code == 0, error);
        // Both streams are searched, since a debug line on either would reach the console.
        Assert.DoesNotContain("Dominant textures cached", output + error);
    }
}
