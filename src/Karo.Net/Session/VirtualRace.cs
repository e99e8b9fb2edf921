using System.Numerics;
using Karo.Net.Links;
using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>
/// A server and its clients in one process over a seeded <see cref="VirtualNetwork"/>, stepped together one tick at
/// a time, each client driven by a <see cref="LineDriver"/>. Full clients predict and reconcile; light clients
/// (to fill a grid cheaply) only steer from the snapshots of their own car and never simulate. The same seed
/// gives the same race.
/// </summary>
public sealed class VirtualRace : IDisposable
{
    private readonly List<(long Tick, int Slot, Vector3 Drawn, int Client)> remoteSamples = new();
    private readonly List<LightClient> lights = new();

    public VirtualRace(int seed, ServerOptions options, LinkConditions link, int fullClients, int lightClients = 0)
    {
        Network = new VirtualNetwork(seed);
        Server = new RaceServer(Network.Server, options, seed);
        for (int i = 0; i < fullClients; i++)
        {
            var driver = new LineDriver(lateral: i % 2 == 0 ? -1.5f : 1.5f);
            var transport = Network.Connect(link, link);
            var client = new RaceClient(transport, $"Driver {i + 1}", c => Drive(c, driver), seed + i + 1);
            int index = i;
            client.Stepped += tick => SampleRemotes(client, index, tick);
            Clients.Add(client);
            Transports.Add(transport);
        }

        for (int i = 0; i < lightClients; i++)
        {
            lights.Add(new LightClient(Network.Connect(link, link), $"Bot {i + 1}", new LineDriver(lateral: i % 2 == 0 ? 1.5f : -1.5f)));
        }
    }

    public VirtualNetwork Network { get; }

    public RaceServer Server { get; }

    public List<RaceClient> Clients { get; } = new();

    public List<INetTransport> Transports { get; } = new();

    /// <summary>Bytes down and up of each full client.</summary>
    public IEnumerable<(long Down, long Up)> ClientBytes => Transports.Select(t => (t.BytesReceived, t.BytesSent));

    /// <summary>Each client's traffic with an IP and a UDP header (<see cref="HeaderBytes"/>) on every packet.</summary>
    public IEnumerable<(long Down, long Up)> ClientWireBytes => Transports.Select(t => (t.BytesReceived + (HeaderBytes * t.PacketsReceived), t.BytesSent + (HeaderBytes * t.PacketsSent)));

    /// <summary>An IPv4 header and a UDP header.</summary>
    public const int HeaderBytes = 28;

    public void Step()
    {
        foreach (var c in Clients)
        {
            c.Update();
        }

        foreach (var l in lights)
        {
            l.Update();
        }

        Server.Step();
        Network.Advance();
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxTicks"/> have passed; true when it held.</summary>
    public bool RunUntil(Func<VirtualRace, bool> done, int maxTicks)
    {
        for (int i = 0; i < maxTicks; i++)
        {
            if (done(this))
            {
                return true;
            }

            Step();
        }

        return done(this);
    }

    /// <summary>How far each remote car was drawn from where the server had it at the same tick (m).</summary>
    public List<float> RemoteErrors()
    {
        var errors = new List<float>();
        foreach (var (tick, slot, drawn, _) in remoteSamples)
        {
            if (Server.PositionAt(slot, tick) is { } truth)
            {
                errors.Add(Vector3.Distance(truth, drawn));
            }
        }

        return errors;
    }

    public void Dispose()
    {
        foreach (var c in Clients)
        {
            c.Dispose();
        }

        Server.Dispose();
    }

    /// <summary>The line driver at the wheel once the lights are out; on the brakes before.</summary>
    public static NetInput Drive(RaceClient c, LineDriver driver) =>
        c.LightsOutTick is { } lightsOut && c.Tick >= lightsOut && c.World.Car(c.Slot)?.RB is { } rb
            ? driver.Drive(rb.Position, rb.Rotation, rb.Velocity)
            : NetInput.From(0f, 1f, 0f, false, false);

    private void SampleRemotes(RaceClient client, int index, long tick)
    {
        // Once the cars roll: standing on the grid they agree trivially.
        if (client.LightsOutTick is not { } lightsOut || tick < lightsOut)
        {
            return;
        }

        foreach (var (slot, _) in client.Roster)
        {
            if (slot != client.Slot && client.World.Car(slot) is not null)
            {
                remoteSamples.Add((tick, slot, client.DrawnPosition(slot), index));
            }
        }
    }

    // Steers from its own car's latest snapshot and sends the input for the server's next tick or so.
    private sealed class LightClient(INetTransport transport, string name, LineDriver driver) : INetReceiver
    {
        private readonly NetCodec codec = new();
        private int slot = -1;
        private uint? lightsOut;
        private CarState? car;
        private long tick;

        public void Update()
        {
            transport.Poll(this);
            if (slot < 0)
            {
                return;
            }

            var input = lightsOut is { } o && tick >= o && car is not null ? driver.Drive(car.Position, car.Rotation, car.Velocity) : NetInput.From(0f, 1f, 0f, false, false);
            transport.Send(INetTransport.ServerPeer, codec.Encode(new InputMessage((uint)tick, [input])), Delivery.Unreliable);
            tick++;
        }

        public void OnConnected(int peer) => transport.Send(peer, codec.Encode(new JoinMessage(NetVersion.ConnectionKey, name, 0)), Delivery.ReliableOrdered);

        public void OnDisconnected(int peer)
        {
        }

        public void OnPacket(int peer, ReadOnlySpan<byte> packet)
        {
            switch (codec.Decode(packet))
            {
                case AcceptMessage m:
                    slot = m.Slot;
                    tick = m.ServerTick + 8;
                    break;
                case LightsMessage m:
                    lightsOut = m.OutTick;
                    break;
                case SnapshotMessage m:
                    car = Array.Find(m.Cars, c => c.Slot == slot) ?? car;
                    tick = Math.Max(tick, m.Tick + 4);
                    break;
            }
        }
    }
}
