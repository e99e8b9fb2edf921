using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Karo.Bench;

/// <summary>
/// Runs the game's headless race runner (<c>Karo.Game simulate</c>) for 1, 8 and 24 AI cars, each in its own process
/// with fully optimised code from the first call, and prints its cost and race figures. Arguments: game seconds
/// (default 600), seed (default 1), the path of Karo.Game.dll (default: the built game beside this repository's bench).
/// </summary>
public static class RaceBenchmark
{
    private static readonly int[] CarCounts = [1, 8, 24];

    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("race", args);
        int seconds = arguments.Whole(0, "game seconds", 600, max: 86400);
        int seed = arguments.Whole(1, "seed", 1, int.MinValue, int.MaxValue);
        string game = arguments.Text(2, DefaultGamePath());
        arguments.NoMore();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"race: the game is not built at {game}; build Karo.sln or pass the path of Karo.Game.dll.");
            return 1;
        }

        Console.WriteLine($"race: {seconds} s of game time, seed {seed}");
        foreach (int cars in CarCounts)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { game, "simulate", "--scene", "Race", "--cars", cars.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--json" })
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["DOTNET_TieredCompilation"] = "0";
            using var process = Process.Start(info)!;
            string json = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine($"race: simulate with {cars} cars ended with code {process.ExitCode}");
                return 1;
            }

            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            double best = double.MaxValue, ratio = 0;
            foreach (var car in r.GetProperty("cars").EnumerateArray())
            {
                if (car.TryGetProperty("bestLapSeconds", out var b) && b.GetDouble() < best)
                {
                    best = b.GetDouble();
                    ratio = car.GetProperty("bestToMinimum").GetDouble();
                }
            }

            Console.WriteLine(FormattableString.Invariant(
                $"  {cars,2} cars: real-time factor {r.GetProperty("realTimeFactor").GetDouble(),6:0.0}, {r.GetProperty("stepMicrosecondsMedian").GetDouble(),5:0} us/step median, {r.GetProperty("stepMicrosecondsP99").GetDouble(),5:0} p99, {r.GetProperty("bytesPerStep").GetDouble():0.0} B/step, start-up {r.GetProperty("startUpSeconds").GetDouble():0.00} s, peak {r.GetProperty("peakWorkingSetMB").GetDouble():0} MB; best lap {best:0.00} s = {ratio:0.000} x its minimum, {r.GetProperty("overtakes").GetInt32()} overtakes, checksum {r.GetProperty("checksum").GetString()}"));
        }

        return 0;
    }

    // bench/Karo.Bench/bin/<configuration>/<framework>/ → src/Karo.Game/bin/<configuration>/<framework>/Karo.Game.dll
    private static string DefaultGamePath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Karo.Game", "bin", configuration, framework, "Karo.Game.dll");
    }
}
