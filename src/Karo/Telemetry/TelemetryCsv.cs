using System.Globalization;

namespace Karo;

/// <summary>
/// Writes telemetry as comma-separated values, one row per fixed step, with each column's unit in the header
/// ("speed (km/h)", "FL load (N)"). The first vehicle written sets the columns; a later vehicle fills the columns it
/// has (its wheels by position) and leaves the others empty. Rows are written without allocation.
/// </summary>
public sealed class TelemetryCsv
{
    private readonly TextWriter writer;
    private readonly MeasurementSystem units;
    private readonly char[] buffer = new char[32];
    private TelemetryChannel[] columns = [];
    private int[] sources = [];
    private TelemetryProbe? lastProbe;

    /// <param name="units">The unit speed is written in.</param>
    public TelemetryCsv(TextWriter writer, MeasurementSystem units)
    {
        this.writer = writer;
        this.units = units;
    }

    /// <summary>Rows written so far.</summary>
    public long Rows { get; private set; }

    /// <summary>The header cell of a channel.</summary>
    public static string Header(TelemetryChannel channel, IReadOnlyList<string> wheelNames, MeasurementSystem units)
    {
        string wheel = channel.IsWheel ? (channel.Wheel < wheelNames.Count ? wheelNames[channel.Wheel] : $"wheel {channel.Wheel + 1}") + " " : "";
        return wheel + channel.Quantity switch
        {
            TelemetryQuantity.Time => "time (s)",
            TelemetryQuantity.Distance => "distance (m)",
            TelemetryQuantity.Speed => units == MeasurementSystem.Mile ? "speed (mph)" : "speed (km/h)",
            TelemetryQuantity.EngineRpm => "engine (rpm)",
            TelemetryQuantity.Gear => "gear (0 neutral; -1 reverse)",
            TelemetryQuantity.UpShiftRpm => "up-shift (rpm)",
            TelemetryQuantity.DownShiftRpm => "down-shift (rpm)",
            TelemetryQuantity.Throttle => "throttle (%)",
            TelemetryQuantity.Brake => "brake (%)",
            TelemetryQuantity.Steering => "steering (deg)",
            TelemetryQuantity.Longitudinal => "longitudinal (g)",
            TelemetryQuantity.Lateral => "lateral (g)",
            TelemetryQuantity.GripLimit => "grip circle (g)",
            TelemetryQuantity.SlipRatio => "slip ratio (%)",
            TelemetryQuantity.SlipAngle => "slip angle (deg)",
            TelemetryQuantity.SlipShare => "slip of peak (%)",
            TelemetryQuantity.Load => "load (N)",
            TelemetryQuantity.Travel => "travel (mm)",
            _ => channel.Quantity.ToString(),
        };
    }

    /// <summary>A value as recorded (see <see cref="TelemetryQuantity"/>) in the unit its column shows.</summary>
    public static float Shown(TelemetryQuantity quantity, float value, MeasurementSystem units) => quantity switch
    {
        TelemetryQuantity.Speed => value * (units == MeasurementSystem.Mile ? C.MPHMult : C.KPHMult),
        TelemetryQuantity.Throttle or TelemetryQuantity.Brake or TelemetryQuantity.SlipRatio or TelemetryQuantity.SlipShare => value * 100f,
        TelemetryQuantity.Travel => value * 1000f,
        _ => value,
    };

    /// <summary>Writes one step of <paramref name="probe"/>'s values (the header first, with the first row).</summary>
    /// <exception cref="IOException">The file cannot be written (a full disk).</exception>
    public void Write(TelemetryProbe probe, ReadOnlySpan<float> values)
    {
        if (!ReferenceEquals(probe, lastProbe))
        {
            Bind(probe);
        }

        for (int c = 0; c < columns.Length; c++)
        {
            if (c > 0)
            {
                writer.Write(',');
            }

            int from = sources[c];
            if (from < 0)
            {
                continue;
            }

            var q = columns[c].Quantity;
            float v = Shown(q, values[from], units);
            if (float.IsFinite(v) && v.TryFormat(buffer, out int n, Format(q), CultureInfo.InvariantCulture))
            {
                // A tiny negative rounds to "-0.00"; it reads as zero.
                var cell = buffer.AsSpan(0, n);
                writer.Write(cell[0] == '-' && !cell[1..].ContainsAnyExcept('0', '.') ? cell[1..] : cell);
            }
        }

        writer.Write('\n');
        Rows++;
    }

    public void Flush() => writer.Flush();

    // The first vehicle makes the header; each later one maps its channels onto those columns once.
    private void Bind(TelemetryProbe probe)
    {
        if (lastProbe is null)
        {
            columns = probe.Channels.ToArray();
            for (int c = 0; c < columns.Length; c++)
            {
                if (c > 0)
                {
                    writer.Write(',');
                }

                writer.Write(Header(columns[c], probe.WheelNames, units));
            }

            writer.Write('\n');
        }

        sources = new int[columns.Length];
        for (int c = 0; c < columns.Length; c++)
        {
            sources[c] = probe.IndexOf(columns[c].Quantity, columns[c].Wheel);
        }

        lastProbe = probe;
    }

    private static string Format(TelemetryQuantity q) => q switch
    {
        TelemetryQuantity.EngineRpm or TelemetryQuantity.Gear or TelemetryQuantity.UpShiftRpm or TelemetryQuantity.DownShiftRpm or TelemetryQuantity.Load => "0",
        TelemetryQuantity.Longitudinal or TelemetryQuantity.Lateral or TelemetryQuantity.GripLimit => "0.000",
        TelemetryQuantity.Throttle or TelemetryQuantity.Brake or TelemetryQuantity.SlipShare or TelemetryQuantity.Travel => "0.0",
        _ => "0.00",
    };
}
