/*
 * Drives EngineLoopDemo with scripted keys and reads the pitch of its AudioSource at rest, with
 * the up arrow held and after release. The sounds are installed before the component is added.
 */
using Karo.Content.Audio;
using Karo.Content.Demo;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Tests.Content;

public sealed class EngineLoopDemoTests
{
    [Fact]
    public void HoldingTheKeyRevsTheLoopAndLettingGoFallsBackToIdle()
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        new SoundsInstaller().Install(rt);
        var demo = new SceneObject("Engine").AddComponent<EngineLoopDemo>();
        rt.StepFixed(5);
        var source = demo.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(demo.IdlePitch, source.Pitch, 3);

        // The 100 steps give the pitch time to settle at each end.
        keys.Press(KeyCode.UpArrow);
        rt.StepFixed(100);
        Assert.Equal(demo.MaxPitch, source.Pitch, 2);

        keys.Release(KeyCode.UpArrow);
        rt.StepFixed(100);
        Assert.Equal(demo.IdlePitch, source.Pitch, 2);
    }
}
