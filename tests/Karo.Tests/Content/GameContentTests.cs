/*
 * Runs the whole shipped content as a smoke test: GameContent.Install fills a runtime, then each
 * scene in its build list is loaded in turn. Errors are gathered from the log and asserted empty
 * after the last scene, so one failure message shows them all.
 */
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

    [Fact]
    public void EverySceneBuildsIntoTheRuntimeThatLoadsItWhileAnotherIsTheThreads()
    {
        using var other = TestRuntime.Create(out var otherLog, throwOnHookError: false);
        using var rt = TestRuntime.Create(out var log, throwOnHookError: false);
        GameContent.Install(rt);
        foreach (var scene in rt.Scenes.BuildList)
        {
            // Repeated before each load, so that every scene starts loading while the wrong
            // runtime is current; objects built into that one would show up among its root
            // objects.
            other.MakeCurrent();
            rt.Scenes.Load(scene.Name);
            Assert.True(rt.Scenes.ActiveScene.RootObjects.Count > 0, scene.Name);
            Assert.All(rt.Scenes.ActiveScene.RootObjects, o => Assert.Same(rt.Scenes.ActiveScene, o.Scene));
            Assert.Empty(other.Scenes.ActiveScene.RootObjects);
        }

        Assert.Empty(otherLog.Messages(LogLevel.Warning).Concat(otherLog.Messages(LogLevel.Error)));
        var errors = string.Join("\n", log.Messages(LogLevel.Error));
        Assert.True(errors.Length == 0, errors);
    }

    [Fact]
    public void EveryInstallerInTheContentIsListedOnce()
    {
        // Reflection finds the concrete installers. Both lists are sorted by full name, so the
        // order of Installers is free, while a forgotten or doubled entry makes the sequences
        // differ.
        var declared = typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(IContentInstaller).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        var listed = GameContent.Installers.Select(i => i.GetType()).OrderBy(t => t.FullName, StringComparer.Ordinal);
        Assert.Equal(declared, listed);
    }
}
