using System.Globalization;
using System.Text.Json;

namespace Karo.Game.TestDrive;

/// <summary>The figures of one car's test drives, each measured beside its prediction from the car's data.</summary>
internal sealed class TestDriveReport : ICommandReport
{
    // Per drive: the panel's label, number format, unit and the JSON key of its figure.
    internal static readonly (string Drive, string Label, string Format, string Unit, string Key)[] Rows =
    [
        ("accel", "0-100 km/h", "0.00", "s", "zeroTo100Seconds"),
        ("brake", "100-0 km/h braking", "0.0", "m", "brakingFrom100Metres"),
        ("skidpad", $"skid circle (r {TestDriveRunner.SkidRadius:0} m)", "0.00", "g", "skidCircleG"),
        ("topspeed", "top speed", "0.0", "km/h", "topSpeedKmh"),
    ];

    /// <summary>
    /// Keyed by drive name. A result whose name is not in Rows would count towards SpunOut but
    /// appear in neither Results nor the figure rows.
    /// </summary>
    private readonly Dictionary<string, DriveResult> results = new();

    public required string Car { get; init; }

    public required string Name { get; init; }

    public required string Gearbox { get; init; }

    /// <summary>Seconds from standstill to 100 km/h.</summary>
    public float? ZeroTo100 => Measured("accel");

    /// <summary>Metres from 100 km/h to standstill, the brake pedal pressed at 100 km/h.</summary>
    public float? BrakingFrom100 => Measured("brake");

    /// <summary>Steady lateral acceleration on the skid circle, g.</summary>
    public float? SkidCircleG => Measured("skidpad");

    /// <summary>Highest speed on the straight, km/h.</summary>
    public float? TopSpeed => Measured("topspeed");

    /// <summary>
    /// Empty both when the accel drive was not run and when it recorded no shifts; the output does
    /// not tell the two apart.
    /// </summary>
    public IReadOnlyList<GearShift> UpShifts => Result("accel")?.Shifts ?? [];

    /// <summary>Down-shifts the gearbox made while braking from speed.</summary>
    public IReadOnlyList<GearShift> DownShifts => Result("brake")?.Shifts ?? [];

    /// <summary>The car turned more than 30 degrees off its heading on a straight full-throttle run.</summary>
    public bool SpunOut => results.Values.Any(r => r.SpunOut);

    /// <summary>
    /// Follows the order of Rows, not the order of adding; OfType drops the nulls left by drives
    /// that were not run.
    /// </summary>
    public IEnumerable<DriveResult> Results => Rows.Select(r => Result(r.Drive)).OfType<DriveResult>();

    /// <summary>
    /// Adding a second result for the same drive replaces the first.
    /// </summary>
    public void Add(DriveResult result) => results[result.Drive] = result;

    public DriveResult? Result(string drive) => results.GetValueOrDefault(drive);

    public void WritePanel(TextWriter output)
    {
        output.WriteLine($"Test drive: {Name} ({Car}), {Gearbox} gearbox, on ProvingGround");
        output.WriteLine($"  {"",-22} {"measured",-12} {"predicted",-12} {"diff",-8} surface");
        foreach (var row in Rows)
        {
            var r = Result(row.Drive);
            // The two-part format gives the sign explicitly, so 3.2 prints as "+3.2 %" and -1.5 as
            // "-1.5 %". The percent sign stands outside the format, so the value is not multiplied
            // by 100 and must already be a percentage.
            string diff = r?.DifferencePercent is { } d ? string.Create(CultureInfo.InvariantCulture, $"{d:+0.0;-0.0} %") : "-";
            string surface = r is { Surfaces.Count: > 0 } ? string.Join(", ", r.Surfaces) : "-";
            output.WriteLine($"  {row.Label,-22} {Figure(r?.Measured, row.Format, row.Unit),-12} {Figure(r?.Predicted, row.Format, row.Unit),-12} {diff,-8} {surface}");
            if (r?.Note is { } note)
            {
                output.WriteLine($"  {"",-22} ({note})");
            }
        }

        output.WriteLine($"  {"up-shifts",-22} {Shifts(UpShifts)}");
        output.WriteLine($"  {"down-shifts braking",-22} {Shifts(DownShifts)}");
        output.WriteLine($"  {"straight-line spin",-22} {(SpunOut ? "SPUN OUT" : "none")}");
    }

    public void WriteJson(TextWriter output) => output.WriteLine(JsonSerializer.Serialize(ToJson(), JsonOptions));

    internal static JsonSerializerOptions JsonOptions { get; } = new() { WriteIndented = true };

    /// <summary>The figures as <c>--json</c> writes them.</summary>
    internal Dictionary<string, object?> ToJson()
    {
        var shift = (GearShift s) => new { from = s.From, to = s.To, rpm = Round(s.Rpm, 0), kmh = Round(s.Kmh, 1), predictedKmh = Round(s.PredictedKmh, 1) };
        var doc = new Dictionary<string, object?>
        {
            ["car"] = Car,
            ["name"] = Name,
            ["gearbox"] = Gearbox,
        };

        // The measured figures keep their flat keys; the predictions, differences and surfaces use the same keys.
        var predicted = new Dictionary<string, object?>();
        var difference = new Dictionary<string, object?>();
        var surfaces = new Dictionary<string, object?>();
        var notes = new Dictionary<string, object?>();
        foreach (var row in Rows)
        {
            var r = Result(row.Drive);
            int digits = row.Format.Length - 2;
            doc[row.Key] = Round(r?.Measured, digits);
            predicted[row.Key] = Round(r?.Predicted, digits);
            difference[row.Key] = Round(r?.DifferencePercent, 1);
            surfaces[row.Key] = r?.Surfaces.ToArray();
            if (r?.Note is { } note)
            {
                notes[row.Key] = note;
            }
        }

        doc["predicted"] = predicted;
        doc["differencePercent"] = difference;
        doc["surfaces"] = surfaces;
        doc["notes"] = notes;
        doc["upShifts"] = UpShifts.Select(shift).ToArray();
        doc["downShifts"] = DownShifts.Select(shift).ToArray();
        doc["spunOut"] = SpunOut;
        return doc;
    }

    private float? Measured(string drive) => Result(drive)?.Measured;

    internal static float? Round(float? v, int digits) => v is { } x ? MathF.Round(x, digits) : null;

    internal static string Figure(float? value, string format, string unit) =>
        value is { } v ? $"{v.ToString(format, CultureInfo.InvariantCulture)} {unit}" : "-";

    internal static string Shifts(IReadOnlyList<GearShift> shifts) => shifts.Count == 0
        ? "-"
        : string.Join(", ", shifts.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.From}>{s.To} @{s.Rpm:0} rpm {s.Kmh:0} km/h{(s.PredictedKmh is { } p ? $" (data {p:0})" : "")}")));
}
