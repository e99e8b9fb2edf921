namespace Karo.Engine;

/// <summary>The input-manager file is missing, malformed, or lacks a name the game needs.</summary>
public sealed class InputMapException(string message, Exception? inner = null) : Exception(message, inner);
