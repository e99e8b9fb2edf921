using Karo.Engine;

namespace Karo.Engine.Tests;

/// <summary>A headless runtime for one test: log captured, hook errors rethrown.</summary>
internal static class TestRuntime
{
    public static Runtime Create(out CaptureLogSink log, IInputDevice? input = null, bool throwOnHookError = true)
    {
        var logger = new Logger();
        log = new CaptureLogSink();
        logger.AddSink(log);
        return new Runtime(new RuntimeOptions { Logger = logger, ThrowOnHookError = throwOnHookError, InputDevice = input });
    }

    public static Runtime Create() => Create(out _);
}
