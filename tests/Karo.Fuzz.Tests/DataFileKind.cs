/*
 * Pairs valid data files with the loader calls that read them back, so that a fuzz test can damage
 * the text and see what the game makes of it. The test writes the bytes under FileName in a fresh
 * folder, calls Load with that folder, the path and a logger, and judges the result by Bound and
 * MostLines. The loaders signal refusal in different ways, so the helpers bring them to one shape:
 * an object or null, with the problems sent to the logger.
 */
using Karo.Content;
using Karo.Content.AI;
using Karo.Content.Frontend;
using Karo.Content.Input;
using Karo.Content.Player;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.TestSupport;

namespace Karo.Fuzz.Tests;

/// <summary>
/// One kind of data file: a valid file to damage, where the game reads it from, and its loader called as the game calls
/// it. <see cref="Load"/> gives what was accepted (none when the file was refused) and logs what was wrong.
/// </summary>
public sealed record DataFileKind(string Name, string FileName, string Valid, double Bound, int MostLines, Func<string, string, Logger, object?> Load)
{
    /// <summary>Registered names the shipped game settings file refers to.</summary>
    private static readonly string[] Templates = ["sedan", "hatchback", "sports", "PlayerController", "PlayerController_ForMobile", "DefaultGroundDetection"];

    private const string PlayerSettings = """
        {
          "version": 1,
          "values": {
            "Bind.Throttle.Key": 4660,
            "CameraIndex0": 1,
            "MasterVolume": 80,
            "Quality": 2
          }
        }

        """;

    /// <summary>
    /// A Bound of 0 switches off the caller's generic range check on the accepted object. MostLines
    /// of 1 also makes the caller demand that the line names a field or place in the file.
    /// </summary>
    public static IEnumerable<DataFileKind> All { get; } =
    [
        Car("car", "sedan.json"),
        Car("car", "sports.json"),
        Car("truck", "trucks/truck.json"),
        Car("bike", "bikes/bike.json"),
        Ai("race-bold.json"),
        Ai("drift.json"),
        Ai("pursuit.json"),
        Camera("chase.json"),
        Camera("cockpit.json"),
        new("input map", "input.json", Shipped("input.json"), 1e6, ProblemLines.Shown + 2,
            (_, path, logger) => InputMap.LoadOrBuiltIn(path, BuiltInInputMap.Create(), InputInstaller.RequiredNames, logger)),
        new("front-end settings", "frontend.json", Shipped("settings/frontend.json"), 0, 1,
            (_, path, logger) => FrontendSettings.LoadWebPage(logger, path)),
        new("game settings", "settings.json", Shipped("settings/settings.json"), 0, ProblemLines.Shown + 1 + 4, GameSettings),
        new("player settings", SettingsStore.FileName, PlayerSettings, 0, ProblemLines.Shown + 4, (folder, _, logger) => new SettingsStore(folder, logger)),
    ];

    /// <summary>
    /// Tests look a kind up by this text and expect a single match, so Name and FileName together
    /// must stay unique: the two cars differ only by file name.
    /// </summary>
    public override string ToString() => $"{Name} ({FileName})";

    private static DataFileKind Car(string name, string file) =>
        new(name, Path.GetFileName(file), Shipped("cars/" + file), 1e7, 1, (_, path, logger) => CarFiles.TryLoadFile(path, logger));

    private static DataFileKind Ai(string file) =>
        new("AI", file, Shipped("ai/" + file), 1e4, 1, (_, path, logger) =>
        {
            // This loader reports a bad file by throwing. Only InvalidDataException counts as a
            // refusal; another exception type escapes and fails the test.
            try
            {
                return AIConfigLoader.Load(path);
            }
            catch (InvalidDataException e)
            {
                logger.Write(LogLevel.Error, e.Message);
                return null;
            }
        });

    private static DataFileKind Camera(string file)
    {
        // Single throws unless exactly one built-in view maps to this file name, so a renamed
        // preset breaks the list as it is built.
        var builtIn = PlayerRigs.BuiltInViews().Single(v => CameraViewLoader.FileName(v.View.PresetName!) == file);
        return new("camera", file, Shipped("camera/" + file), 1e3, 1, (folder, _, logger) => CameraViewLoader.LoadOrBuiltIn(builtIn, folder, logger));
    }

    private static object? GameSettings(string folder, string path, Logger logger)
    {
        using var runtime = TestRuntime.Create(out _, logger: logger);
        var registry = new ResourceRegistry();
        // Only the names are registered; the factories return null, since the result holds two
        // plain values and no template.
        foreach (var name in Templates)
        {
            registry.Register(name, () => null);
        }

        var settings = SettingsLoader.Load(path, registry);
        // The caller recognises this result by its exact tuple type, enum then int, so a change
        // here needs the same change there.
        return settings is null ? null : (settings.GameSettings!.EnumMeasurementSystem, settings.GameSettings.LayerForAiDetection.value);
    }

    private static string Shipped(string file) => File.ReadAllText(Path.Combine(GameContent.DataFolder, file));
}
