/*
 * Merges the peers of several transports into one numbering, since two members may both report a
 * peer 1. Poll wraps the receiver once per member, and the wrapper turns each member's peer number
 * into a group id. Send and Disconnect look the id up to get back to the member and its own
 * number. Both dictionaries hold the same pairs, so they must change together.
 */
namespace Karo.Net.Links;

/// <summary>Several transports as one to a server (UDP players and the host's own link): their peers get numbers of their own.</summary>
public sealed class TransportGroup(params INetTransport[] transports) : INetTransport
{
    private readonly Dictionary<int, (int Transport, int Peer)> peers = new();
    private readonly Dictionary<(int, int), int> ids = new();
    /// <summary>
    /// Only counts up, so ids are not reused: peer 1 of transports 0 and 1 become 1 and 2, and if
    /// the first leaves and its number returns, it gets 3.
    /// </summary>
    private int next = 1;

    public IReadOnlyList<INetTransport> Members => transports;

    public long BytesSent => transports.Sum(t => t.BytesSent);

    public long BytesReceived => transports.Sum(t => t.BytesReceived);

    public long PacketsSent => transports.Sum(t => t.PacketsSent);

    public long PacketsReceived => transports.Sum(t => t.PacketsReceived);

    public void Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            transports[p.Transport].Send(p.Peer, packet, delivery);
        }
    }

    public void Disconnect(int peer)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            transports[p.Transport].Disconnect(p.Peer);
        }
    }

    public void Poll(INetReceiver receiver)
    {
        for (int i = 0; i < transports.Length; i++)
        {
            transports[i].Poll(new Mapped(this, i, receiver));
        }
    }

    public void Dispose()
    {
        foreach (var t in transports)
        {
            t.Dispose();
        }
    }

    private int IdOf(int transport, int peer)
    {
        if (!ids.TryGetValue((transport, peer), out int id))
        {
            id = next++;
            ids[(transport, peer)] = id;
            peers[id] = (transport, peer);
        }

        return id;
    }

    private sealed class Mapped(TransportGroup group, int transport, INetReceiver inner) : INetReceiver
    {
        public void OnConnected(int peer) => inner.OnConnected(group.IdOf(transport, peer));

        public void OnDisconnected(int peer)
        {
            int id = group.IdOf(transport, peer);
            // Both entries go before the receiver is told, so a Send to this id from inside its
            // callback does nothing.
            group.ids.Remove((transport, peer));
            group.peers.Remove(id);
            inner.OnDisconnected(id);
        }

        public void OnPacket(int peer, ReadOnlySpan<byte> packet) => inner.OnPacket(group.IdOf(transport, peer), packet);
    }
}
