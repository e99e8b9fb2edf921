/*
 * Plays whole races between a RaceServer and its RaceClients over a virtual network with set
 * delay, jitter, loss and cuts, and checks that the clients agree with the server. Most session
 * tests use VirtualRace, whose RunUntil steps until a condition holds or a step limit is reached;
 * two wire up the network by hand and must update clients, step the server and advance the network
 * themselves. Small tests of lap progress and of smoothing corrections need no network. Limits are
 * given in ticks, 50 to the second.
 */
using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Net.Links;
using Karo.Net.Protocol;
using Karo.Net.Session;

namespace Karo.Net.Tests;

public class SessionTests
{
    /// <summary>
    /// A 100 ms round trip with 20 ms of jitter and 1 % loss, the usual link for these tests.
    /// </summary>
    private static readonly LinkConditions Internet = LinkConditions.FromRoundTrip(100, 20, 0.01);

    /// <summary>
    /// Sorts the values and takes the one at index p times the count, cut to a whole number and
    /// capped at the last. Of 200 values, 0.95 gives index 190. An empty sequence throws, so a test
    /// that gathered no samples fails.
    /// </summary>
    private static float Percentile(IEnumerable<float> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
    }

    [Fact]
    public void Predicted_and_remote_cars_stay_with_the_server_through_delay_jitter_and_loss()
    {
        using var race = new VirtualRace(7, new ServerOptions { StartPlayers = 2, LightsLeadTicks = 60 }, Internet, 2);
        Assert.True(race.RunUntil(r => r.Server.Tick > 700, 800));

        // Both drove off the grid, and every client heard the same lights tick as the server decided.
        Assert.All(race.Clients, c => Assert.True(race.Server.DriverOf(c.Slot)!.Progress > 150f, $"car {c.Slot} got only {race.Server.DriverOf(c.Slot)!.Progress:0} m"));
        Assert.All(race.Clients, c => Assert.Equal(race.Server.LightsOutTick, c.LightsOutTick));

        foreach (var c in race.Clients)
        {
            // Half of the corrections must be within 1 cm and 99 % within 10 cm; the rare larger
            // ones are bounded by the drawn jump below.
            Assert.InRange(Percentile(c.Corrections, 0.5), 0f, 0.01f);
            Assert.InRange(Percentile(c.Corrections, 0.99), 0f, 0.10f);
            Assert.InRange(c.DrawnJumps.Max(), 0f, 0.25f);

            // Half the round trip and the slack ahead of the server, give or take the jitter.
            Assert.InRange(c.Tick - race.Server.Tick, 3, 8);
            Assert.InRange(c.TimeScale, 1f - RaceClient.MaxTimeScale, 1f + RaceClient.MaxTimeScale);
        }

        var remote = race.RemoteErrors();
        Assert.InRange(Percentile(remote, 0.5), 0f, 0.3f);
        Assert.InRange(Percentile(remote, 0.95), 0f, 1f);
        // Packets lost on the link do not count here; the number is of packets the server itself
        // threw out.
        Assert.Equal(0, race.Server.DroppedPackets);
    }

    [Fact]
    public void Laps_and_results_are_the_servers_and_reach_every_client_the_same_through_heavy_loss()
    {
        var link = LinkConditions.FromRoundTrip(200, 20, 0.05);
        using var race = new VirtualRace(11, new ServerOptions { Laps = 2, StartPlayers = 2, LightsLeadTicks = 50 }, link, 2);
        Assert.True(race.RunUntil(r => r.Server.LightsOutTick is { } o && r.Server.Tick > o + 50, 400));

        // A lap by driving takes minutes; the server's own world moves the cars on instead, a third of a lap at a time.
        var samples = RaceCircuit.Layout.Samples;
        float lap = RaceCircuit.Layout.Length;
        // Seven hops of a third of a lap make 2.33 laps, enough for both cars to finish two. Hops
        // this short let the server follow progress round the circuit instead of seeing a leap
        // across the line.
        for (int hop = 1; hop <= 7; hop++)
        {
            // Slot 1 is moved first and placed 20 m ahead, so it reaches the line before slot 0
            // and the finishing order is known.
            foreach (int slot in new[] { 1, 0 })
            {
                var now = race.Server.World.Capture(slot)!;
                float along = RaceCircuit.StartLine + (hop * lap / 3f) + (slot == 1 ? 20f : 0f);
                var s = samples[RaceScene.SampleAt(samples, along % lap)];
                // Set down half a metre above the track, facing along it at 20 m/s, so the car
                // drives on from there by itself.
                race.Server.World.Restore(now with { Position = s.Position + new Vector3(0f, 0.5f, 0f), Rotation = SceneKit.Heading(s.Direction), Velocity = s.Direction * 20f });
                race.Step();
            }

            // Forty more ticks let the cars land and roll on before the next hop.
            race.RunUntil(_ => false, 40);
        }

        Assert.True(race.RunUntil(r => r.Clients.All(c => c.Results is not null), 500), "the results never arrived");
        var results = race.Server.Results!;
        // The winner comes first, so the rows run 1, 0 and not in slot order.
        Assert.Equal([1, 0], results.Rows.Select(r => r.Slot));
        Assert.All(results.Rows, r => Assert.Equal(2, r.LapTicks.Length));
        Assert.True(results.Rows[0].FinishTick < results.Rows[1].FinishTick);
        // Two cars times two laps: a lap reported twice or missed would change the count.
        Assert.Equal(4, race.Server.Events.OfType<LapMessage>().Count());
        foreach (var c in race.Clients)
        {
            // Compared as text because the rows hold arrays, which record equality would compare
            // by reference.
            Assert.Equal(Flatten(results), Flatten(c.Results!));
            Assert.Equal(race.Server.Events.OfType<LapMessage>(), c.LapEvents);
        }
    }

    [Fact]
    public void A_car_off_its_grid_place_before_the_lights_is_a_jump_start_every_client_hears_of()
    {
        var net = new VirtualNetwork(2);
        using var server = new RaceServer(net.Server, new ServerOptions { StartPlayers = 2, LightsLeadTicks = 150 }, 2);
        using var eager = new RaceClient(net.Connect(Internet, Internet), "Eager", _ => NetInput.From(1f, 0f, 0f, false, false), 3);
        using var calm = new RaceClient(net.Connect(Internet, Internet), "Calm", _ => NetInput.From(0f, 1f, 0f, false, false), 4);
        // 220 steps go past the lights lead of 150, with room for joining and for the message to
        // reach both clients.
        for (int i = 0; i < 220; i++)
        {
            eager.Update();
            calm.Update();
            server.Step();
            net.Advance();
        }

        // Exactly one event is allowed, although the eager car stays off its place for many ticks.
        var jump = Assert.IsType<JumpStartMessage>(Assert.Single(server.Events, e => e is JumpStartMessage));
        Assert.Equal(eager.Slot, jump.Slot);
        Assert.True(jump.Tick < server.LightsOutTick);
        Assert.Equal([jump], eager.JumpStarts);
        Assert.Equal([jump], calm.JumpStarts);
    }

    [Fact]
    public void A_car_whose_inputs_stop_coming_stays_drawn_on_the_servers_path()
    {
        using var race = new VirtualRace(9, new ServerOptions { StartPlayers = 2, LightsLeadTicks = 50 }, Internet, 2);
        // 900 ticks after the lights both cars are well under way, so a wrongly drawn car would be
        // visibly off the path.
        Assert.True(race.RunUntil(r => r.Server.LightsOutTick is { } o && r.Server.Tick > o + 900, 1100));

        // The second driver's uplink goes quiet: the server holds their last input, the first client stops
        // hearing their inputs and draws them from snapshots.
        var watcher = race.Clients[0];
        int quiet = race.Clients[1].Slot;
        // Just the uplink is cut, so the driver still hears the server. The 200 ticks outlast the
        // 170 steps that follow, so the link does not return during the test.
        race.Network.Cut(race.Transports[1], race.Network.Tick, 200, upOnly: true);
        var drawn = new List<(long Tick, Vector3 At)>();
        for (int i = 0; i < 150; i++)
        {
            race.Step();
            // The first 41 steps are left out while inputs already on the way run out; 109 samples
            // remain.
            if (i > 40)
            {
                drawn.Add((watcher.Tick - 1, watcher.DrawnPosition(quiet)));
            }
        }

        // The watcher runs some ticks ahead of the server, so the server has to catch up before
        // its position at those ticks can be looked up.
        race.RunUntil(_ => false, 20);
        // Held input on both sides, or drawn between snapshots (in the past): on the server's path, at most some ticks behind.
        float OnPath(long tick, Vector3 at) => Enumerable.Range(0, 20).Min(lag => Vector3.Distance(race.Server.PositionAt(quiet, tick - lag)!.Value, at));
        // Each drawn place is measured against the server's positions 0 to 19 ticks back, and the
        // nearest counts. A car drawn late passes, one drawn beside the path does not.
        var errors = drawn.Select(d => OnPath(d.Tick, d.At)).ToList();
        Assert.True(race.Server.DriverOf(quiet)!.Progress > 300f, "the quiet car stopped, so the test proves nothing");
        Assert.InRange(Percentile(errors, 0.5), 0f, 0.5f);
        Assert.InRange(Percentile(errors, 0.95), 0f, 1.5f);
    }

    /// <summary>
    /// Puts slot, name, lap ticks and finish tick of each row into one string, so two results can
    /// be compared by content.
    /// </summary>
    private static string Flatten(ResultsMessage m) => string.Join(" | ", m.Rows.Select(r => $"{r.Slot} {r.Name} {string.Join(',', r.LapTicks)} {r.FinishTick}"));

    [Fact]
    public void A_three_second_cut_recovers_and_a_longer_one_drops_the_driver_who_rejoins_with_the_token()
    {
        using var race = new VirtualRace(5, new ServerOptions { StartPlayers = 1, LightsLeadTicks = 50 }, Internet, 1);
        var client = race.Clients[0];
        Assert.True(race.RunUntil(r => r.Server.Tick > 200, 300));

        // 150 ticks are three seconds. The 300 steps after it cover the cut and leave as long
        // again to recover.
        race.Network.Cut(race.Transports[0], race.Network.Tick, 150);
        race.RunUntil(_ => false, 300);
        Assert.False(race.Server.DriverOf(client.Slot)!.Dropped);
        int corrections = client.Corrections.Count;
        race.RunUntil(_ => false, 50);
        // The count is taken after recovery, so more than 15 new corrections in 50 ticks show that
        // snapshots are flowing steadily again.
        Assert.True(client.Corrections.Count > corrections + 15, "snapshots did not come back after the cut");
        Assert.InRange(client.Tick - race.Server.Tick, 3, 8);

        // Six seconds of silence: dropped within five, the car kept.
        long cutAt = race.Network.Tick;
        // Long enough to last to the end of the test; the driver returns on a new connection, not
        // on this one.
        race.Network.Cut(race.Transports[0], cutAt, 100_000);
        Assert.True(race.RunUntil(r => r.Server.DriverOf(client.Slot)!.Dropped, 300));
        // Between 4 and 5.2 seconds, so the server must neither give up too soon nor hold on too
        // long.
        Assert.InRange(race.Network.Tick - cutAt, 200, 260);
        Assert.NotNull(race.Server.World.Car(client.Slot));

        // A token that is not the driver's gets a car of its own, not theirs.
        using var impostor = new RaceClient(race.Network.Connect(Internet, Internet), "Driver 9", _ => default, 98, client.Token ^ 1);
        // The race does not know this client, so the condition also updates it, once per check;
        // without that it would never join.
        Assert.True(race.RunUntil(_ => { impostor.Update(); return impostor.Slot >= 0; }, 100));
        Assert.NotEqual(client.Slot, impostor.Slot);
        Assert.True(race.Server.DriverOf(client.Slot)!.Dropped);

        // Rejoining goes by the token: the same slot comes back and its driver no longer counts as
        // dropped.
        using var back = new RaceClient(race.Network.Connect(Internet, Internet), "Driver 1", _ => default, 99, client.Token);
        Assert.True(race.RunUntil(_ => { back.Update(); return back.Slot >= 0; }, 100));
        Assert.Equal(client.Slot, back.Slot);
        Assert.False(race.Server.DriverOf(client.Slot)!.Dropped);
    }

    [Fact]
    public void The_server_refuses_another_version_and_a_full_grid_and_drops_garbage()
    {
        var net = new VirtualNetwork(1);
        // One place, so the first valid join fills the grid and the next must be refused.
        using var server = new RaceServer(net.Server, new ServerOptions { MaxPlayers = 1 }, 1);
        var codec = new NetCodec();
        var inbox = new List<NetMessage>();
        var receiver = new Collect(codec, inbox);

        var stranger = net.Connect(LinkConditions.Perfect, LinkConditions.Perfect);
        var first = net.Connect(LinkConditions.Perfect, LinkConditions.Perfect);
        var late = net.Connect(LinkConditions.Perfect, LinkConditions.Perfect);
        stranger.Send(0, codec.Encode(new JoinMessage("karo-race-0.0.1", "Old", 0)), Delivery.ReliableOrdered);
        first.Send(0, codec.Encode(new JoinMessage(NetVersion.ConnectionKey, "Ada", 0)), Delivery.ReliableOrdered);
        // A malformed packet and an empty one, both from a driver who has joined; they make up the
        // two dropped packets counted at the end. Refused joins are not part of that number.
        first.Send(0, [4, 255, 255, 255, 255, 1, 0, 0, 0xF0], Delivery.Unreliable);
        first.Send(0, [], Delivery.Unreliable);
        late.Send(0, codec.Encode(new JoinMessage(NetVersion.ConnectionKey, "Bo", 0)), Delivery.ReliableOrdered);
        // The network is advanced before the step to bring packets to the server, and after it to
        // carry the replies back.
        for (int i = 0; i < 3; i++)
        {
            net.Advance();
            server.Step();
            net.Advance();
        }

        stranger.Poll(receiver);
        Assert.Equal(new RefuseMessage(RefuseReason.Version), Assert.Single(inbox));
        // Both links report into the same inbox, so it is emptied before the second check for a
        // single message.
        inbox.Clear();
        late.Poll(receiver);
        Assert.Equal(new RefuseMessage(RefuseReason.Full), Assert.Single(inbox));
        Assert.Equal(1, server.Players);
        Assert.Equal(2, server.DroppedPackets);
    }

    /// <summary>
    /// Gathers decoded messages from a polled link into the caller's list. Packets that do not
    /// decode are passed over, and connection events are ignored.
    /// </summary>
    private sealed class Collect(NetCodec codec, List<NetMessage> into) : INetReceiver
    {
        public void OnConnected(int peer)
        {
        }

        public void OnDisconnected(int peer)
        {
        }

        public void OnPacket(int peer, ReadOnlySpan<byte> packet)
        {
            if (codec.Decode(packet) is { } m)
            {
                into.Add(m);
            }
        }
    }

    [Fact]
    public void Progress_counts_laps_forwards_and_takes_them_back_when_driven_backwards()
    {
        var layout = RaceCircuit.Layout;
        var progress = new LapProgress(layout, RaceCircuit.StartLine);
        var samples = layout.Samples;
        // Starts about 10 m before the line, so progress begins negative; the 2 m of tolerance
        // allows for the spacing of the samples.
        int start = RaceScene.SampleAt(samples, RaceCircuit.StartLine - 10f);
        progress.Update(samples[start].Position);
        Assert.InRange(progress.Metres, -12f, -8f);
        // Steps from 10 m before the line to 10 m after it, plus two full rounds, so the run ends
        // with two laps just completed.
        int end = RaceScene.SampleAt(samples, RaceCircuit.StartLine + 10f) - start + 2 * samples.Count;
        for (int i = 1; i <= end; i++)
        {
            // Driven 3 m off the sampled line, since progress must not depend on holding to it
            // exactly. Samples are taken in turn because the position moves on gradually.
            progress.Update(samples[(start + i) % samples.Count].Position + new Vector3(3f, 0f, 0f));
        }

        Assert.Equal(2, progress.Laps);
        // Goes back to half a round from the start, which is before the end of the first lap, so
        // both laps have to be taken away.
        for (int i = end - 1; i >= samples.Count / 2; i--)
        {
            progress.Update(samples[(start + i) % samples.Count].Position);
        }

        Assert.Equal(0, progress.Laps);
    }

    /// <summary>
    /// Of the three sizes, 1 m alone is blended: 3 cm and 5 m show no offset from the start.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 0f)]
    public void A_correction_is_drawn_away_unless_it_is_too_small_to_see_or_too_big_to_blend(float metres, float drawnAtFirst)
    {
        var error = new VisualError();
        error.Correct(new Vector3(metres, 0f, 0f), Vector3.Zero);
        // No time passes here, so the offset is read before any of it has faded.
        error.Decay(0f);
        Assert.Equal(drawnAtFirst, error.Offset.X, 3);
        for (int i = 0; i < 100; i++)
        {
            error.Decay(0.02f);
        }

        // After two seconds the offset must be exactly zero, not merely small, so the fading has
        // to end and not go on for ever.
        Assert.Equal(Vector3.Zero, error.Offset);
    }

    [Fact]
    public void Lights_that_wait_for_ready_come_once_every_driver_in_is_ready()
    {
        using var race = new VirtualRace(13, new ServerOptions { StartPlayers = 1, WaitForReady = true, LightsLeadTicks = 50 }, Internet, 2);
        Assert.True(race.RunUntil(r => r.Clients.All(c => c.Roster.Length == 2), 200));
        var (a, b) = (race.Clients[0], race.Clients[1]);

        a.SetReady(true);
        b.SetReady(true);
        // Readiness can be taken back: b's last word counts, so the mask must hold a's bit alone,
        // for example 2 if a has slot 1.
        b.SetReady(false);
        Assert.True(race.RunUntil(r => r.Clients.All(c => c.ReadyMask == 1 << a.Slot), 100), "the ready drivers were never listed");
        // Another 50 ticks show that one ready driver does not start the lights, even with
        // StartPlayers at 1.
        race.RunUntil(_ => false, 50);
        Assert.Null(race.Server.LightsOutTick);

        b.SetReady(true);
        Assert.True(race.RunUntil(r => r.Clients.All(c => c.LightsOutTick is not null), 100), "the lights never came");
        Assert.All(race.Clients, c => Assert.Equal(race.Server.LightsOutTick, c.LightsOutTick));
    }
}
