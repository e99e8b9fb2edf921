using Karo.Engine;

namespace Karo.TestSupport;

/// <summary>A headless runtime for one test: log captured, hook errors rethrown, one seed, folders in memory.</summary>
public static class TestRuntime
{
    /// <summary>
    /// A runtime for one test; the named arguments set what the test is about (input, the mobile platform,
    /// another seed, a settings store or folders of its own). A <paramref name="logger"/> given keeps its own
    /// sinks and gets <paramref name="log"/> besides. <paramref name="throwOnHookError"/> false logs hook
    /// errors as the game does.
    /// </summary>
    public static Runtime Create(
        out CaptureLogSink log,
        IInputDevice? input = null,
        bool throwOnHookError = true,
        bool mobile = false,
        int? seed = 1,
        Logger? logger = null,
        SettingsStore? settings = null,
        AppFolders? folders = null)
    {
        logger ??= new Logger();
        log = new CaptureLogSink();
        logger.AddSink(log);

        // One seed, so a test that rolls dice (particles, backfires) sees the same rolls every run.
        return new Runtime(new RuntimeOptions
        {
            Logger = logger,
            ThrowOnHookError = throwOnHookError,
            InputDevice = input,
            IsMobilePlatform = mobile,
            Seed = seed,
            Settings = settings,
            Folders = folders,
        });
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
