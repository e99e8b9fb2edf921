using Karo.Net.Links;
using Karo.Net.Protocol;
using Karo.Net.Session;
using Xunit.Abstractions;

namespace Karo.Net.Tests;

public class SessionTests(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var race = new VirtualRace(7, new ServerOptions { Laps = 1, StartPlayers = 2, LightsLeadTicks = 60 }, LinkConditions.FromRoundTrip(100, 20, 0.01), 2);
        output.WriteLine($"built {sw.ElapsedMilliseconds} ms");
        race.RunUntil(r => false, 1500);
        output.WriteLine($"ran {sw.ElapsedMilliseconds} ms");
        foreach (var c in race.Clients)
        {
            var corr = c.Corrections.OrderBy(x => x).ToArray();
            var jumps = c.DrawnJumps.OrderBy(x => x).ToArray();
            output.WriteLine($"slot {c.Slot} tick {c.Tick} server {race.Server.Tick} scale {c.TimeScale} corr n={corr.Length} med {corr[corr.Length / 2]:0.000} p99 {corr[(int)(corr.Length * 0.99)]:0.000} max {corr[^1]:0.000} jump max {jumps[^1]:0.000} replayed {c.ReplayedSteps} laps {c.LapEvents.Count}");
            var rb = c.World.Car(c.Slot)!.RB!;
            output.WriteLine($"  pos {rb.Position} v {rb.Velocity.Length():0.0} progress {race.Server.DriverOf(c.Slot)!.Progress:0}");
        }

        var rem = race.RemoteErrors().OrderBy(x => x).ToArray();
        output.WriteLine($"remote n={rem.Length} med {rem[rem.Length / 2]:0.000} p95 {rem[(int)(rem.Length * 0.95)]:0.000}");
        output.WriteLine($"bytes {string.Join(", ", race.ClientBytes)} dropped {race.Server.DroppedPackets}");
    }
}
