using Karo.Game.Simulate;

namespace Karo.Game.Tests.Simulate;

public sealed class SimulateCommandTests
{
    [Theory]
    [InlineData("--cars 0", "--cars must be from 1 to 48, not 0.")]
    [InlineData("--cars 49", "--cars must be from 1 to 48, not 49.")]
    [InlineData("--cars many", "--cars expects a whole number, not 'many'.")]
    [InlineData("--seconds 0", "--seconds must be from 1 to 86400, not 0.")]
    [InlineData("--seed x", "--seed must be a whole number")]
    [InlineData("--scene Moon", "simulate runs the scenes Race, Drift, Pursuit, not 'Moon'.")]
    public void Bad_arguments_exit_with_2_and_say_why_in_one_line(string args, string message)
    {
        var (code, _, err) = GameRun.Run(["simulate", .. args.Split(' ')]);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_short_race_prints_its_figures_and_repeats_its_checksum_with_the_same_seed()
    {
        var runs = new SimulateReport[2];
        Parallel.For(0, runs.Length, i => runs[i] = SimulateRunner.Run(3, 20, 3, TextWriter.Null));

        Assert.Equal(runs[0].Checksum, runs[1].Checksum);
        Assert.Equal(3, runs[0].Cars);
        Assert.Equal(20.0, runs[0].GameSeconds, 1);
        Assert.All(runs[0].Entries, e => Assert.True(e.RaceDistance > 100f, $"{e.Name} ran {e.RaceDistance} m"));

        var text = new StringWriter();
        runs[0].WriteJson(text);
        using var json = System.Text.Json.JsonDocument.Parse(text.ToString());
        Assert.Equal(3, json.RootElement.GetProperty("cars").GetArrayLength());
        Assert.True(json.RootElement.GetProperty("realTimeFactor").GetDouble() > 0);
    }

    [Fact]
    public void The_no_damage_switch_is_reported_with_the_figures_and_damage_is_on_by_default()
    {
        var (code, output, err) = GameRun.Run(["simulate", "--cars", "2", "--seconds", "5", "--no-damage", "--json"]);

        Assert.True(code == 0, err);
        using var json = System.Text.Json.JsonDocument.Parse(output);
        Assert.False(json.RootElement.GetProperty("damage").GetBoolean());
        var withDamage = SimulateRunner.Run(2, 5, 1, TextWriter.Null);
        Assert.True(withDamage.Damage);
    }
}
