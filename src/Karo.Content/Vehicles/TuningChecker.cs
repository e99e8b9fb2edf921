using System.Globalization;
using Karo.Engine.Mathematics;

namespace Karo.Content.Vehicles;

/// <summary>The checks of a car tuning file; every error names the file, the field and the bad value.</summary>
internal readonly struct TuningChecker(string source)
{
    public string Source => source;

    /// <summary>Within min..max; the names say which other fields the bounds come from.</summary>
    public void Range(string field, float value, float min, float max, string? minName = null, string? maxName = null)
    {
        if (!(value >= min && value <= max))
        {
            throw Bad(field, value, $"it must be between {Bound(min, minName)} and {Bound(max, maxName)}");
        }
    }

    /// <summary>Greater than min (which it may not equal) and at most max.</summary>
    public void Above(string field, float value, float min, float max, string? minName = null)
    {
        if (!(value > min && value <= max))
        {
            throw Bad(field, value, $"it must be greater than {Bound(min, minName)} and at most {Format(max)}");
        }
    }

    /// <summary>A tyre curve: slips of a few hundredths to a few units, grip shares a road tyre can have.</summary>
    public void Curve(string field, FrictionCurveTuning c)
    {
        Range(field + ".extremumSlip", c.ExtremumSlip, 0.001f, 10f);
        Range(field + ".extremumValue", c.ExtremumValue, 0.01f, 3f);
        Above(field + ".asymptoteSlip", c.AsymptoteSlip, c.ExtremumSlip, 20f, "extremumSlip");
        Range(field + ".asymptoteValue", c.AsymptoteValue, 0.01f, 3f);
    }

    public void RequiredCurve(string field, Curve? curve)
    {
        if (curve is null || curve.Length == 0)
        {
            throw new InvalidDataException($"{source}: field '{field}' needs at least one key (value {(curve is null ? "null" : "no keys")}).");
        }

        curve.Validate(source, field);
    }

    private InvalidDataException Bad(string field, float value, string rule) =>
        new($"{source}: field '{field}' is {Format(value)}; {rule}.");

    private static string Bound(float value, string? name) => name is null ? Format(value) : $"{name} ({Format(value)})";

    // Plain decimals where they read well, powers of ten for the absurdly large or small.
    private static string Format(float v) => v == 0f || (MathF.Abs(v) >= 0.001f && MathF.Abs(v) < 1e8f)
        ? v.ToString("0.###", CultureInfo.InvariantCulture)
        : v.ToString("G4", CultureInfo.InvariantCulture);
}
