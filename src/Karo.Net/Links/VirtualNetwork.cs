namespace Karo.Net.Links;

/// <summary>
/// A seeded network inside the process, advanced one tick at a time: delay, jitter (reordering), loss and cuts,
/// the same in every run of a seed. Reliable packets lost on the way are sent again a round trip later and held
/// back until those before them arrived, as a reliable UDP layer does.
/// </summary>
public sealed class VirtualNetwork(int seed)
{
    private readonly Random random = new(seed);
    private readonly List<InFlight> inFlight = new();
    private readonly List<Endpoint> endpoints = new();

    public long Tick { get; private set; }

    /// <summary>Reliable packets that had to be sent again.</summary>
    public long Resent { get; private set; }

    /// <summary>The server's end; clients connect to it with <see cref="Connect"/>.</summary>
    public INetTransport Server => Host;

    private Endpoint Host => endpoints.Count > 0 ? endpoints[0] : Add();

    /// <summary>A client's end, joined to the server over a link of these conditions each way.</summary>
    public INetTransport Connect(LinkConditions up, LinkConditions down)
    {
        var host = Host;
        var client = Add();
        int peer = host.Links.Count + 1;
        var toServer = new Link(host, peer, up);
        var toClient = new Link(client, INetTransport.ServerPeer, down);
        client.Links[INetTransport.ServerPeer] = toServer;
        host.Links[peer] = toClient;
        client.Events.Enqueue((INetTransport.ServerPeer, true));
        host.Events.Enqueue((peer, true));
        return client;
    }

    /// <summary>Every packet sent from tick <paramref name="from"/> for <paramref name="ticks"/> ticks is lost, both ways or only from the client up.</summary>
    public void Cut(INetTransport client, long from, long ticks, bool upOnly = false)
    {
        var up = ((Endpoint)client).Links[INetTransport.ServerPeer];
        up.CutFrom = from;
        up.CutTo = from + ticks;
        if (!upOnly)
        {
            var down = Host.Links[up.Peer];
            down.CutFrom = from;
            down.CutTo = from + ticks;
        }
    }

    /// <summary>Moves time on one tick; what is due arrives at the next poll.</summary>
    public void Advance()
    {
        Tick++;
        for (int i = 0; i < inFlight.Count; i++)
        {
            var p = inFlight[i];
            if (p.Due > Tick)
            {
                continue;
            }

            inFlight.RemoveAt(i--);
            if (p.Reliable)
            {
                p.Link.Arrived(p);
            }
            else
            {
                p.Link.To.Inbox.Enqueue((p.Link.Peer, p.Data));
            }
        }
    }

    private Endpoint Add()
    {
        var e = new Endpoint(this);
        endpoints.Add(e);
        return e;
    }

    private void Send(Link link, byte[] data, bool reliable)
    {
        if (!reliable)
        {
            if (!Lost(link))
            {
                inFlight.Add(new InFlight(link, data, Tick + Delay(link), false, 0));
            }

            return;
        }

        // Each try may be lost; a lost one is noticed when its acknowledgement fails to come back.
        long due = Tick;
        long seq = link.NextSequence++;
        while (Lost(link, due))
        {
            Resent++;
            due += 2 * link.Conditions.Delay + link.Conditions.Jitter + 2;
        }

        inFlight.Add(new InFlight(link, data, due + Delay(link), true, seq));
    }

    private bool Lost(Link link, long at = -1)
    {
        at = at < 0 ? Tick : at;
        return (at >= link.CutFrom && at < link.CutTo) || random.NextDouble() < link.Conditions.Loss;
    }

    private int Delay(Link link) => link.Conditions.Delay + (link.Conditions.Jitter > 0 ? random.Next(link.Conditions.Jitter + 1) : 0);

    private sealed record InFlight(Link Link, byte[] Data, long Due, bool Reliable, long Sequence);

    private sealed class Link(Endpoint to, int peer, LinkConditions conditions)
    {
        private readonly SortedDictionary<long, byte[]> held = new();
        private long expected;

        public Endpoint To { get; } = to;

        public int Peer { get; } = peer;

        public LinkConditions Conditions { get; } = conditions;

        public long NextSequence { get; set; }

        public long CutFrom { get; set; } = -1;

        public long CutTo { get; set; } = -1;

        public bool Closed { get; set; }

        public void Arrived(InFlight p)
        {
            held[p.Sequence] = p.Data;
            while (held.Remove(expected, out var data))
            {
                To.Inbox.Enqueue((Peer, data));
                expected++;
            }
        }
    }

    private sealed class Endpoint(VirtualNetwork network) : INetTransport
    {
        public Dictionary<int, Link> Links { get; } = new();

        public Queue<(int Peer, byte[] Data)> Inbox { get; } = new();

        public Queue<(int Peer, bool Up)> Events { get; } = new();

        public long BytesSent { get; private set; }

        public long BytesReceived { get; private set; }

        public long PacketsSent { get; private set; }

        public long PacketsReceived { get; private set; }

        public void Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery)
        {
            if (Links.TryGetValue(peer, out var link) && !link.Closed)
            {
                BytesSent += packet.Length;
                PacketsSent++;
                network.Send(link, packet.ToArray(), delivery == Delivery.ReliableOrdered);
            }
        }

        public void Disconnect(int peer)
        {
            if (Links.TryGetValue(peer, out var link) && !link.Closed)
            {
                link.Closed = true;
                link.To.Events.Enqueue((link.Peer, false));
                Events.Enqueue((peer, false));
            }
        }

        public void Poll(INetReceiver receiver)
        {
            while (Events.TryDequeue(out var e))
            {
                if (e.Up)
                {
                    receiver.OnConnected(e.Peer);
                }
                else
                {
                    receiver.OnDisconnected(e.Peer);
                }
            }

            while (Inbox.TryDequeue(out var p))
            {
                if (Links.TryGetValue(p.Peer, out var back) && back.Closed)
                {
                    continue;
                }

                BytesReceived += p.Data.Length;

                PacketsReceived++;
                receiver.OnPacket(p.Peer, p.Data);
            }
        }

        public void Dispose()
        {
            foreach (int peer in Links.Keys.ToArray())
            {
                Disconnect(peer);
            }
        }
    }
}
