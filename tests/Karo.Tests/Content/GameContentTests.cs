using Karo.Content;
using Karo.Engine;

namespace Karo.Tests.Content;

public sealed class GameContentTests
{
    [Fact]
    public void ShippedContentInstallsWithoutErrorsAndEverySceneLoads()
    {
        using var rt = TestRuntime.Create(out var log, throwOnHookError: false);
        GameContent.Install(rt);
        Assert.NotNull(rt.Input.AxisMap);
        Assert.True(rt.Resources.Contains("Settings"));

        foreach (var scene in rt.Scenes.BuildList)
        {
            rt.Scenes.Load(scene.Name);
            rt.StepFixed(3);
        }

        var errors = string.Join("\n", log.Messages(LogLevel.Error));
        Assert.True(errors.Length == 0, errors);
    }
}
