/*
 * Checks the simulate command from its arguments to its exit code and printed text. The quick
 * cases call GameRun or SimulateRunner inside the test process. The bad-data cases start a
 * separate dotnet process on a private copy of the program, because each has to break a file in
 * the data folder beside it. Refusals are held to a strict shape: the usage exit code, two lines
 * on standard error and no stack trace.
 */
using System.Diagnostics;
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
    [InlineData("--scene Drift --chaos", "--chaos runs the Race scene, not Drift.")]
    public void Bad_arguments_exit_with_2_and_say_why_in_one_line(string args, string message)
    {
        // The case's text is split at each space, so no argument in the table can itself hold a
        // space.
        var (code, _, err) = GameRun.Run(["simulate", .. args.Split(' ')]);

        Assert.Equal(ExitCodes.Usage, code);
        var lines = err.Trim().Split(Environment.NewLine);
        // The reason must fit on the first line, since the pointer to the help takes the second
        // and nothing may follow.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("error: ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.Equal("See simulate --help for the options.", lines[1]);
        // A .NET stack trace starts its lines with "   at ", so this catches an exception printed
        // in place of a message.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_short_race_prints_its_figures_and_repeats_its_checksum_with_the_same_seed()
    {
        var runs = new SimulateReport[2];
        // Three cars, 20 s and seed 3 for both runs; running side by side, they must not influence
        // each other's checksum.
        Parallel.For(0, runs.Length, i => runs[i] = SimulateRunner.Run(3, 20, 3, TextWriter.Null));

        Assert.Equal(runs[0].Checksum, runs[1].Checksum);
        Assert.Equal(3, runs[0].Cars);
        Assert.Equal(20.0, runs[0].GameSeconds, 1);
        Assert.All(runs[0].Entries, e => Assert.True(e.RaceDistance > 100f, $"{e.Name} ran {e.RaceDistance} m"));

        var text = new StringWriter();
        runs[0].WriteJson(text);
        // Parse throws on malformed text, so this line is itself a check of WriteJson.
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
        // The runner is called without its damage argument here, which makes this a check of the
        // default and not of the switch.
        var withDamage = SimulateRunner.Run(2, 5, 1, TextWriter.Null);
        Assert.True(withDamage.Damage);
    }

    // The game's data folder sits beside its program, so each case runs a copy of the program with one file broken.
    [Theory]
    [InlineData("ai/race-calm.json", "--cars 3", "race-calm.json: field 'base.maxSpeed' is -3; it must be between 0.1 and 150.", "the race asked for 3 AI cars and 1 of them cannot be built")]
    [InlineData("cars/sedan.json", "--cars 3", "sedan.json: ", "the race asked for 3 AI cars and 1 of them cannot be built")]
    [InlineData("ai/drift.json", "--scene Drift", "drift.json: field 'base.maxSpeed'", "the Drift scene cannot build its drift car")]
    [InlineData("ai/pursuit.json", "--scene Pursuit", "pursuit.json: field 'base.maxSpeed'", "the Pursuit scene cannot build its target and its")]
    [InlineData("cars/sedan.json", "--scene Drift", "sedan.json: ", "the Drift scene cannot build its drift car")]
    [InlineData("cars/hatchback.json", "--scene Pursuit", "hatchback.json: ", "the Pursuit scene cannot build its target and its")]
    [InlineData("cars/sports.json", "--cars 1", null, null)]
    public async Task A_bad_data_file_the_run_needs_is_its_one_line_and_a_refusal_with_code_2(string file, string args, string? line, string? refusal)
    {
        string copy = Directory.CreateTempSubdirectory("karo-simulate-").FullName;
        try
        {
            string bin = AppContext.BaseDirectory;
            // GetFiles takes one pattern at a time, hence two calls. The json files include the
            // runtime configuration that dotnet needs to start the copied dll.
            foreach (string f in Directory.GetFiles(bin, "*.dll").Concat(Directory.GetFiles(bin, "Karo.Game.*.json")))
            {
                File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            }

            foreach (string f in Directory.GetFiles(Path.Combine(bin, "data"), "*", SearchOption.AllDirectories))
            {
                // The path relative to the program folder keeps the data tree's layout, so the
                // copy finds its files where it expects them.
                string to = Path.Combine(copy, Path.GetRelativePath(bin, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }

            // The whole file is replaced, not edited. As a driver file it fails on the named
            // field; for a car file the cases only expect the file's name at the start of the
            // message.
            File.WriteAllText(Path.Combine(copy, "data", file), "{\"base\": {\"maxSpeed\": -3}}");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { Path.Combine(copy, "Karo.Game.dll"), "simulate", "--seconds", "1", "--json" }.Concat(args.Split(' ')))
            {
                start.ArgumentList.Add(a);
            }

            using var run = Process.Start(start)!;
            // Standard output is drained while standard error is awaited. Read one after the
            // other, a child that filled the unread pipe would block and neither side would
            // finish.
            var output = run.StandardOutput.ReadToEndAsync();
            string error = await run.StandardError.ReadToEndAsync();
            await run.WaitForExitAsync();

            // The case without a message breaks a car file that a one-car race does not use, so
            // the run must succeed and not mention it.
            if (line is null)
            {
                Assert.True(run.ExitCode == 0, error);
                Assert.DoesNotContain(file, error);
                return;
            }

            Assert.Equal(ExitCodes.Usage, run.ExitCode);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("error: ", lines[0]);
            Assert.Contains(line, lines[0]);
            Assert.StartsWith("error: " + refusal, lines[1]);
            Assert.Equal("", await output);
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }
}
