using Karo.Content;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Tests.Frontend;

public sealed class PauseMenuTests
{
    private static void Tap(Runtime rt, ScriptedInputDevice keys, KeyCode key)
    {
        keys.Press(key);
        rt.StepFrames(1, 0.02f);
        keys.Release(key);
        rt.StepFrames(1, 0.02f);
    }

    [Fact]
    public void Escape_pauses_the_drive_silences_engine_and_tyres_and_resumes_them()
    {
        var keys = new ScriptedInputDevice();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, InputDevice = keys, ThrowOnHookError = true });
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        rt.StepFixed(30);
        var pause = rt.FindObjectOfType<InGameMenu>()!;
        Assert.False(pause.IsPaused);
        float engine = rt.Audio.GetVolume(AudioCategory.Engine);

        Tap(rt, keys, KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, rt.Audio.GetVolume(AudioCategory.Engine));
        Assert.Equal(0f, rt.Audio.GetVolume(AudioCategory.Effects));
        Assert.False(rt.Application.CursorLocked);

        Tap(rt, keys, KeyCode.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(engine, rt.Audio.GetVolume(AudioCategory.Engine));
        Assert.True(rt.Application.CursorLocked);
    }
}
