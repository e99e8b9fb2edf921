using System.Globalization;
using System.Text.Json;

namespace Karo.Game.TestDrive;

/// <summary>The figures of one car's test drives; a figure is null when its drive was not run or not completed.</summary>
internal sealed class TestDriveReport
{
    public required string Car { get; init; }

    public required string Name { get; init; }

    public required string Gearbox { get; init; }

    /// <summary>Seconds from standstill to 100 km/h.</summary>
    public float? ZeroTo100 { get; set; }

    /// <summary>Metres from 100 km/h to standstill under full braking.</summary>
    public float? BrakingFrom100 { get; set; }

    /// <summary>Steady lateral acceleration on the 30 m skid circle, g.</summary>
    public float? SkidCircleG { get; set; }

    /// <summary>Highest speed on the straight, km/h.</summary>
    public float? TopSpeed { get; set; }

    public List<GearShift> UpShifts { get; } = new();

    /// <summary>Down-shifts the gearbox made while braking from speed.</summary>
    public List<GearShift> DownShifts { get; } = new();

    /// <summary>The car turned more than 30 degrees off its heading on a straight full-throttle run.</summary>
    public bool SpunOut { get; set; }

    public void WritePanel(TextWriter output)
    {
        output.WriteLine($"Test drive: {Name} ({Car}), {Gearbox} gearbox, on ProvingGround");
        output.WriteLine($"  0-100 km/h             {Figure(ZeroTo100, "0.00", "s")}");
        output.WriteLine($"  100-0 km/h braking     {Figure(BrakingFrom100, "0.0", "m")}");
        output.WriteLine($"  skid circle (r 30 m)   {Figure(SkidCircleG, "0.00", "g")}");
        output.WriteLine($"  top speed              {Figure(TopSpeed, "0.0", "km/h")}");
        output.WriteLine($"  up-shifts              {Shifts(UpShifts)}");
        output.WriteLine($"  down-shifts braking    {Shifts(DownShifts)}");
        output.WriteLine($"  straight-line spin     {(SpunOut ? "SPUN OUT" : "none")}");
    }

    public void WriteJson(TextWriter output)
    {
        var shift = (GearShift s) => new { from = s.From, to = s.To, rpm = Round(s.Rpm, 0), kmh = Round(s.Kmh, 1) };
        var doc = new
        {
            car = Car,
            name = Name,
            gearbox = Gearbox,
            zeroTo100Seconds = Round(ZeroTo100, 2),
            brakingFrom100Metres = Round(BrakingFrom100, 1),
            skidCircleG = Round(SkidCircleG, 2),
            topSpeedKmh = Round(TopSpeed, 1),
            upShifts = UpShifts.Select(shift).ToArray(),
            downShifts = DownShifts.Select(shift).ToArray(),
            spunOut = SpunOut,
        };
        output.WriteLine(JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static float? Round(float? v, int digits) => v is { } x ? MathF.Round(x, digits) : null;

    private static string Figure(float? value, string format, string unit) =>
        value is { } v ? $"{v.ToString(format, CultureInfo.InvariantCulture)} {unit}" : "-";

    private static string Shifts(List<GearShift> shifts) => shifts.Count == 0
        ? "-"
        : string.Join(", ", shifts.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.From}>{s.To} @{s.Rpm:0} rpm {s.Kmh:0} km/h")));
}
