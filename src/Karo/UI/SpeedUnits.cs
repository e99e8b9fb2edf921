namespace Karo;

/// <summary>The one label of the speed unit, for every read-out that shows a speed: "km/h" or "mph".</summary>
public static class SpeedUnits
{
    public const string Kmh = "km/h";
    public const string Mph = "mph";

    public static string Label(MeasurementSystem system) => system == MeasurementSystem.Mile ? Mph : Kmh;

    /// <summary>The label of the unit the game settings show speeds in.</summary>
    public static string Current => Label(B.GameSettings.EnumMeasurementSystem);
}
