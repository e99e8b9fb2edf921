using Karo.Engine;

namespace Karo.Frontend.Tests;

/// <summary>A headless runtime with a small build list of named scenes; each records how often it was loaded.</summary>
internal sealed class FrontendFixture : IDisposable
{
    public FrontendFixture(int scenes = 6, Action<Scene>? first = null)
    {
        Runtime = TestRuntime.Create(out var log, throwOnHookError: true);
        Log = log;
        for (int i = 0; i < scenes; i++)
        {
            string name = i == 4 ? FrontendScenes.GameSceneName : "Scene" + i;
            int index = i;
            Runtime.Scenes.Register(name, s =>
            {
                Loads.Add(index);
                if (index == 0)
                {
                    first?.Invoke(s);
                }
            });
        }
    }

    public Runtime Runtime { get; }

    public CaptureLogSink Log { get; }

    /// <summary>Build-list positions in the order they were loaded.</summary>
    public List<int> Loads { get; } = new();

    public int Active => Runtime.Scenes.ActiveScene.BuildIndex;

    public void Start() => Runtime.Scenes.Load(0);

    public void Step(int frames, float dt = 0.1f) => Runtime.StepFrames(frames, dt);

    public void Dispose() => Runtime.Dispose();
}
