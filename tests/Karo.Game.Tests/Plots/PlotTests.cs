/*
 * Checks the plots of test drives and race laps at three levels. The recorded traces are compared
 * with the predicted ones, a rendered figure is inspected through its axis labels, and whole
 * command-line runs are judged by their exit code, their output and the PNG files they leave.
 * Plotting must not alter a simulation, and a plot that cannot be made must be refused before the
 * run. File-writing tests share a temporary folder per test, and PngSize reads picture sizes
 * without an image library.
 */
using System.Buffers.Binary;
using Karo.Content.Vehicles;
using Karo.Game.Plots;
using Karo.Game.TestDrive;
using ScottPlot;
using static Karo.Game.Tests.GameRun;

namespace Karo.Game.Tests.Plots;

/// <summary><c>testdrive --plot</c> and <c>simulate --plot</c>: PNG files of the drives and laps beside what the cars' data predicts.</summary>
public sealed class PlotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("karo-plot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_drives_trace_starts_where_its_prediction_does_and_keeps_with_it()
    {
        // The traces are kept only when asked for, and the lines below rely on them being there.
        var report = TestDriveRunner.Drive("sedan", ["accel", "brake"], trace: true);
        var accel = report.Result("accel")!.Trace!;
        var brake = report.Result("brake")!.Trace!;

        // Both clocks start with the pedal: from standstill, and from the braking speed.
        Assert.InRange(accel.Measured[0].Time, 0.01f, 0.03f);
        Assert.Equal(0f, accel.Predicted[0].Speed);
        Assert.Equal(brake.Predicted[0].Speed, brake.Measured[0].Speed, 0.5f);
        Assert.Equal(0f, brake.Predicted[^1].Speed);

        // Half way to 100 km/h and at it, the run and its prediction are within a few per cent.
        foreach (float at in new[] { 0.5f, 1f })
        {
            // The halves are of time, not of speed: a car measured at 8 s to 100 km/h is compared
            // at 4 s and at 8 s. The allowed gap is 6 per cent of the measured speed at that
            // moment.
            float time = report.Result("accel")!.Measured!.Value * at;
            Assert.Equal(SpeedAt(accel.Predicted, time), SpeedAt(accel.Measured, time), SpeedAt(accel.Measured, time) * 0.06f);
        }

        // Each point of the acceleration prediction needs a finite engine speed; for braking one
        // such point is enough, so others may lack it.
        Assert.All(accel.Predicted, p => Assert.True(float.IsFinite(p.Rpm)));
        Assert.Contains(brake.Predicted, p => float.IsFinite(p.Rpm));
    }

    [Fact]
    public void Testdrive_writes_a_picture_per_drive_and_lists_it()
    {
        // Neither 'new' nor 'plots' exists yet, so the run has to create both levels.
        string folder = Path.Combine(dir, "new", "plots");

        var (code, output, error) = Run("testdrive", "--car", "hatchback", "--drive", "skidpad", "--plot", folder);

        Assert.True(code == 0, error);
        string png = Path.Combine(folder, "hatchback-skidpad.png");
        Assert.Contains("Plot: " + png, output);
        Assert.Equal([png], Directory.GetFiles(folder));
        Assert.Equal((PlotLook.Width, PlotLook.Height), PngSize(png));
    }

    /// <summary>
    /// The number is cast to MeasurementSystem: 0 selects km/h and 1 selects mph.
    /// </summary>
    [Theory]
    [InlineData(0, "speed (km/h)")]
    [InlineData(1, "speed (mph)")]
    public void A_drive_plot_shows_speed_in_the_players_unit_and_the_engine_in_rpm(int units, string label)
    {
        var report = TestDriveRunner.Drive("sedan", ["accel"], trace: true);
        var result = report.Result("accel")!;
        var multi = DrivePlot.Render("sedan", "Karo Sedan", result.Trace!, result, PlotSpeedUnit.Of((MeasurementSystem)units));

        Assert.Equal(label, multi.GetPlot(0).Axes.Left.Label.Text);
        Assert.Equal("engine speed (rpm)", multi.GetPlot(1).Axes.Left.Label.Text);
        Assert.Equal("time (s)", multi.GetPlot(1).Axes.Bottom.Label.Text);
    }

    [Theory]
    [InlineData("testdrive --car sedan --record-audio {dir}/a.wav --plot {dir}", 2, "error: --plot draws the figure drives, which --record-audio replaces; use one at a time.")]
    [InlineData("testdrive --car sedan --plot {dir}/taken", 1, "error: --plot: cannot write into '{dir}/taken': it is a file, not a folder.")]
    [InlineData("simulate --scene Drift --plot {dir}", 2, "error: --plot draws the laps of the Race; Drift has none.")]
    [InlineData("simulate --plot {dir}/taken/plots", 1, "error: --plot: cannot write into '{dir}/taken/plots': '{dir}/taken' is a file, not a folder.")]
    public void A_plot_that_cannot_be_drawn_is_one_line_before_the_run(string args, int exitCode, string line)
    {
        File.WriteAllText(Path.Combine(dir, "taken"), "a file");

        // The row is split at each space, so no single argument in it can contain one.
        var (code, output, error) = Run(args.Replace("{dir}", dir).Split(' '));

        Assert.Equal(exitCode, code);
        // Only the first line is compared, since a usage error can be followed by a hint about
        // --help.
        Assert.Equal(line.Replace("{dir}", dir), error.Split('\n')[0].TrimEnd('\r'));
        Assert.DoesNotContain("Plot:", output);
        Assert.Equal(["taken"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_race_drawn_runs_as_it_does_undrawn_and_plots_each_cars_best_lap()
    {
        // The same race is run with and without plotting. Equal checksums show that recording the
        // laps feeds nothing back into the simulation.
        var (code, output, error) = Run("simulate", "--cars", "1", "--seconds", "150", "--plot", dir);
        var (_, plain, _) = Run("simulate", "--cars", "1", "--seconds", "150");

        Assert.True(code == 0, error);
        Assert.Equal(Checksum(plain), Checksum(output));
        string png = Path.Combine(dir, "lap-01-hatchback.png");
        Assert.Contains("Plot: " + png, output);
        Assert.Equal(PlotLook.Width, PngSize(png).Width);
    }

    /// <summary>
    /// Single throws unless exactly one line mentions the checksum, so a run that printed none
    /// fails here instead of comparing as equal.
    /// </summary>
    private static string Checksum(string report) => report.Split('\n').Single(l => l.Contains("checksum", StringComparison.Ordinal)).Trim();

    /// <summary>
    /// Takes the sample nearest in time without interpolating, so the result is only as fine as the
    /// spacing of the trace. An empty trace throws.
    /// </summary>
    private static float SpeedAt(List<FigurePredictor.TracePoint> trace, float time) =>
        trace.MinBy(p => MathF.Abs(p.Time - time)).Speed;

    /// <summary>
    /// A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte type.
    /// The width therefore starts at byte 16 and the height at byte 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
