/*
 * Runs the transport, the race server and client, and the server search over real loopback
 * sockets. Listeners bind port 0, so the system picks a free port, which each test reads back
 * before it connects. The tests advance both ends by hand: PollUntil alternates a condition with a
 * callback that pumps each side, and an end left out of the callback would stall the exchange. For
 * bad links a relay sits between the two transports and is pumped in the same callback.
 */
using System.Net;
using System.Net.Sockets;
using Karo.Net.Links;
using Karo.Net.Protocol;
using Karo.Net.Session;

namespace Karo.Net.Tests;

/// <summary>Real UDP on 127.0.0.1 only, in this process; every wait is a bounded count of short polls.</summary>
public class UdpTests
{
    /// <summary>
    /// 600 polls with a 5 ms sleep after each give a wait at least 3 seconds before it fails.
    /// </summary>
    private const int Polls = 600;

    /// <summary>
    /// The condition is tested before each poll and once more at the end, so a result from the last
    /// poll still counts. It can be evaluated again after it has come true, so it must have no side
    /// effects.
    /// </summary>
    private static bool PollUntil(Func<bool> done, Action poll)
    {
        for (int i = 0; i < Polls && !done(); i++)
        {
            poll();
            Thread.Sleep(5);
        }

        return done();
    }

    [Fact]
    public void A_client_joins_a_server_over_loopback_races_on_snapshots_and_a_search_finds_the_race()
    {
        using var serverUdp = LiteNetTransport.Listen(IPAddress.Loopback, 0);
        using var server = new RaceServer(serverUdp, new ServerOptions { LightsLeadTicks = 50 }, 3);
        // Set after the server exists because the reply is built from both; the lambda reads the
        // port when a query is answered.
        serverUdp.Answer = () => server.Describe(serverUdp.Port);
        var at = new IPEndPoint(IPAddress.Loopback, serverUdp.Port);
        using var clientUdp = LiteNetTransport.Connect(at);
        using var client = new RaceClient(clientUdp, "Ada", _ => NetInput.From(0f, 1f, 0f, false, false), 3);

        // Waiting for more than 5 corrections also guards the Max below, which would throw on an
        // empty list.
        Assert.True(PollUntil(() => client.LightsOutTick is not null && client.Corrections.Count > 5, () => { client.Update(); server.Step(); }), "no join, lights or snapshots over loopback");
        Assert.Equal(0, client.Slot);
        Assert.Equal(server.LightsOutTick, client.LightsOutTick);
        Assert.InRange(client.Corrections.Max(), 0f, 0.05f);

        using var finder = new RaceFinder([at]);
        // Each poll hands the finder 0.25 although only about 5 ms pass, so its clock runs far
        // ahead of real time. The server has to keep stepping to answer.
        Assert.True(PollUntil(() => finder.Found.Count > 0, () => { finder.Update(0.25); server.Step(); }), "the search found nothing");
        var found = Assert.Single(finder.Found);
        // The one player is the client above, still joined because it is disposed only when the
        // test ends.
        Assert.Equal((at, 1, 8, "Race", NetVersion.Version), (found.Address, found.Reply.Players, found.Reply.MaxPlayers, found.Reply.Circuit, found.Reply.Version));
    }

    [Fact]
    public void Reliable_packets_cross_a_relay_that_drops_and_delays_datagrams()
    {
        using var serverUdp = LiteNetTransport.Listen(IPAddress.Loopback, 0);
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, serverUdp.Port), loss: 0.05, delayMs: 40, seed: 9);
        using var clientUdp = LiteNetTransport.Connect(relay.EndPoint);
        var server = new Inbox();
        var client = new Inbox();
        void Poll()
        {
            relay.Pump();
            serverUdp.Poll(server);
            clientUdp.Poll(client);
        }

        Assert.True(PollUntil(() => server.Connected.Count > 0 && client.Connected.Count > 0, Poll), "no connection through the relay");
        // One a poll, so they travel in datagrams of their own and the relay's losses hit them.
        int sent = 0;
        // One send a poll uses 200 of the 600 polls, leaving about 400 for lost packets to be sent
        // again.
        Assert.True(PollUntil(() => client.Packets.Count >= 200, () =>
        {
            if (sent < 200)
            {
                serverUdp.Send(server.Connected[0], BitConverter.GetBytes(sent++), Delivery.ReliableOrdered);
            }

            Poll();
        }), $"{client.Packets.Count} of 200 arrived");
        // Comparing the whole sequence catches a gap, a duplicate or a swap, not just a wrong
        // count.
        Assert.Equal(Enumerable.Range(0, 200), client.Packets.Select(p => BitConverter.ToInt32(p)));
        Assert.True(relay.Dropped > 0, "the relay dropped nothing, so the test proved nothing");
    }

    [Fact]
    public void A_taken_port_is_refused_when_listening()
    {
        using var first = LiteNetTransport.Listen(IPAddress.Loopback, 0);
        // Dispose runs only if the second listen wrongly succeeds, so a failing test still frees
        // that socket.
        Assert.Throws<SocketException>(() => LiteNetTransport.Listen(IPAddress.Loopback, first.Port).Dispose());
    }

    /// <summary>
    /// An item without a port gets 40750, and list order is kept. Ports 0 and 99999 are refused, as
    /// are a bare IPv6 address and an empty list.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1:40750")]
    [InlineData("localhost:41000", "127.0.0.1:41000")]
    [InlineData("10.1.2.3:7,127.0.0.1", "10.1.2.3:7 127.0.0.1:40750")]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("127.0.0.1:99999", null)]
    [InlineData("a.b.c", null)]
    [InlineData("::1", null)]
    [InlineData("", null)]
    public void Search_addresses_are_read_or_refused_with_the_item_that_is_wrong(string list, string? expected)
    {
        var targets = RaceFinder.ParseTargets(list, out var problem);
        Assert.Equal(expected, targets is null ? null : string.Join(' ', targets.Select(t => t.ToString())));
        Assert.Equal(expected is null, problem is not null);
    }

    private sealed class Inbox : INetReceiver
    {
        public List<int> Connected { get; } = new();

        public List<byte[]> Packets { get; } = new();

        public void OnConnected(int peer) => Connected.Add(peer);

        public void OnDisconnected(int peer)
        {
        }

        /// <summary>
        /// A span cannot be kept in a list, so the bytes are copied out.
        /// </summary>
        public void OnPacket(int peer, ReadOnlySpan<byte> packet) => Packets.Add(packet.ToArray());
    }

    /// <summary>Forwards datagrams between one client and a server on loopback, losing and delaying some.</summary>
    private sealed class LossyRelay : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly IPEndPoint server;
        private readonly Random random;
        private readonly double loss;
        private readonly TimeSpan delay;
        /// <summary>
        /// The delay is the same for all datagrams, so queue order is due order and checking the
        /// head is enough.
        /// </summary>
        private readonly Queue<(DateTime Due, byte[] Data, EndPoint To)> held = new();
        private readonly byte[] buffer = new byte[2048];
        private EndPoint? client;

        public LossyRelay(IPEndPoint server, double loss, int delayMs, int seed)
        {
            this.server = server;
            this.loss = loss;
            delay = TimeSpan.FromMilliseconds(delayMs);
            random = new Random(seed);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Blocking = false;
        }

        public IPEndPoint EndPoint => (IPEndPoint)socket.LocalEndPoint!;

        public int Dropped { get; private set; }

        public void Pump()
        {
            while (socket.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                // Server datagrams go to the last known client; those from any other sender go to
                // the server and make that sender the client.
                var to = from.Equals(server) ? client : server;
                if (!from.Equals(server))
                {
                    client = from;
                }

                // A server datagram that comes before any client is known has nowhere to go and
                // counts as dropped too.
                if (to is null || random.NextDouble() < loss)
                {
                    Dropped++;
                    continue;
                }

                // The range on an array makes a copy, so the next receive can overwrite the buffer
                // while this datagram waits.
                held.Enqueue((DateTime.UtcNow + delay, buffer[..n], to));
            }

            while (held.TryPeek(out var p) && p.Due <= DateTime.UtcNow)
            {
                held.Dequeue();
                socket.SendTo(p.Data, p.To);
            }
        }

        public void Dispose() => socket.Dispose();
    }
}
