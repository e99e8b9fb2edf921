using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content.Race;

/// <summary>
/// The race the player sets up before the start: the car, the laps, the number of AI opponents, the difficulty, the
/// grid position, damage and catch-up. Kept in the settings store as integers, like the other options; a stored
/// value outside its range reads as the nearest allowed one, and a car whose file is gone as the default car.
/// </summary>
public sealed record RaceSetup
{
    public const string CarKey = "RaceCar";
    public const string LapsKey = "RaceLaps";
    public const string OpponentsKey = "RaceOpponents";
    public const string DifficultyKey = "RaceDifficulty";
    public const string GridKey = "RaceGrid";
    public const string DamageKey = "RaceDamage";
    public const string CatchUpKey = "RaceCatchUp";

    public const int MinLaps = 1;
    public const int MaxLaps = 20;
    public const int MaxOpponents = 23;

    /// <summary>The car the race offers first.</summary>
    public const string DefaultCar = "sedan";

    /// <summary>The car file, by its name without ".json".</summary>
    public string CarFile { get; init; } = DefaultCar;

    public int Laps { get; init; } = 3;

    public int Opponents { get; init; } = 7;

    public RaceDifficulty Difficulty { get; init; } = RaceDifficulty.Medium;

    public GridStart Grid { get; init; } = GridStart.Back;

    /// <summary>Collisions dent the cars and break their parts.</summary>
    public bool Damage { get; init; } = true;

    /// <summary>Cars far ahead of the player ease off (see <see cref="RaceCatchUp"/>); off, the field ignores the player.</summary>
    public bool CatchUp { get; init; }

    /// <summary>The stored setup; <paramref name="cars"/> are the car files offered (the default car when the stored one is not among them).</summary>
    public static RaceSetup Read(SettingsStore settings, IReadOnlyList<string> cars)
    {
        var defaults = new RaceSetup();
        int code = settings.GetInt(CarKey, CarCode(DefaultCar));
        string car = cars.FirstOrDefault(c => CarCode(c) == code) ?? (cars.Contains(DefaultCar) || cars.Count == 0 ? DefaultCar : cars[0]);
        return new RaceSetup
        {
            CarFile = car,
            Laps = Get(settings, LapsKey, defaults.Laps, MinLaps, MaxLaps),
            Opponents = Get(settings, OpponentsKey, defaults.Opponents, 0, MaxOpponents),
            Difficulty = (RaceDifficulty)Get(settings, DifficultyKey, (int)defaults.Difficulty, 0, (int)RaceDifficulty.Hard),
            Grid = (GridStart)Get(settings, GridKey, (int)defaults.Grid, 0, (int)GridStart.Pole),
            Damage = Get(settings, DamageKey, 1, 0, 1) == 1,
            CatchUp = Get(settings, CatchUpKey, 0, 0, 1) == 1,
        };
    }

    /// <summary>The stored setup among the shipped car files.</summary>
    public static RaceSetup Read(Runtime runtime) => Read(runtime.Settings, CarFiles.ShippedNames());

    /// <summary>Stores the setup and writes the settings file at once, as every option does.</summary>
    public void Save(SettingsStore settings)
    {
        settings.SetInt(CarKey, CarCode(CarFile));
        settings.SetInt(LapsKey, Laps);
        settings.SetInt(OpponentsKey, Opponents);
        settings.SetInt(DifficultyKey, (int)Difficulty);
        settings.SetInt(GridKey, (int)Grid);
        settings.SetInt(DamageKey, Damage ? 1 : 0);
        settings.SetInt(CatchUpKey, CatchUp ? 1 : 0);
        settings.Save();
    }

    /// <summary>The number a car file's name is stored as (settings hold integers): the same for the same name in every run.</summary>
    public static int CarCode(string carFile)
    {
        // FNV-1a over the name's characters, kept positive.
        uint h = 2166136261;
        foreach (char c in carFile)
        {
            h = (h ^ c) * 16777619;
        }

        return (int)(h & 0x7FFFFFFF);
    }

    private static int Get(SettingsStore settings, string key, int fallback, int min, int max) =>
        Math.Clamp(settings.GetInt(key, fallback), min, max);
}
