using Karo.Content.Scenes;

namespace Karo.Content.Race;

/// <summary>
/// How the race's grid is filled: the slot left free for the player (0 is the pole; the AI cars fill the others in
/// order), the driver tuning files the AI cars take in turn, and car files that need a path though no AI car drives
/// them (the player's, for its autopilot). The race fills in <see cref="Paths"/> as it builds them.
/// </summary>
public sealed class GridPlan
{
    /// <summary>The grid slot of the player's car.</summary>
    public int PlayerSlot { get; init; }

    /// <summary>The driver tuning files, taken in turn from the front of the grid.</summary>
    public IReadOnlyList<string> Drivers { get; init; } = RaceScene.DriverNames;

    public IReadOnlyList<string> ExtraCars { get; init; } = [];

    /// <summary>The AI path of each car file, by its name.</summary>
    public Dictionary<string, AIPath> Paths { get; } = new(StringComparer.Ordinal);

    /// <summary>The grid slot of AI car <paramref name="index"/> (0 the first): every slot in order but the player's.</summary>
    public int Slot(int index) => index < PlayerSlot ? index : index + 1;

    /// <summary>
    /// The car file and driver file of AI car <paramref name="index"/> of <paramref name="cars"/>: the car files in
    /// bands, slowest in front, and the drivers in turn.
    /// </summary>
    public (string Car, string Driver) Entry(int index, int cars) =>
        (RaceScene.CarNames[Math.Min(index * RaceScene.CarNames.Length / Math.Max(cars, 1), RaceScene.CarNames.Length - 1)], Drivers[index % Drivers.Count]);
}
