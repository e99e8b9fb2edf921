/*
 * Runs the game headless with --telemetry and reads back the CSV it leaves. Each test case has its
 * own temporary folder, which also holds the configuration passed with --config-dir, so the speed
 * unit comes from the test and not from the settings of whoever runs it.
 */
using System.Globalization;
using static Karo.Game.Tests.GameRun;

namespace Karo.Game.Tests;

/// <summary><c>--telemetry FILE</c>: a row per fixed step of the player's car, every column with its unit, in place only when the run ended well.</summary>
public sealed class TelemetryFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("karo-telemetry-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(0, "speed (km/h)", 3.6f)]
    [InlineData(1, "speed (mph)", 2.236936f)]
    public void A_headless_drive_writes_a_row_per_fixed_step_in_the_players_speed_unit(int units, string speedColumn, float perMetrePerSecond)
    {
        string config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        // Doubled braces are literal ones in an interpolated string; for units 1 the file ends in
        // {"Units": 1}}.
        File.WriteAllText(Path.Combine(config, "settings.json"), $"{{\"version\": 1, \"values\": {{\"Units\": {units}}}}}");
        string csv = Path.Combine(dir, "out", "run.csv");

        var (code, _, error) = Run("--headless", "--scene", "ProvingGround", "--frames", "150", "--telemetry", csv, "--config-dir", config);

        Assert.True(code == 0, error);
        // The run has to create the "out" folder itself and leave no working file beside the
        // finished one.
        Assert.Equal(["run.csv"], Directory.GetFiles(Path.GetDirectoryName(csv)!).Select(Path.GetFileName));
        var lines = File.ReadAllLines(csv);
        var header = lines[0].Split(',');
        Assert.All(header, h => Assert.Matches(@"^[A-Za-z -]+ \(.+\)$", h));
        Assert.Equal(["time (s)", "distance (m)", speedColumn, "engine (rpm)"], header[..4]);
        Assert.Contains("FL load (N)", header);
        Assert.Contains("RR travel (mm)", header);
        Assert.Contains("grip circle (g)", header);

        // The player's car drops onto its wheels at the start: a row every 0.02 s, the speed its fall.
        var rows = lines[1..].Select(l => l.Split(',').Select(c => float.Parse(c, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // 150 frames give 150 rows, so a headless frame is one fixed step.
        Assert.Equal(150, rows.Length);
        Assert.All(rows, r => Assert.Equal(header.Length, r.Length));
        for (int i = 1; i < rows.Length; i++)
        {
            Assert.Equal(0.02f, rows[i][0] - rows[i - 1][0], 3);
        }

        int load = Array.IndexOf(header, "FL load (N)");
        // By the last row the car rests on its wheels. Four wheels at 2000 to 6000 N each would
        // carry about 800 to 2400 kg.
        Assert.InRange(rows[^1][load], 2000f, 6000f);
        // Dividing by the unit's factor turns the column back into m/s, so one range serves both
        // cases.
        Assert.InRange(rows.Max(r => r[2]) / perMetrePerSecond, 0.5f, 5f);
    }

    [Fact]
    public void A_run_that_fails_leaves_no_telemetry_file()
    {
        string csv = Path.Combine(dir, "run.csv");

        var (code, _, _) = Run("--headless", "--scene", "NoSuchScene", "--telemetry", csv, "--config-dir", Path.Combine(dir, "config"));

        Assert.Equal(ExitCodes.Usage, code);
        // Only files directly in the folder are listed, so a config subfolder would not count.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
