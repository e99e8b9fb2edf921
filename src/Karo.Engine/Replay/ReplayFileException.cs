namespace Karo.Engine.Replay;

/// <summary>A replay file that cannot be played; the message says what is wrong in a few words, without the file's name.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
