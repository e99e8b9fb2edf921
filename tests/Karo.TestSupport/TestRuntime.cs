using Karo.Engine;

namespace Karo.TestSupport;

/// <summary>A headless runtime for one test: log captured, hook errors rethrown.</summary>
public static class TestRuntime
{
    public static Runtime Create(out CaptureLogSink log, IInputDevice? input = null, bool throwOnHookError = true)
    {
        var logger = new Logger();
        log = new CaptureLogSink();
        logger.AddSink(log);
        // One seed, so a test that rolls dice (particles, backfires) sees the same rolls every run.
        return new Runtime(new RuntimeOptions { Logger = logger, ThrowOnHookError = throwOnHookError, InputDevice = input, Seed = 1 });
    }

    public static Runtime Create(out CaptureLogSink log, bool throwOnHookError) => Create(out log, null, throwOnHookError);

    public static Runtime Create() => Create(out _);

    /// <summary>Adds a component to a new object with its fields set before the creation hook runs.</summary>
    public static T Add<T>(string name, Action<T>? setup = null, Transform? parent = null)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.SetActive(true);
        return c;
    }
}
