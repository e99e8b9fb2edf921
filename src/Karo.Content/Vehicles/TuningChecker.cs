using System.Globalization;
using Karo.Engine.Mathematics;

namespace Karo.Content.Vehicles;

/// <summary>The checks of a car tuning file; every error names the file, the field and the bad value.</summary>
internal readonly struct TuningChecker(string source)
{
    public string Source => source;

    public void Positive(string field, float value)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw Bad(field, value, "must be greater than 0");
        }
    }

    /// <summary>Within min..max; the names say which other fields the bounds come from.</summary>
    public void Range(string field, float value, float min, float max, string? minName = null, string? maxName = null)
    {
        if (!(value >= min && value <= max))
        {
            string lo = minName is null ? Format(min) : $"{minName} ({Format(min)})";
            string hi = maxName is null ? Format(max) : $"{maxName} ({Format(max)})";
            throw Bad(field, value, $"must be within {lo}..{hi}");
        }
    }

    public void Curve(string field, FrictionCurveTuning c)
    {
        Positive(field + ".extremumSlip", c.ExtremumSlip);
        Positive(field + ".extremumValue", c.ExtremumValue);
        if (!(c.AsymptoteSlip > c.ExtremumSlip) || !float.IsFinite(c.AsymptoteSlip))
        {
            throw Bad(field + ".asymptoteSlip", c.AsymptoteSlip, $"must be greater than extremumSlip ({Format(c.ExtremumSlip)})");
        }

        Positive(field + ".asymptoteValue", c.AsymptoteValue);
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
        new($"{source}: field '{field}' {rule} (value {Format(value)}).");

    private static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
