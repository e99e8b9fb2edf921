using Karo.Content;
using Karo.Engine;

namespace Karo.Tests.Modes;

/// <summary>A player at the keyboard: a runtime with the game's content, keys to tap and the driving axes to hold, frames of 0.02 s.</summary>
public sealed class ModeDriver : IDisposable
{
    public ModeDriver(string? folder = null)
    {
        Keys = new ScriptedInputDevice { ScreenSize = new System.Numerics.Vector2(1920, 1080) };
        Runtime = TestRuntime.Create(out var log, Keys, folders: folder is null ? null : AppFolders.Resolve(folder));
        Log = log;
        Runtime.Rendering.SkipDrawing = true;
        GameContent.Install(Runtime);
    }

    public Runtime Runtime { get; }

    public ScriptedInputDevice Keys { get; }

    public CaptureLogSink Log { get; }

    public void Load(string scene)
    {
        Runtime.Scenes.Load(scene);
        Frames(5);
    }

    public void Frames(int n) => Runtime.StepFrames(n, 0.02f);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

    public void Tap(KeyCode key)
    {
        Keys.Press(key);
        Frames(1);
        Keys.Release(key);
        Frames(1);
    }

    /// <summary>Moves down the selected menu <paramref name="down"/> times and presses Enter; the scene a choice loads is given a few frames.</summary>
    public void Pick(int down)
    {
        for (int i = 0; i < down; i++)
        {
            Tap(KeyCode.DownArrow);
        }

        Tap(KeyCode.Return);
        Frames(5);
    }

    /// <summary>Holds throttle (negative: brake) and steering as the arrow keys would, and the handbrake.</summary>
    public void Hold(float throttle, float steer, bool handBrake = false)
    {
        Keys.SetAxis("Vertical", throttle);
        Keys.SetAxis("Horizontal", steer);
        Keys.SetKey(KeyCode.Space, handBrake);
    }

    public void LetGo() => Hold(0f, 0f);

    public void Dispose() => Runtime.Dispose();
}
