/*
 * Drives testdrive --compare in the test process and checks its panel, its JSON and its refusals.
 * The old tunes are made from the shipped hatchback file by editing its text and are saved in a
 * temporary folder. The shipped car is the new side and the file given to --compare the old one,
 * so a positive change means that the new figure is larger. Row picks the numbers out of a panel
 * line, and Run returns the exit code with both outputs.
 */
using System.Text.RegularExpressions;
using Karo.Content.Vehicles;

namespace Karo.Game.Tests.TestDrive;

/// <summary><c>testdrive --compare OLD.json</c>: two tunes of a car side by side, and an old tune that cannot be driven refused.</summary>
public sealed class CompareTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("karo-compare-");

    /// <summary>
    /// Read once for the class and never written back; tests change copies of the text.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(CarTuningLoader.CarsFolder, "hatchback.json"));

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void Two_tunes_print_side_by_side_each_measured_and_predicted_and_a_copy_shows_no_change()
    {
        string weaker = Save("weaker.json", Shipped.Replace("\"maxMotorTorque\": 125", "\"maxMotorTorque\": 95", StringComparison.Ordinal));
        string same = Save("same.json", Shipped);
        // Replace returns the text unchanged when it finds nothing, so without this check a new
        // torque in the shipped file would quietly compare the car with itself.
        Assert.NotEqual(Shipped, File.ReadAllText(weaker));

        var (code, output, error) = Run("--car", "hatchback", "--drive", "accel", "--compare", weaker);
        Assert.True(code == ExitCodes.Ok, error);
        Assert.StartsWith("Test drive on ProvingGround: hatchback.json (Karo Hatch, automatic gearbox) against weaker.json (Karo Hatch, automatic gearbox)", output);
        var figures = Row(output, "0-100 km/h");
        // A row lists old measured, old predicted, new measured and new predicted, then the two
        // changes in percent.
        float oldMeasured = figures[0], oldPredicted = figures[1], newMeasured = figures[2], newPredicted = figures[3];

        // More torque: quicker, as measured and as its data says, by about as much.
        Assert.True(newMeasured < oldMeasured - 1f, output);
        Assert.True(newPredicted < oldPredicted - 1f, output);
        float measuredChange = figures[4], predictedChange = figures[5];
        // The measured change may differ from the predicted one by three percentage points, so the
        // prediction is held to the trend and not to the exact time.
        Assert.InRange(measuredChange, predictedChange - 3f, predictedChange + 3f);
        // Only the acceleration drive was run, so the braking row has a dash in all six columns.
        Assert.Matches(@"brak.* +- +- +- +- +- +-", output);

        // The same file under another name drives the same.
        (code, output, error) = Run("--car", "hatchback", "--drive", "accel", "--compare", same);
        Assert.True(code == ExitCodes.Ok, error);
        figures = Row(output, "0-100 km/h");
        Assert.Equal(figures[0], figures[2]);
        Assert.Equal(figures[1], figures[3]);
        // Exact zeros are expected, which holds only if two drives of the same data give identical
        // figures.
        Assert.Equal([0f, 0f], figures[4..]);
    }

    [Fact]
    public void Json_carries_both_reports_and_the_change_of_each_figure()
    {
        string weaker = Save("weaker.json", Shipped.Replace("\"maxMotorTorque\": 125", "\"maxMotorTorque\": 95", StringComparison.Ordinal));
        var (code, output, error) = Run("--car", "hatchback", "--drive", "accel", "--compare", weaker, "--json");
        Assert.True(code == ExitCodes.Ok, error);

        using var doc = System.Text.Json.JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal(weaker, root.GetProperty("compare").GetString());
        float before = root.GetProperty("old").GetProperty("zeroTo100Seconds").GetSingle();
        float after = root.GetProperty("new").GetProperty("zeroTo100Seconds").GetSingle();
        // The change is relative to the old figure: from 10 s to 8 s is -20 %. The 0.2 points
        // either way leave room for rounding in the written values.
        Assert.InRange(root.GetProperty("changePercent").GetProperty("measured").GetProperty("zeroTo100Seconds").GetSingle(), (after / before - 1f) * 100f - 0.2f, (after / before - 1f) * 100f + 0.2f);
        Assert.NotEqual(System.Text.Json.JsonValueKind.Null, root.GetProperty("old").GetProperty("predicted").GetProperty("zeroTo100Seconds").ValueKind);
    }

    public static TheoryData<string, string> BadOldTunes() => new()
    {
        { "a bad value", "field 'engine.maxMotorTorque' is -5; it must be between 1 and 20000." },
        { "no drive train", "the file has no engine, gearbox and steer sections; it cannot be driven." },
        { "missing", "cannot read the car tuning file: it does not exist." },
        { "a folder", "cannot read the car tuning file: it is a folder, not a file." },
    };

    [Theory]
    [MemberData(nameof(BadOldTunes))]
    public void An_old_tune_that_cannot_be_driven_is_one_line_naming_it_and_exit_code_2(string kind, string reason)
    {
        string path = Path.Combine(folder.FullName, "old.json");
        // "missing" has no case here, so nothing is created and the path leads nowhere.
        switch (kind)
        {
            case "a bad value":
                Save("old.json", Shipped.Replace("\"maxMotorTorque\": 125", "\"maxMotorTorque\": -5", StringComparison.Ordinal));
                break;
            case "no drive train":
                // The sections are removed from parsed JSON, so the file stays well formed and is
                // refused for what it lacks, not for its syntax.
                var json = System.Text.Json.Nodes.JsonNode.Parse(Shipped)!.AsObject();
                json.Remove("engine");
                json.Remove("gearbox");
                json.Remove("steer");
                Save("old.json", json.ToJsonString());
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
        }

        var (code, output, error) = Run("--car", "hatchback", "--compare", path);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", output);
        // The whole error text is compared, so a second line or a stack trace would fail the test.
        Assert.Equal($"error: {path}: {reason}", error.TrimEnd());
    }

    [Theory]
    [InlineData("--compare", "")]
    [InlineData("--compare", "old.json", "--record-audio", "drive.wav")]
    public void A_compare_that_cannot_run_as_asked_is_a_usage_error(params string[] args)
    {
        // The refusal must name the option itself. In the second case old.json is never created,
        // yet the expected error is about --compare and not about a file that cannot be read.
        var (code, output, error) = Run(["--car", "hatchback", .. args]);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("error: --compare ", error);
        Assert.Equal("", output);
    }

    private string Save(string name, string text)
    {
        string path = Path.Combine(folder.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    // The numbers of a panel row: four figures and two changes in %.
    private static float[] Row(string output, string label)
    {
        // Single throws when no line or more than one begins with the label, so an ambiguous label
        // fails loudly.
        var line = output.Split('\n').Single(l => l.TrimStart().StartsWith(label, StringComparison.Ordinal));
        // The search starts after the label, and only numbers with a decimal point match. A dash
        // for a figure that was not driven is therefore left out, which shortens the array instead
        // of leaving a gap.
        return Regex.Matches(line[(line.IndexOf(label, StringComparison.Ordinal) + label.Length)..], @"[+-]?\d+\.\d+")
            .Select(m => float.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameCommandLine.Run(["testdrive", .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
