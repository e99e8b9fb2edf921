using static Karo.Game.Tests.GameRun;

namespace Karo.Game.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void HeadlessRunStepsTheSceneAndReports()
    {
        var (code, output, _) = Run("--headless", "--scene", "Empty", "--frames", "10");
        Assert.Equal(0, code);
        Assert.Contains("Ran scene \"Empty\" for 10 frames (0.20 s of game time)", output);
    }

    [Theory]
    [InlineData("Nowhere", "There is no scene named 'Nowhere'. Scenes: ")]
    [InlineData("999", "There is no scene at position 999")]
    public void UnknownSceneIsAUsageErrorThatListsTheScenes(string scene, string message)
    {
        var (code, _, error) = Run("--headless", "--scene", scene);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Contains("Empty", error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    public void BadOptionsAreUsageErrors(params string[] args)
    {
        Assert.Equal(2, Run(args).Code);
    }
}
