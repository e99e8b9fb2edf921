using System.Diagnostics;
using System.Globalization;
using Karo.Net.Links;
using Karo.Net.Protocol;
using Karo.Net.Session;

namespace Karo.Bench;

/// <summary>
/// The online race over the seeded virtual link, each figure beside its target: the predicted car's corrections
/// and drawn jumps, remote cars against the server's truth at the same tick, each client's traffic with eight cars
/// on the grid, the results and lights on every client, and a race through heavy loss and a 3 s cut.
/// Two clients predict and reconcile in full; six more fill the grid and steer from snapshots alone.
/// </summary>
public static class NetBenchmark
{
    private const int FullClients = 2;
    private const int LightClients = 6;

    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("net", args);
        int laps = arguments.Whole(0, "laps", 3, 1, ResultsMessage.MaxLaps);
        int seed = arguments.Whole(1, "seed", 1, 0, int.MaxValue);
        arguments.NoMore();
        var wall = Stopwatch.StartNew();
        Console.WriteLine($"net: {FullClients + LightClients} cars ({FullClients} predicting clients), virtual link, seed {seed}");
        bool ok = true;

        // The local car with no contact: one predicting client alone on the circuit at 100 ms ± 10 ms and 1 % loss.
        using (var race = new VirtualRace(seed, Options(laps, 1), LinkConditions.FromRoundTrip(100, 20, 0.01), 1))
        {
            bool finished = race.RunUntil(r => r.Clients.All(c => c.Results is not null), LimitTicks(laps));
            var c = race.Clients[0];
            Console.WriteLine(Inv($"  local car alone, {laps} laps at 100 ms ± 10 ms, 1 % loss: {(finished ? "finished" : "NOT finished")} after {race.Server.Tick * 0.02:0} s, {c.Corrections.Count} reconciliations replaying {(double)c.ReplayedSteps / Math.Max(1, c.Corrections.Count):0.0} steps each, {race.Server.Resets} resets"));
            ok &= Line("local car correction at reconciliation, median", Percentile(c.Corrections, 0.5) * 100, "cm", "<=", 1);
            ok &= Line("local car correction at reconciliation, 99th percentile", Percentile(c.Corrections, 0.99) * 100, "cm", "<=", 10);
            ok &= Line("largest drawn jump of the local car", (c.DrawnJumps.Count > 0 ? c.DrawnJumps.Max() : 0) * 100, "cm", "<=", 25);
        }

        // Eight cars at 100 ms ± 10 ms and 1 % loss, contacts and resets included.
        using (var race = new VirtualRace(seed, Options(laps), LinkConditions.FromRoundTrip(100, 20, 0.01), FullClients, LightClients))
        {
            bool finished = race.RunUntil(r => r.Clients.All(c => c.Results is not null), LimitTicks(laps));
            var corrections = race.Clients.SelectMany(c => c.Corrections).ToList();
            double seconds = race.Server.Tick * 0.02;
            Console.WriteLine(Inv($"  8 cars, {laps} laps at 100 ms ± 10 ms, 1 % loss: {(finished ? "finished" : "NOT finished")} after {seconds:0} s, {race.Server.Resets} cars put back on the track"));
            Console.WriteLine(Inv($"  (with contacts: local correction median {Percentile(corrections, 0.5) * 100:0.##} cm, 99th percentile {Percentile(corrections, 0.99) * 100:0.##} cm)"));
            var remote = race.RemoteErrors();
            ok &= Line("remote cars against the server at the same tick, median", Percentile(remote, 0.5), "m", "<=", 0.3);
            ok &= Line("remote cars against the server at the same tick, 95th percentile", Percentile(remote, 0.95), "m", "<=", 1);
            foreach (var ((down, up), (wireDown, wireUp)) in race.ClientBytes.Zip(race.ClientWireBytes))
            {
                Console.WriteLine(Inv($"  client download with 8 cars, payload: {down / seconds / 1000:0.###} kB/s; upload, payload: {up / seconds / 1000:0.###} kB/s"));
                ok &= Line($"client download with 8 cars, on the wire ({VirtualRace.HeaderBytes} bytes of IP and UDP a packet)", wireDown / seconds / 1000, "kB/s", "<=", 10);
                ok &= Line("client upload, on the wire", wireUp / seconds / 1000, "kB/s", "<=", 3);
            }

            ok &= Same(race, "100 ms");
        }

        // Remote cars at a quarter-second round trip, for a minute of racing.
        using (var race = new VirtualRace(seed + 1, Options(laps), LinkConditions.FromRoundTrip(250, 20, 0.01), FullClients, LightClients))
        {
            race.RunUntil(r => r.Server.LightsOutTick is { } o && r.Server.Tick > o + 3000, 4000);
            ok &= Line("remote cars at 250 ms, 95th percentile", Percentile(race.RemoteErrors(), 0.95), "m", "<=", 2);
        }

        // Heavy loss, a long round trip and a 3 s cut in the middle of the first lap.
        using (var race = new VirtualRace(seed + 2, Options(1), LinkConditions.FromRoundTrip(200, 20, 0.05), FullClients, LightClients))
        {
            race.RunUntil(r => r.Server.LightsOutTick is { } o && r.Server.Tick > o + 2500, 3000);
            int slot = race.Clients[0].Slot;
            race.Network.Cut(race.Transports[0], race.Network.Tick, 150);
            bool finished = race.RunUntil(r => r.Clients.All(c => c.Results is not null), LimitTicks(1));
            int sent = race.Server.Events.Count;
            bool allArrived = race.Clients.All(c => c.LapEvents.Count == race.Server.Events.OfType<LapMessage>().Count() && c.LightsOutTick == race.Server.LightsOutTick && c.Results is not null);
            Console.WriteLine(Inv($"  1-lap race at 200 ms, 5 % loss, a 3 s cut for client 1: {(finished ? "finished" : "NOT finished")}; {sent} reliable events, {(allArrived ? "every one on every client" : "SOME LOST")}; client 1 {(race.Clients[0].Slot == slot && !race.Server.DriverOf(slot)!.Dropped ? "recovered without rejoining" : "WAS DROPPED")} (targets: finished, none lost, no rejoin)"));
            ok &= finished && allArrived && !race.Server.DriverOf(slot)!.Dropped;
            ok &= Same(race, "200 ms");
        }

        Console.WriteLine(Inv($"  {(ok ? "every figure within its target" : "SOME FIGURES MISS THEIR TARGET")}; {wall.Elapsed.TotalSeconds:0} s of wall time"));
        return 0;
    }

    private static ServerOptions Options(int laps, int players = FullClients + LightClients) => new() { Laps = laps, StartPlayers = players, LightsLeadTicks = 100 };

    // Three minutes a lap at the slowest, then the finish window.
    private static int LimitTicks(int laps) => laps * 9000 + 4000;

    private static bool Same(VirtualRace race, string what)
    {
        string Table(ResultsMessage? m) => m is null ? "none" : string.Join(" | ", m.Rows.Select(r => $"{r.Slot}:{string.Join(',', r.LapTicks)}:{r.FinishTick}"));
        string truth = Table(race.Server.Results);
        bool same = race.Clients.All(c => Table(c.Results) == truth && c.LightsOutTick == race.Server.LightsOutTick);
        Console.WriteLine($"  results table at {what} (order, laps, lap ticks) and lights-out tick: {(same ? "identical on every client" : "DIFFER")} (target: identical); {truth}");
        return same && race.Server.Results is not null;
    }

    private static bool Line(string what, double value, string unit, string op, double target)
    {
        bool ok = value <= target;
        Console.WriteLine(Inv($"  {what}: {value:0.###} {unit} (target {op} {target} {unit}){(ok ? "" : "  MISSED")}"));
        return ok;
    }

    private static double Percentile(List<float> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        values.Sort();
        return values[(int)Math.Min(values.Count - 1, p * values.Count)];
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
