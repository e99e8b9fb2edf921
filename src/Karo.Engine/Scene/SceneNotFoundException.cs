namespace Karo.Engine;

/// <summary>A scene was asked for by a name or position that the build list does not have.</summary>
public sealed class SceneNotFoundException(string message) : Exception(message);
