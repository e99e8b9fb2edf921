using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>
/// What a road car was built from: the tuning and the file it was read from. The player's tuning reloader watches
/// that file and tells what an edit changes against this tuning, which the body and wheels were laid out for.
/// </summary>
public sealed class CarSource : Component
{
    /// <summary>The tuning the car was built with.</summary>
    public CarTuning? Tuning;

    /// <summary>Full path of its car file; none when the tuning was not read from a file.</summary>
    public string? File;

    /// <summary>
    /// Whether the car was built from <paramref name="tuning"/>'s file (by the car's name for a tuning not read from a
    /// file): another file may give its car the same name.
    /// </summary>
    public bool IsFrom(CarTuning tuning) => tuning.File is { } file ? File == file : Tuning?.Name == tuning.Name;
}
