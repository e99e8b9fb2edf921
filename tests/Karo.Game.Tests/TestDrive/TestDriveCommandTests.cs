/*
 * Tests the testdrive command from two sides. Some tests run the command line in process through
 * Run and read its exit code, text or JSON; the others read the reports that AllDrivesFixture
 * holds for the whole class, so those drives are not repeated for each test. Measured figures are
 * checked against plausible ranges, against the predictions made from the car data, and against
 * the same drive run alone. The shared reports are only read here, and must stay so, since the
 * tests rely on them in no fixed order.
 */
using Karo.Game.TestDrive;

namespace Karo.Game.Tests.TestDrive;

public sealed class TestDriveCommandTests(AllDrivesFixture all) : IClassFixture<AllDrivesFixture>
{
    /// <summary>
    /// Crosses every car name with every drive, so each pair is reported as its own test case and
    /// one bad figure does not hide the others.
    /// </summary>
    public static TheoryData<string, string> CarsAndDrives()
    {
        var data = new TheoryData<string, string>();
        foreach (var car in TestDriveCommand.CarNames())
        {
            foreach (var drive in TestDriveRunner.Drives)
            {
                data.Add(car, drive);
            }
        }

        return data;
    }

    /// <summary>
    /// Puts "testdrive" in front of the arguments and captures both streams in writers of its own,
    /// so a test can look at the output and the errors separately without touching the console.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameCommandLine.Run(["testdrive", .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void List_prints_the_car_files_then_the_bike_and_the_truck_one_per_line()
    {
        var (code, output, _) = Run("--list");
        Assert.Equal(ExitCodes.Ok, code);
        // The comparison is order-sensitive. Trimming the entries also drops the carriage return
        // that a Windows line ending leaves after splitting on the newline.
        Assert.Equal(["hatchback", "sedan", "sports", "bike", "truck"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        (code, output, _) = Run("--list", "--json");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(["hatchback", "sedan", "sports", "bike", "truck"], System.Text.Json.JsonSerializer.Deserialize<string[]>(output)!);
    }

    // They are built by their own builders (the road-car builder would give the bike four wheels) and predicted on
    // their own axles: one wheel each on the bike, a tandem of four on the truck's rear.
    [Theory]
    [InlineData("bike")]
    [InlineData("truck")]
    public void The_bike_and_the_truck_run_their_straight_line_drives_beside_what_their_data_predicts(string vehicle)
    {
        var (code, output, error) = Run("--car", vehicle, "--json");

        Assert.True(code == ExitCodes.Ok, error);
        using var doc = System.Text.Json.JsonDocument.Parse(output);
        var root = doc.RootElement;
        // The skid circle is not among the drives these two can be asked for, so its key stays in
        // the JSON with a null value instead of being left out.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("skidCircleG").ValueKind);
        foreach (string key in new[] { "zeroTo100Seconds", "brakingFrom100Metres", "topSpeedKmh" })
        {
            Assert.True(root.GetProperty(key).GetSingle() > 0f, key);
            Assert.True(root.GetProperty("predicted").GetProperty(key).GetSingle() > 0f, key);
        }

        Assert.InRange(root.GetProperty("differencePercent").GetProperty("topSpeedKmh").GetSingle(), -5f, 5f);
        // Up-shifts must go one gear at a time: 2 to 3 passes, 2 to 4 fails.
        Assert.All(root.GetProperty("upShifts").EnumerateArray(), s => Assert.Equal(s.GetProperty("from").GetInt32() + 1, s.GetProperty("to").GetInt32()));
    }

    [Fact]
    public void Car_and_drive_names_match_in_any_case_as_scene_names_do()
    {
        var (code, output, error) = Run("--car", "HatchBack", "--drive", "ACCEL", "--json");

        Assert.True(code == ExitCodes.Ok, error);
        using var doc = System.Text.Json.JsonDocument.Parse(output);
        // The report carries the name in lower case, not as it was typed.
        Assert.Equal("hatchback", doc.RootElement.GetProperty("car").GetString());
    }

    /// <summary>
    /// Besides unknown names, the cases cover a drive given without a car, and the skidpad asked of
    /// the bike or the truck, in mixed case and with a recording requested too.
    /// </summary>
    [Theory]
    [InlineData("--car", "ghost")]
    [InlineData("--car", "sedan", "--drive", "fly")]
    [InlineData("--drive", "accel")]
    [InlineData("--car", "bike", "--drive", "skidpad")]
    [InlineData("--car", "Truck", "--drive", "SkidPad", "--record-audio", "x.wav")]
    public void An_unknown_car_or_drive_is_a_usage_error(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("error: ", error);
        // Nothing may reach the standard output on a usage error, so a script reading it never
        // gets a partial report.
        Assert.Equal("", output);
    }

    [Fact]
    public void The_sports_car_out_accelerates_the_hatchback_and_all_three_brake_and_corner_plausibly()
    {
        var reports = all.Reports;

        // The sports car has to win by more than 2 s: with the hatchback at 10.0 s, it needs less
        // than 8.0 s.
        Assert.True(reports["sports"].ZeroTo100 + 2f < reports["hatchback"].ZeroTo100, $"{reports["sports"].ZeroTo100} vs {reports["hatchback"].ZeroTo100}");
        foreach (var (name, r) in reports)
        {
            // Road cars of these kinds stop from 100 km/h in 34-42 m (a sedan 36-42); slow-building brakes took 46.5 m.
            Assert.True(r.BrakingFrom100 is >= 34f and <= 42f, $"{name} stops from 100 km/h in {r.BrakingFrom100} m");
            Assert.InRange(r.SkidCircleG!.Value, 0.6f, 1.2f);
            Assert.False(r.SpunOut, name);
            Assert.NotEmpty(r.UpShifts);
            Assert.All(r.UpShifts, s => Assert.Equal(s.From + 1, s.To));
            // Down-shifts are demanded of automatic gearboxes only; other gearboxes may report
            // none.
            if (r.Gearbox == "automatic")
            {
                Assert.NotEmpty(r.DownShifts);
            }
        }
    }

    [Theory]
    [MemberData(nameof(CarsAndDrives))]
    public void Every_figure_is_within_ten_percent_of_what_the_car_data_predicts(string car, string drive)
    {
        var r = all.Reports[car].Result(drive)!;
        // The null checks come before the percentage, so a drive that ended with a note or without
        // a figure fails there rather than on reading an absent value.
        Assert.Null(r.Note);
        Assert.NotNull(r.Measured);
        Assert.NotNull(r.Predicted);
        Assert.True(MathF.Abs(r.DifferencePercent!.Value) <= 10f, $"{car} {drive}: measured {r.Measured}, predicted {r.Predicted} ({r.DifferencePercent:0.0} %)");
    }

    [Fact]
    public void Each_drive_stays_on_the_clean_asphalt_of_its_own()
    {
        foreach (var (car, report) in all.Reports)
        {
            foreach (var r in report.Results)
            {
                string expected = r.Drive == "skidpad" ? "SkidPad (Asphalt)" : "Straight (Asphalt)";
                // The sequence must hold exactly the one expected name, so touching a second
                // surface fails even if the right one is also listed.
                Assert.True(r.Surfaces.SequenceEqual([expected]), $"{car} {r.Drive}: {string.Join(", ", r.Surfaces)}");
            }
        }
    }

    [Fact]
    public void A_drive_asked_for_alone_gives_the_figures_it_gives_within_all()
    {
        var within = all.Reports["sports"];
        var alone = new DriveResult[TestDriveRunner.Drives.Length];
        // Each iteration writes only its own slot of the array, so the parallel drives need no
        // lock. Asking for a single drive also means that nothing driven earlier can influence it.
        Parallel.For(0, alone.Length, i => alone[i] = TestDriveRunner.Drive("sports", [TestDriveRunner.Drives[i]]).Result(TestDriveRunner.Drives[i])!);

        foreach (var r in alone)
        {
            var w = within.Result(r.Drive)!;
            // Measured figures are compared exactly, without a tolerance, so the simulation has to
            // repeat itself to the last bit. The null check is needed because two missing figures
            // would compare as equal.
            Assert.True(r.Measured is not null && r.Measured == w.Measured, $"{r.Drive}: alone {r.Measured}, within all {w.Measured}");
            Assert.Equal(w.Predicted, r.Predicted);
            Assert.Equal(w.Shifts, r.Shifts);
        }
    }

    [Fact]
    public void The_panel_prints_each_figure_beside_its_prediction_and_surface()
    {
        var (code, output, _) = Run("--car", "hatchback", "--drive", "skidpad");
        Assert.Equal(ExitCodes.Ok, code);
        // Single fails on a missing row as well as on a repeated one.
        var line = output.Split('\n').Single(l => l.TrimStart().StartsWith("skid circle", StringComparison.Ordinal));
        Assert.Matches(@"skid circle \(r 30 m\) +\d\.\d\d g +\d\.\d\d g +[+-]\d+\.\d % +SkidPad \(Asphalt\)", line);
        // A drive that was not asked for keeps its row, with dashes in place of the figures.
        Assert.Matches(@"0-100 km/h +- +- +- +-", output);
    }

    [Fact]
    public void Json_output_carries_the_figures()
    {
        var (code, output, _) = Run("--car", "hatchback", "--drive", "accel", "--json");
        Assert.Equal(ExitCodes.Ok, code);
        using var doc = System.Text.Json.JsonDocument.Parse(output);
        Assert.Equal("hatchback", doc.RootElement.GetProperty("car").GetString());
        Assert.True(doc.RootElement.GetProperty("zeroTo100Seconds").GetSingle() > 5f);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, doc.RootElement.GetProperty("topSpeedKmh").ValueKind);

        // The prediction, the difference and the surface sit under the same key as the measured figure.
        float measured = doc.RootElement.GetProperty("zeroTo100Seconds").GetSingle();
        float predicted = doc.RootElement.GetProperty("predicted").GetProperty("zeroTo100Seconds").GetSingle();
        float difference = doc.RootElement.GetProperty("differencePercent").GetProperty("zeroTo100Seconds").GetSingle();
        // The difference is recomputed from the printed figures, and 0.2 points either way absorb
        // rounding: 9.9 s against 10.0 s is -1 %, so -1.2 to -0.8 passes.
        Assert.InRange(difference, (measured / predicted - 1f) * 100f - 0.2f, (measured / predicted - 1f) * 100f + 0.2f);
        Assert.Equal("Straight (Asphalt)", doc.RootElement.GetProperty("surfaces").GetProperty("zeroTo100Seconds")[0].GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, doc.RootElement.GetProperty("predicted").GetProperty("topSpeedKmh").ValueKind);

        // Every up-shift beside the road speed the shift point and gearing put it at.
        var shifts = doc.RootElement.GetProperty("upShifts").EnumerateArray().ToArray();
        Assert.NotEmpty(shifts);
        // Each shift is held to within 5 % of its own prediction: one predicted at 80 km/h may
        // come between 76 and 84.
        Assert.All(shifts, s => Assert.InRange(s.GetProperty("kmh").GetSingle(), s.GetProperty("predictedKmh").GetSingle() * 0.95f, s.GetProperty("predictedKmh").GetSingle() * 1.05f));
    }
}
