namespace Karo.Engine;

/// <summary>A hook failed in a runtime set to rethrow (tests).</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
