/*
 * Checks the delivery promises of the simulated network: reliable packets survive loss and cuts,
 * unreliable ones do not. Run sends one numbered packet a tick from client to server, so a
 * packet's number is also its tick, and returns the arrivals with the resend count. Time moves
 * only through Advance, so results depend on the seed and not on the machine.
 */
using Karo.Net.Links;

namespace Karo.Net.Tests;

public class VirtualNetworkTests
{
    private sealed class Inbox : INetReceiver
    {
        public List<(int Peer, byte[] Data)> Packets { get; } = new();

        public List<(int Peer, bool Up)> Events { get; } = new();

        public void OnConnected(int peer) => Events.Add((peer, true));

        public void OnDisconnected(int peer) => Events.Add((peer, false));

        public void OnPacket(int peer, ReadOnlySpan<byte> packet) => Packets.Add((peer, packet.ToArray()));
    }

    private static (List<int> Arrived, long Resent) Run(int seed, LinkConditions link, Delivery delivery, int packets, long cutFrom = -1, long cutTicks = 0)
    {
        var net = new VirtualNetwork(seed);
        var client = net.Connect(link, link);
        if (cutTicks > 0)
        {
            net.Cut(client, cutFrom, cutTicks);
        }

        var inbox = new Inbox();
        for (int i = 0; i < packets; i++)
        {
            client.Send(INetTransport.ServerPeer, BitConverter.GetBytes(i), delivery);
            net.Advance();
            net.Server.Poll(inbox);
        }

        // Extra ticks without sends let delayed and resent packets land before the arrivals are
        // counted.
        for (int i = 0; i < 400; i++)
        {
            net.Advance();
            net.Server.Poll(inbox);
        }

        // One connect and no disconnect: a cut must not drop the peer.
        Assert.Equal([(1, true)], inbox.Events);
        return (inbox.Packets.Select(p => BitConverter.ToInt32(p.Data)).ToList(), net.Resent);
    }

    [Fact]
    public void Reliable_packets_all_arrive_once_and_in_order_through_loss_jitter_and_a_cut()
    {
        var (arrived, resent) = Run(3, new LinkConditions(3, 4, 0.3), Delivery.ReliableOrdered, 300, cutFrom: 100, cutTicks: 150);
        Assert.Equal(Enumerable.Range(0, 300), arrived);
        // The cut alone swallows about 150 first sends, and random loss outside it adds more.
        Assert.True(resent > 150, $"only {resent} packets were sent again");
    }

    [Fact]
    public void Unreliable_packets_are_lost_at_the_rate_asked_and_overtake_each_other_under_jitter()
    {
        var (arrived, _) = Run(4, new LinkConditions(2, 3, 0.1), Delivery.Unreliable, 2000);
        // A loss of 0.1 on 2000 packets leaves about 1800, with 100 either way for chance.
        Assert.InRange(arrived.Count, 1700, 1900);
        Assert.Equal(arrived.Count, arrived.Distinct().Count());
        // Pairs each arrival with the next; a higher number first means a later packet overtook.
        Assert.Contains(arrived.Zip(arrived.Skip(1)), p => p.First > p.Second);

        // The same seed is the same network: every packet lost or late in the same way.
        Assert.Equal(arrived, Run(4, new LinkConditions(2, 3, 0.1), Delivery.Unreliable, 2000).Arrived);
        Assert.NotEqual(arrived, Run(5, new LinkConditions(2, 3, 0.1), Delivery.Unreliable, 2000).Arrived);
    }

    [Fact]
    public void Nothing_unreliable_crosses_a_cut()
    {
        var (arrived, _) = Run(6, LinkConditions.Perfect, Delivery.Unreliable, 300, cutFrom: 100, cutTicks: 50);
        // The cut covers ticks 100 to 149, so packet 150 is the first through again.
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i < 100 || i >= 150), arrived);
    }
}
