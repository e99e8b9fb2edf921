namespace Karo.Engine;

/// <summary>A file could not be read; <see cref="Exception.Message"/> says why in the player's words ("it is a folder, not a file").</summary>
public sealed class UnreadableFileException(string reason, bool missing = false, bool tooLarge = false) : IOException(reason)
{
    /// <summary>Nothing is there at all.</summary>
    public bool Missing { get; } = missing;

    /// <summary>A regular file, but larger than a file the game reads may be.</summary>
    public bool TooLarge { get; } = tooLarge;
}
