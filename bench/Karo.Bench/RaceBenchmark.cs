using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Karo.Bench;

/// <summary>
/// Runs the game's headless race runner (<c>Karo.Game simulate</c>) as shipped, with the game's own runtime settings,
/// for 1, 8, 24 and 48 AI cars, each in its own process, and prints its cost beside the whole process's: real-time
/// factor, microseconds per step (median and 99th percentile), bytes per step, peak memory. Where TORCS and the
/// peers' script are found, it runs TORCS's AI-only races in the same call, in turn with the game's, and prints
/// the ratio. Arguments: game seconds (default 200), seed (default 1), the path of Karo.Game.dll (default: the
/// built game beside this repository's bench). <c>KARO_PEERS</c> names the peers' script (default
/// <c>../shared/peers/run-peers.sh</c> beside the repository).
/// </summary>
public static class RaceBenchmark
{
    private static readonly int[] CarCounts = [1, 8, 24, 48];

    private sealed record KaroRun(int Cars, double RealTime, double Whole, double Median, double P99, double Bytes, double PeakMB, string Checksum);

    private sealed record PeerRun(int Cars, double InRace, double Whole, double PeakMB);

    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("race", args);
        int seconds = arguments.Whole(0, "game seconds", 200, max: 86400);
        int seed = arguments.Whole(1, "seed", 1, int.MinValue, int.MaxValue);
        string game = arguments.Text(2, Path.Combine(RepositoryRoot(), "src", "Karo.Game", "bin", Configuration(), Framework(), "Karo.Game.dll"));
        arguments.NoMore();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"race: the game is not built at {game}; build Karo.sln or pass the path of Karo.Game.dll.");
            return 1;
        }

        string? peers = PeersScript();
        Console.WriteLine($"race: {seconds} s of game time, seed {seed}, damage on, the game as shipped (its own runtime settings)");
        Console.WriteLine("  cars  real-time factor  whole process  us/step median    p99  bytes/step  peak MB  checksum");
        var runs = new List<KaroRun>();
        PeerRun? torcs1 = null, torcs8 = null;
        foreach (int cars in CarCounts)
        {
            if (RunKaro(game, cars, seconds, seed) is not { } run)
            {
                return 1;
            }

            runs.Add(run);
            Console.WriteLine(FormattableString.Invariant(
                $"  {run.Cars,4}  {run.RealTime,16:0.0}  {run.Whole,13:0.0}  {run.Median,14:0}  {run.P99,5:0}  {run.Bytes,10:0.0}  {run.PeakMB,7:0}  {run.Checksum}"));

            // The peer's races (8 cars, then 1) right after the game's 1- and 8-car races, so both see the machine alike.
            if (peers is not null && cars == 8)
            {
                var peer = RunTorcs(peers);
                torcs1 = peer.Find(p => p.Cars == 1);
                torcs8 = peer.Find(p => p.Cars == 8);
            }
        }

        if (runs.Count >= 3)
        {
            double per8 = runs[1].Median / 8, per48 = runs[^1].Median / runs[^1].Cars;
            Console.WriteLine(FormattableString.Invariant(
                $"  cost per car: {per8:0.0} us at 8 cars, {runs[2].Median / runs[2].Cars:0.0} at 24, {per48:0.0} at {runs[^1].Cars} ({100.0 * (per48 / per8 - 1.0):+0;-0} %, aim within 15 %); p99 over median {runs[1].P99 / runs[1].Median:0.0} at 8 cars, {runs[2].P99 / runs[2].Median:0.0} at 24 (aim under 2)"));
        }

        if (torcs1 is null && torcs8 is null)
        {
            Console.WriteLine("  TORCS: not run (install the Debian packages torcs and time, and give KARO_PEERS the peers' run-peers.sh)");
            return 0;
        }

        foreach (var (peer, karo) in new[] { (torcs1, runs[0]), (torcs8, runs[1]) })
        {
            if (peer is null)
            {
                continue;
            }

            Console.WriteLine(FormattableString.Invariant(
                $"  TORCS {peer.Cars} car(s), AI-only race, same machine: in-race rate {peer.InRace:0.0}, whole process {peer.Whole:0.0}, peak {peer.PeakMB:0} MB; Karo / TORCS: in-race {karo.RealTime / peer.InRace:0.00}, whole process {karo.Whole / peer.Whole:0.00} (aim 1.5 at 8 cars, 1 at 1 car)"));
        }

        return 0;
    }

    private static KaroRun? RunKaro(string game, int cars, int seconds, int seed)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { game, "simulate", "--scene", "Race", "--cars", cars.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--json" })
        {
            info.ArgumentList.Add(a);
        }

        var wall = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        string json = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        wall.Stop();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"race: simulate with {cars} cars ended with code {process.ExitCode}");
            return null;
        }

        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        return new KaroRun(cars, r.GetProperty("realTimeFactor").GetDouble(), r.GetProperty("gameSeconds").GetDouble() / wall.Elapsed.TotalSeconds,
            r.GetProperty("stepMicrosecondsMedian").GetDouble(), r.GetProperty("stepMicrosecondsP99").GetDouble(),
            r.GetProperty("bytesPerStep").GetDouble(), r.GetProperty("peakWorkingSetMB").GetDouble(), r.GetProperty("checksum").GetString() ?? "");
    }

    // One round of the peers' TORCS races (8 cars, then 1): the in-race rate from its notes, the whole process from its table.
    private static List<PeerRun> RunTorcs(string script)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(script);
        info.ArgumentList.Add("torcs");
        info.Environment["RUNS"] = "1";
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        string table = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string notes = errors.Result;
        var rates = Regex.Matches(notes, @"torcs (\d+) car\(s\):.*in-race rate ([0-9.]+)x")
            .ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        var runs = new List<PeerRun>();
        foreach (var line in table.Split('\n'))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 7 && f[0] == "torcs" && int.TryParse(f[1], CultureInfo.InvariantCulture, out int cars))
            {
                runs.Add(new PeerRun(cars, rates.GetValueOrDefault(cars), double.Parse(f[6], CultureInfo.InvariantCulture),
                    double.Parse(f[5], CultureInfo.InvariantCulture) / 1024.0));
            }
        }

        if (runs.Count == 0)
        {
            Console.WriteLine($"  TORCS: the peers' script gave no figures ({notes.Trim().Split('\n').LastOrDefault()})");
        }

        return runs;
    }

    private static string? PeersScript()
    {
        string script = Environment.GetEnvironmentVariable("KARO_PEERS") is { Length: > 0 } given
            ? given
            : Path.Combine(RepositoryRoot(), "..", "shared", "peers", "run-peers.sh");
        return File.Exists(script) && File.Exists("/usr/games/torcs") ? Path.GetFullPath(script) : null;
    }

    // bench/Karo.Bench/bin/<configuration>/<framework>/ → the repository's root
    private static DirectoryInfo BinFolder => new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    private static string Framework() => BinFolder.Name;

    private static string Configuration() => BinFolder.Parent?.Name ?? "Release";

    // A copy of the benchmark elsewhere has no repository round it: the defaults then look from the working folder.
    private static string RepositoryRoot() =>
        BinFolder.Parent?.Parent?.Parent?.Parent?.Parent?.FullName ?? Directory.GetCurrentDirectory();
}
