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

    /// <summary>
    /// A curve with at least one key in increasing time; every key's time within <paramref name="time"/> and the
    /// curve's value, at the keys and everywhere between them, within <paramref name="value"/>. The names say what
    /// the axes are ("engine speed, thousands of rpm").
    /// </summary>
    public void RequiredCurve(string field, Curve? curve, CurveRange time, CurveRange value)
    {
        if (curve is null || curve.Length == 0)
        {
            throw new InvalidDataException($"{source}: field '{field}' needs at least one key (value {(curve is null ? "null" : "no keys")}).");
        }

        curve.Validate(source, field);
        var keys = curve.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (!time.Holds(keys[i].Time))
            {
                throw new InvalidDataException($"{source}: field '{field}': key {i} has the time {Format(keys[i].Time)}; times are {time.What} and must be between {Format(time.Min)} and {Format(time.Max)}.");
            }

            if (!value.Holds(keys[i].Value))
            {
                throw new InvalidDataException($"{source}: field '{field}': key {i} has the value {Format(keys[i].Value)}; values are {value.What} and must be between {Format(value.Min)} and {Format(value.Max)}.");
            }
        }

        for (int i = 1; i < keys.Length; i++)
        {
            float peak = SegmentExtreme(curve, keys[i - 1], keys[i], value);
            if (!value.Holds(peak))
            {
                throw new InvalidDataException($"{source}: field '{field}': between keys {i - 1} and {i} the curve reaches {Format(peak)} (its tangents overshoot); values are {value.What} and must stay between {Format(value.Min)} and {Format(value.Max)}.");
            }
        }
    }

    // The value of the cubic between two keys farthest outside the range, or inside it when none is: its ends and the
    // roots of its slope.
    private static float SegmentExtreme(Curve curve, Keyframe k0, Keyframe k1, CurveRange range)
    {
        double dt = (double)k1.Time - k0.Time;
        double p0 = k0.Value, p1 = k1.Value, m0 = k0.OutTangent * dt, m1 = k1.InTangent * dt;
        double a = 6 * p0 + 3 * m0 - 6 * p1 + 3 * m1;
        double b = -6 * p0 - 4 * m0 + 6 * p1 - 2 * m1;
        double c = m0;
        Span<double> roots = stackalloc double[2];
        int n = 0;
        if (Math.Abs(a) < 1e-12)
        {
            if (Math.Abs(b) > 1e-12)
            {
                roots[n++] = -c / b;
            }
        }
        else
        {
            double d = b * b - 4 * a * c;
            if (d >= 0)
            {
                double sq = Math.Sqrt(d);
                roots[n++] = (-b + sq) / (2 * a);
                roots[n++] = (-b - sq) / (2 * a);
            }
        }

        float worst = k0.Value;
        foreach (double t in roots[..n])
        {
            if (t > 0 && t < 1 && double.IsFinite(t))
            {
                float v = curve.Evaluate((float)(k0.Time + t * dt));
                if (!range.Holds(v) && (range.Holds(worst) || Outside(v, range) > Outside(worst, range)))
                {
                    worst = v;
                }
            }
        }

        return worst;
    }

    private static double Outside(float v, CurveRange range) =>
        float.IsFinite(v) ? Math.Max(range.Min - (double)v, v - (double)range.Max) : double.PositiveInfinity;

    private InvalidDataException Bad(string field, float value, string rule) =>
        new($"{source}: field '{field}' is {Format(value)}; {rule}.");

    private static string Bound(float value, string? name) => name is null ? Format(value) : $"{name} ({Format(value)})";

    // Plain decimals where they read well, powers of ten for the absurdly large or small.
    internal static string Format(float v) => v == 0f || (MathF.Abs(v) >= 0.001f && MathF.Abs(v) < 1e8f)
        ? v.ToString("0.###", CultureInfo.InvariantCulture)
        : v.ToString("G4", CultureInfo.InvariantCulture);
}
