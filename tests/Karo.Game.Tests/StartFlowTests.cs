/*
 * Runs the game through GameRun and reads its exit code and text to pin where it starts: at Splash
 * unless a scene is named, with --menu-check refusing a named one.
 */
namespace Karo.Game.Tests;

public sealed class StartFlowTests
{
    [Fact]
    public void Without_a_scene_the_game_starts_at_the_boot_screen_and_a_named_scene_still_starts_directly()
    {
        var (code, output, error) = GameRun.Run("--headless", "--frames", "1");
        Assert.True(code == 0, error);
        Assert.Contains("Ran scene \"Splash\" for 1 frame", output);

        (code, output, error) = GameRun.Run("--headless", "--scene", "race", "--frames", "1");
        // The scene is asked for as "race" and reported as "Race", so its name is matched
        // regardless of case.
        Assert.True(code == 0, error);
        Assert.Contains("Ran scene \"Race\" for 1 frame", output);
    }

    [Fact]
    public void The_front_end_tour_starts_at_the_boot_screen_so_it_refuses_a_scene()
    {
        var (code, _, error) = GameRun.Run("--menu-check", "--scene", "City");
        Assert.Equal(2, code);
        Assert.StartsWith("error: --menu-check starts at the boot screen and cannot be used with --scene." + Environment.NewLine + "See --help", error);
    }
}
