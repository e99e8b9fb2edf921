/*
 * Draws a test drive as two plots in one picture, speed and engine speed over the same time, with
 * measured and predicted curves. Write picks the file name and hands the drawing to
 * PlotFolder.Save as a callback; Render builds the picture without touching the disk. The trace
 * supplies the curves and the result supplies the single figures in the legends. The drive's name
 * selects the title, the legend corner and the wording of the figure, so a new kind of drive has
 * to be considered in each of those places.
 */
using Karo.Game.TestDrive;
using ScottPlot;

namespace Karo.Game.Plots;

/// <summary>One test drive as a PNG: its speed and engine speed against time, each beside what the car's data predicts.</summary>
internal static class DrivePlot
{
    /// <summary>
    /// Keyed by the trace's drive name. A name that is missing here is used as the title itself.
    /// </summary>
    private static readonly Dictionary<string, string> Titles = new()
    {
        ["accel"] = "0-100 km/h at full throttle",
        ["brake"] = "full braking from 100 km/h",
        ["skidpad"] = "the 30 m skid circle",
        ["topspeed"] = "top speed at full throttle",
    };

    /// <summary>Writes <c>&lt;car&gt;-&lt;drive&gt;.png</c> into <paramref name="folder"/> and returns its path.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static string Write(string folder, string carFile, string carName, DriveTrace trace, DriveResult result, PlotSpeedUnit unit) =>
        PlotFolder.Save(folder, $"{PlotFolder.Slug(carFile)}-{trace.Drive}.png", path => Render(carFile, carName, trace, result, unit).SavePng(path, PlotLook.Width, PlotLook.Height));

    internal static Multiplot Render(string carFile, string carName, DriveTrace trace, DriveResult result, PlotSpeedUnit unit)
    {
        var multi = new Multiplot();
        multi.AddPlots(2);
        var speed = multi.GetPlot(0);
        var rpm = multi.GetPlot(1);
        foreach (var plot in multi.GetPlots())
        {
            PlotLook.Apply(plot);
        }

        string title = Titles.GetValueOrDefault(trace.Drive, trace.Drive);
        speed.Title($"{carName} ({carFile}): {title}, measured against the car's data");
        speed.YLabel($"speed ({unit.Name})");
        rpm.YLabel("engine speed (rpm)");
        rpm.XLabel("time (s)");

        var t = trace.Measured.Select(p => (double)p.Time).ToList();
        PlotLook.Line(speed, t, trace.Measured.Select(p => (double)(p.Speed * unit.PerMetrePerSecond)).ToList(), PlotLook.Measured, "measured" + Figure(result.Measured, trace.Drive), dashed: false);
        // Points without a finite speed are dropped before the times are taken, so the two lists
        // keep the same length and stay paired. Engine speed is filtered separately below, because
        // a point may have one value and lack the other.
        var predictedSpeed = trace.Predicted.Where(p => float.IsFinite(p.Speed)).ToList();
        PlotLook.Line(speed, predictedSpeed.Select(p => (double)p.Time).ToList(), predictedSpeed.Select(p => (double)(p.Speed * unit.PerMetrePerSecond)).ToList(), PlotLook.Predicted, "predicted" + Figure(result.Predicted, trace.Drive), dashed: true);
        if (trace.PredictedLimit is { } limit)
        {
            // The limit is a speed in metres per second like the curve's points, so it needs the
            // same conversion. It shares the prediction's colour and dashes.
            var line = speed.Add.HorizontalLine(limit * unit.PerMetrePerSecond, 2f, PlotLook.Predicted, LinePattern.Dashed);
            line.LegendText = $"predicted limit{Figure(result.Predicted, trace.Drive)}";
        }

        PlotLook.Line(rpm, t, trace.Measured.Select(p => (double)p.Rpm).ToList(), PlotLook.Measured, "measured", dashed: false);
        var predictedRpm = trace.Predicted.Where(p => float.IsFinite(p.Rpm)).ToList();
        string rpmLegend = trace.Drive is "accel" or "topspeed" ? "predicted" : "predicted in the gear driven";
        PlotLook.Line(rpm, predictedRpm.Select(p => (double)p.Time).ToList(), predictedRpm.Select(p => (double)p.Rpm).ToList(), PlotLook.Predicted, rpmLegend, dashed: true);
        // A value of 0 or less means there is no up-shift point to draw.
        if (trace.UpShiftRpm > 0f)
        {
            var up = rpm.Add.HorizontalLine(trace.UpShiftRpm, 1f, PlotLook.Reference, LinePattern.Dotted);
            up.LegendText = "up-shift point";
        }

        // Clear of the lines: a stop ends low on the right, the other drives start low on the left.
        var corner = trace.Drive == "brake" ? Alignment.UpperRight : Alignment.LowerRight;
        speed.ShowLegend(corner);
        rpm.ShowLegend(corner);
        // Set after the curves are added, because the top is worked out from the data in the plot.
        speed.Axes.SetLimitsY(0, AxisTop(speed));
        rpm.Axes.SetLimitsY(0, AxisTop(rpm));
        return multi;
    }

    /// <summary>
    /// Leaves 8 % of room above the highest value: a top of 200 gives an axis up to 216.
    /// </summary>
    private static double AxisTop(Plot plot) => plot.Axes.GetDataLimits().Top * 1.08;

    /// <summary>
    /// The leading space lets the text follow a legend word directly: 8.417 for "accel" gives
    /// "measured (8.42 s to 100 km/h)". Each drive has its own unit, and the value is printed as it
    /// comes, without the plot's speed unit. A missing value or an unknown drive adds nothing.
    /// </summary>
    private static string Figure(float? value, string drive) => value is not { } v ? "" : drive switch
    {
        "accel" => $" ({v:0.00} s to 100 km/h)",
        "brake" => $" ({v:0.0} m from 100 km/h)",
        "skidpad" => $" ({v:0.000} g)",
        "topspeed" => $" ({v:0.0} km/h)",
        _ => "",
    };
}
