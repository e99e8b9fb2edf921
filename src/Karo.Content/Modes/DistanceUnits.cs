using System.Globalization;

namespace Karo.Content.Modes;

/// <summary>Distances in the unit that goes with the speed unit of the options: metres beside km/h, feet beside mph.</summary>
public static class DistanceUnits
{
    public const string Metres = "m";
    public const string Feet = "ft";

    public const float FeetPerMetre = 3.28084f;

    public static string Label(MeasurementSystem system) => system == MeasurementSystem.Mile ? Feet : Metres;

    /// <summary>A distance in metres as the player reads it, rounded to a whole unit: "42 m", "138 ft".</summary>
    public static string Format(float metres, MeasurementSystem system)
    {
        if (!float.IsFinite(metres))
        {
            return "-";
        }

        float value = system == MeasurementSystem.Mile ? metres * FeetPerMetre : metres;
        return string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value):0} {Label(system)}");
    }

    /// <summary>The same in the unit the game settings show.</summary>
    public static string Format(float metres) => Format(metres, B.GameSettings.EnumMeasurementSystem);
}
