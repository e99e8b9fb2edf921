using Karo.Engine;

namespace Karo.Content.Replay;

/// <summary>
/// Calls a replay back at the start of every fixed step, before any driver or car has run (so what it reads is the
/// state after the step before, and what it sets is what the car reads), and in every frame before the other frame
/// hooks and after them. Kept across scene loads.
/// </summary>
[ExecutionOrder(-1000)]
internal sealed class ReplayStepHook : Behaviour
{
    public Action? Step;

    public Action? FrameStart;

    public Action? FrameEnd;

    public static ReplayStepHook Create(string name, Action step, Action? frameStart, Action? frameEnd)
    {
        var obj = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(obj);
        var hook = obj.AddComponent<ReplayStepHook>();
        hook.Step = step;
        hook.FrameStart = frameStart;
        hook.FrameEnd = frameEnd;
        return hook;
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        Step?.Invoke();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        FrameStart?.Invoke();
    }

    // The start of the after-frame hooks: every frame hook has run.
    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        FrameEnd?.Invoke();
    }
}
