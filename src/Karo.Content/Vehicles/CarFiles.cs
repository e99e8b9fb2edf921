using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>
/// How the game and its tools load car files: a bad file is one error line in the log (console and the run's
/// log file) naming the file, the field and the value, and the run goes on without that car.
/// </summary>
public static class CarFiles
{
    /// <summary>The names (without ".json") of the car files in the shipped cars folder, sorted; the truck and the motorbike have folders of their own.</summary>
    public static string[] ShippedNames() => Directory.Exists(CarTuningLoader.CarsFolder)
        ? Directory.GetFiles(CarTuningLoader.CarsFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>The car file <paramref name="name"/> from the shipped cars folder, or none when it is bad (logged).</summary>
    public static CarTuning? TryLoad(string name, Logger? logger = null) =>
        TryLoadFile(Path.Combine(CarTuningLoader.CarsFolder, name + ".json"), logger);

    /// <summary>The car file at <paramref name="path"/>, or none when it is bad (logged).</summary>
    public static CarTuning? TryLoadFile(string path, Logger? logger = null)
    {
        try
        {
            return CarTuningLoader.Load(path);
        }
        catch (InvalidDataException e)
        {
            (logger ?? Log.Current).Write(LogLevel.Error, e.Message);
            return null;
        }
    }

    /// <summary>
    /// The good ones of the named car files in the shipped cars folder, in the given order.
    /// </summary>
    /// <exception cref="InvalidDataException">No file could be loaded; the message says so in one line.</exception>
    public static List<CarTuning> LoadAll(IReadOnlyList<string> names, Logger? logger = null) =>
        LoadAllFiles(names.Select(n => Path.Combine(CarTuningLoader.CarsFolder, n + ".json")).ToArray(), logger);

    /// <inheritdoc cref="LoadAll"/>
    public static List<CarTuning> LoadAllFiles(IReadOnlyList<string> paths, Logger? logger = null)
    {
        var cars = new List<CarTuning>(paths.Count);
        foreach (var path in paths)
        {
            if (TryLoadFile(path, logger) is { } car)
            {
                cars.Add(car);
            }
        }

        if (cars.Count == 0)
        {
            throw new InvalidDataException(NoCarLeft(paths.Select(Path.GetFileName)!));
        }

        return cars;
    }

    /// <summary>The line that ends a run with no car to drive.</summary>
    public static string NoCarLeft(IEnumerable<string> files) =>
        $"no car is left to drive: none of the car files ({string.Join(", ", files)}) could be loaded.";
}
