namespace Karo.Engine;

/// <summary>How a <see cref="Runtime"/> is set up. The defaults give a headless runtime with null devices.</summary>
public sealed partial class RuntimeOptions
{
    /// <summary>Where the runtime logs; the process logger when none is given.</summary>
    public Logger? Logger { get; init; }

    /// <summary>Fixed step length in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Rethrow exceptions from hooks instead of logging them (tests want the failure).</summary>
    public bool ThrowOnHookError { get; init; }
}
