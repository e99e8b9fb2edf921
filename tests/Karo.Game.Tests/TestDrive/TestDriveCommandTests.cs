using Karo.Game.TestDrive;

namespace Karo.Game.Tests.TestDrive;

public sealed class TestDriveCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameCommandLine.Run(["testdrive", .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void List_prints_one_car_file_per_line()
    {
        var (code, output, _) = Run("--list");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(["hatchback", "sedan", "sports"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("--car", "ghost")]
    [InlineData("--car", "sedan", "--drive", "fly")]
    [InlineData("--drive", "accel")]
    public void An_unknown_car_or_drive_is_a_usage_error(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("error: ", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void The_sports_car_out_accelerates_the_hatchback_and_all_three_brake_and_corner_plausibly()
    {
        var reports = TestDriveCommand.CarNames().ToDictionary(n => n, n => TestDriveRunner.Drive(n, TestDriveRunner.Drives.Where(d => d != "topspeed").ToArray()));

        Assert.True(reports["sports"].ZeroTo100 + 2f < reports["hatchback"].ZeroTo100, $"{reports["sports"].ZeroTo100} vs {reports["hatchback"].ZeroTo100}");
        foreach (var (name, r) in reports)
        {
            Assert.InRange(r.BrakingFrom100!.Value, 30f, 50f);
            Assert.InRange(r.SkidCircleG!.Value, 0.6f, 1.2f);
            Assert.False(r.SpunOut, name);
            Assert.NotEmpty(r.UpShifts);
            Assert.All(r.UpShifts, s => Assert.Equal(s.From + 1, s.To));
            if (r.Gearbox == "automatic")
            {
                Assert.NotEmpty(r.DownShifts);
            }
        }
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
    }
}
