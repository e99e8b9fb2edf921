/*
 * Checks that crash damage worked out by the server reaches both clients and leaves their cars in
 * the same state. A virtual race is run until the clients have slots, the server's world alone is
 * changed to stage a ram, and the race then runs on while messages carry the outcome. Part health
 * is compared within a tolerance, loose and detached parts exactly.
 */
using System.Numerics;
using Karo.Net.Links;
using Karo.Net.Protocol;
using Karo.Net.Session;

namespace Karo.Net.Tests;

public class DamageTests
{
    [Fact]
    public void A_crash_on_the_server_shows_on_every_clients_car_the_same()
    {
        using var race = new VirtualRace(3, new ServerOptions { StartPlayers = 2, LightsLeadTicks = 400 }, LinkConditions.FromRoundTrip(100, 20, 0.02), 2);
        Assert.True(race.RunUntil(r => r.Clients.All(c => c.Slot >= 0) && r.Server.Tick > 60, 300));
        var server = race.Server.World;
        // The baseline from before the ram; at least one part must fall below it.
        var whole = server.DamageOf(1)!.Value;

        // Car 0 rams car 1 side-on at 30 m/s, in the server's world only: the clients learn of it by the wire.
        var target = server.Capture(1)!;
        var ram = server.Capture(0)!;
        server.Restore(ram with { Position = target.Position + new Vector3(6f, 0.2f, 0f), Rotation = target.Rotation, Velocity = new Vector3(-30f, 0f, 0f), AngularVelocity = Vector3.Zero });
        // The condition is never true, so this simply runs 150 steps for the crash to happen and
        // its messages to arrive.
        race.RunUntil(_ => false, 150);

        var hit = server.DamageOf(1)!.Value;
        Assert.Contains(hit.Health.Select((h, i) => h < whole.Health[i]), b => b);
        Assert.Contains(race.Server.Events, e => e is DamageMessage { Slot: 1, Hits.Length: > 0 });
        Assert.NotEqual(0, hit.Loose);
        Assert.True(server.Car(1)!.EngineHealth < 1f);
        foreach (var c in race.Clients)
        {
            // Both cars are compared, as the ramming car may be damaged too.
            for (int slot = 0; slot < 2; slot++)
            {
                var want = server.DamageOf(slot)!.Value;
                var got = c.World.DamageOf(slot)!.Value;
                // Glass and pushed parts follow the rounded hits; within a hundredth of their health.
                Assert.Equal(want.Health.Length, got.Health.Length);
                for (int i = 0; i < want.Health.Length; i++)
                {
                    Assert.InRange(got.Health[i], want.Health[i] - 0.01f, want.Health[i] + 0.01f);
                }

                Assert.Equal(want.Loose, got.Loose);
                Assert.Equal(want.Detached, got.Detached);
                Assert.Equal(server.Car(slot)!.EngineHealth, c.World.Car(slot)!.EngineHealth, 4);
            }
        }
    }
}
