using System.Numerics;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Net.Links;
using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>
/// The race as it really happens: every driver's car stepped with the inputs that reached it, the grid, the lights,
/// jump starts, laps and results decided here and sent as reliable events, the state of every car sent to every
/// client 25 times a second. The server rounds its own cars to what it sends, so a client that restores a snapshot
/// holds the server's state exactly. Call <see cref="Step"/> 50 times a second.
/// </summary>
public sealed class RaceServer : INetReceiver, IDisposable
{
    /// <summary>Snapshots go out every this many ticks (25 a second).</summary>
    public const int SnapshotEvery = 2;

    /// <summary>A car further than this from its grid place before the lights go out has jumped the start (m).</summary>
    public const float JumpStartMetres = 1f;

    private readonly INetTransport transport;
    private readonly NetCodec codec = new();
    private readonly Driver?[] slots;
    private readonly Dictionary<int, Driver> byPeer = new();
    private readonly List<NetMessage> events = new();
    private readonly List<Vector3[]> history = new();

    public RaceServer(INetTransport transport, ServerOptions options, int seed, Logger? logger = null)
    {
        if (options.Problem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(options));
        }

        this.transport = transport;
        Options = options with { LightsLeadTicks = Math.Max(options.LightsLeadTicks, ServerOptions.MinLightsLeadTicks) };
        slots = new Driver?[options.MaxPlayers];
        World = new RaceWorld(seed, logger);
    }

    public ServerOptions Options { get; }

    public RaceWorld World { get; }

    /// <summary>Ticks stepped; the state now is the state after tick <see cref="Tick"/> − 1.</summary>
    public uint Tick { get; private set; }

    public uint? LightsOutTick { get; private set; }

    public ResultsMessage? Results { get; private set; }

    /// <summary>Packets refused as malformed.</summary>
    public long DroppedPackets => codec.Dropped;

    public int Players => slots.Count(d => d is not null);

    /// <summary>Every reliable event sent, in order (for tests and the benchmark).</summary>
    public IReadOnlyList<NetMessage> Events => events;

    /// <summary>Where the car of <paramref name="slot"/> was after tick <paramref name="tick"/>, while the server still remembers.</summary>
    public Vector3? PositionAt(int slot, long tick) =>
        tick >= 0 && tick < history.Count && history[(int)tick] is { } row && slot < row.Length && float.IsFinite(row[slot].X) ? row[slot] : null;

    public DriverInfo? DriverOf(int slot) => slot >= 0 && slot < slots.Length && slots[slot] is { } d ? new DriverInfo(d.Name, d.Dropped, d.LapTicks.ToArray(), d.Progress.Metres, d.JumpedStart) : null;

    /// <summary>This race as a search lists it.</summary>
    public DiscoveryReply Describe(int port) => new(Options.Host, Players, Options.MaxPlayers, "Race", NetVersion.Version, port);

    public void Step()
    {
        transport.Poll(this);
        ApplyInputs();
        World.Step();
        uint tick = Tick++;
        Record();
        Referee(tick);
        var relays = FreshInputs();
        if (tick % SnapshotEvery == 0)
        {
            SendSnapshots(tick, relays);
            SendDamage(tick);
        }
        else
        {
            Relay(tick, relays);
        }

        DropSilent();
    }

    public void OnConnected(int peer)
    {
    }

    public void OnDisconnected(int peer)
    {
        if (byPeer.Remove(peer, out var d))
        {
            Drop(d);
        }
    }

    public void OnPacket(int peer, ReadOnlySpan<byte> packet)
    {
        var message = codec.Decode(packet);
        if (message is JoinMessage join)
        {
            Join(peer, join);
            return;
        }

        if (!byPeer.TryGetValue(peer, out var d))
        {
            return;
        }

        d.LastHeard = Tick;
        if (message is ReadyMessage ready)
        {
            if (d.Ready != ready.Ready)
            {
                d.Ready = ready.Ready;
                SendRoster();
                ScheduleLights();
            }

            return;
        }

        // Inputs for ticks long gone or far ahead of any sound lead are not stored: they would only push the slack off.
        if (message is InputMessage input && input.NewestTick < Tick + InputBuffer.Size / 2)
        {
            // Measured as new inputs arrive, the least since the last snapshot: a client whose frames send inputs in
            // bursts learns how late the first of a burst comes, and a gap in arrivals (a cut) says nothing stale.
            if ((long)input.NewestTick > d.Inputs.Newest)
            {
                d.LeastSlack = Math.Min(d.LeastSlack, (long)input.NewestTick - Tick);
            }

            for (int i = 0; i < input.Inputs.Length; i++)
            {
                d.Inputs.Set((long)input.NewestTick - i, input.Inputs[i]);
            }
        }
    }

    public void Dispose()
    {
        foreach (int peer in byPeer.Keys.ToArray())
        {
            transport.Disconnect(peer);
        }

        World.Dispose();
    }

    private void Join(int peer, JoinMessage join)
    {
        if (join.Key != NetVersion.ConnectionKey)
        {
            Send(peer, new RefuseMessage(RefuseReason.Version));
            transport.Disconnect(peer);
            return;
        }

        if (byPeer.ContainsKey(peer))
        {
            return;
        }

        // A dropped driver coming back with their token gets their car and laps again.
        var d = join.Token != 0 ? slots.FirstOrDefault(s => s is { Dropped: true } && s.Token == join.Token) : null;
        if (d is null)
        {
            int free = Array.IndexOf(slots, null);
            if (free < 0)
            {
                Send(peer, new RefuseMessage(RefuseReason.Full));
                transport.Disconnect(peer);
                return;
            }

            // The token gives a dropped car back to whoever shows it: from the system's secure source, not the
            // race's seeded one, whose numbers anyone with the seed could reproduce.
            ulong token = 0;
            while (token == 0)
            {
                token = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            }

            var car = World.AddCar(free);
            d = new Driver(free, string.IsNullOrWhiteSpace(join.Name) ? $"Driver {free + 1}" : join.Name.Trim(), token)
            {
                Grid = car.RB?.Position ?? Vector3.Zero,
            };
            slots[free] = d;
        }

        d.Peer = peer;
        d.Dropped = false;
        d.LastHeard = Tick;
        byPeer[peer] = d;
        Send(peer, new AcceptMessage(d.Slot, Options.MaxPlayers, Options.Laps, Tick, d.Token));

        // What happened before this driver arrived, in the order it happened.
        foreach (var e in events)
        {
            Send(peer, e);
        }

        SendRoster();
        ScheduleLights();
    }

    private void SendRoster() =>
        Broadcast(new RosterMessage([.. slots.OfType<Driver>().Select(s => (s.Slot, s.Name))]) { ReadyMask = slots.OfType<Driver>().Where(s => s.Ready).Sum(s => 1 << s.Slot) }, record: false);

    private void ScheduleLights()
    {
        if (LightsOutTick is null && Players >= Options.StartPlayers && (!Options.WaitForReady || slots.All(s => s is null || s.Dropped || s.Ready)))
        {
            LightsOutTick = Tick + (uint)Options.LightsLeadTicks;
            Broadcast(new LightsMessage(LightsOutTick.Value));
        }
    }

    private void ApplyInputs()
    {
        foreach (var d in slots)
        {
            if (d is null)
            {
                continue;
            }

            if (d.Dropped)
            {
                // A car waiting for its driver stands on its brakes.
                World.SetInput(d.Slot, NetInput.From(0f, 1f, 0f, true, false));
                continue;
            }

            if (d.Inputs.TryGet(Tick, out var input))
            {
                d.Used = input;
                d.Ack = Tick;
            }

            // A late input is not waited for: the last one is held, and the client's replay accepts the result.
            World.SetInput(d.Slot, d.Used);
        }
    }

    private void Record()
    {
        var row = new Vector3[slots.Length];
        for (int i = 0; i < row.Length; i++)
        {
            row[i] = World.Car(i)?.RB?.Position ?? new Vector3(float.NaN);
        }

        history.Add(row);
    }

    private void Referee(uint tick)
    {
        foreach (var d in slots)
        {
            if (d is null || World.Car(d.Slot)?.RB is not { } rb)
            {
                continue;
            }

            if (LightsOutTick is not { } lightsOut || tick < lightsOut)
            {
                if (!d.JumpedStart && LightsOutTick is not null && Vector3.Distance(rb.Position, d.Grid) > JumpStartMetres)
                {
                    d.JumpedStart = true;
                    Broadcast(new JumpStartMessage(d.Slot, tick));
                }

                continue;
            }

            d.Progress.Update(rb.Position);
            ResetIfStuck(d, rb);
            if (d.FinishTick != 0 || Results is not null)
            {
                continue;
            }

            while (d.Progress.Laps > d.LapTicks.Count)
            {
                uint begun = d.LapTicks.Count == 0 ? lightsOut : d.LastLapTick;
                d.LapTicks.Add((int)(tick - begun));
                d.LastLapTick = tick;
                Broadcast(new LapMessage(d.Slot, d.LapTicks.Count, tick));
                if (d.LapTicks.Count >= Options.Laps)
                {
                    d.FinishTick = tick;
                    FirstFinish ??= tick;
                    break;
                }
            }
        }

        bool allIn = slots.All(d => d is null || d.FinishTick != 0);
        if (Results is null && FirstFinish is { } first && (allIn || tick >= first + Options.FinishWindowTicks))
        {
            // Finishers by their finishing tick, then the rest by how far they got; ties by grid slot.
            var rows = slots.OfType<Driver>()
                .OrderBy(d => d.FinishTick == 0 ? 1 : 0).ThenBy(d => d.FinishTick).ThenByDescending(d => d.Progress.Metres).ThenBy(d => d.Slot)
                .Select(d => new ResultRow(d.Slot, d.Name, [.. d.LapTicks], d.FinishTick)).ToArray();
            Results = new ResultsMessage(rows);
            Broadcast(Results);
        }
    }

    private uint? FirstFinish { get; set; }

    /// <summary>A car that stands still or lies on its side this long after the start is put back on the track (5 s).</summary>
    public const int StuckTicks = 250;

    /// <summary>Below this speed a car counts as standing (m/s).</summary>
    public const float StuckSpeed = 1f;

    // Back on the centre line where its progress is, facing the way of the race, at rest; snapshots carry the move.
    private void ResetIfStuck(Driver d, Engine.Physics.RigidBody rb)
    {
        bool upright = Vector3.Transform(Vector3.UnitY, rb.Rotation).Y > 0.5f;
        d.Stuck = rb.Velocity.Length() < StuckSpeed || !upright ? d.Stuck + 1 : 0;
        if (d.Stuck < StuckTicks || d.FinishTick != 0)
        {
            return;
        }

        d.Stuck = 0;
        var samples = RaceCircuit.Layout.Samples;
        float along = ((d.Progress.Metres + RaceCircuit.StartLine) % d.Progress.LapLength + d.Progress.LapLength) % d.Progress.LapLength;
        var at = samples[Content.Scenes.RaceScene.SampleAt(samples, along)];
        var state = World.Capture(d.Slot)!;
        World.Restore(state with { Position = at.Position + new Vector3(0f, 0.6f, 0f), Rotation = Content.AI.SceneKit.Heading(at.Direction), Velocity = Vector3.Zero, AngularVelocity = Vector3.Zero, Gear = 1 });
        Resets++;
    }

    /// <summary>Cars put back on the track so far.</summary>
    public int Resets { get; private set; }

    // Kept from tick to tick: the lists are refilled each tick and only copied into the messages.
    private readonly List<RelayEntry> fresh = [];
    private readonly List<CarState> cars = [];

    // Each driver's newest input not relayed yet.
    private List<RelayEntry> FreshInputs()
    {
        fresh.Clear();
        foreach (var d in slots)
        {
            if (d is { Dropped: false } && d.Inputs.Newest > d.Relayed && d.Inputs.TryGet(d.Inputs.Newest, out var input))
            {
                fresh.Add(new RelayEntry(d.Slot, (uint)d.Inputs.Newest, input));
                d.Relayed = d.Inputs.Newest;
            }
        }

        return fresh;
    }

    private void Relay(uint tick, List<RelayEntry> fresh)
    {
        if (fresh.Count == 0)
        {
            return;
        }

        foreach (var d in byPeer.Values)
        {
            var others = Others(fresh, d);
            if (others.Length > 0)
            {
                transport.Send(d.Peer, codec.Encode(new RelayMessage(tick, others)), Delivery.Unreliable);
            }
        }
    }

    private static RelayEntry[] Others(List<RelayEntry> fresh, Driver d) => [.. fresh.Where(e => e.Slot != d.Slot)];

    private void SendSnapshots(uint tick, List<RelayEntry> fresh)
    {
        cars.Clear();
        for (int i = 0; i < slots.Length; i++)
        {
            if (World.Capture(i) is { } state)
            {
                var rounded = state.Quantized();
                World.Restore(rounded);
                cars.Add(rounded);
            }
        }

        var all = cars.ToArray();
        foreach (var d in byPeer.Values)
        {
            if (d.LeastSlack != long.MaxValue)
            {
                d.Slack = d.LeastSlack;
                d.LeastSlack = long.MaxValue;
            }

            transport.Send(d.Peer, codec.Encode(new SnapshotMessage(tick, (uint)Math.Max(d.Ack, 0), (int)Math.Clamp(d.Slack, sbyte.MinValue, sbyte.MaxValue), all) { Relays = Others(fresh, d) }), Delivery.Unreliable);
        }
    }

    // Gathered over a snapshot's ticks: a car scraping a wall takes a hit every step.
    private void SendDamage(uint tick)
    {
        for (int slot = 0; slot < slots.Length; slot++)
        {
            if (slots[slot] is not null && World.TakeDamage(slot, tick) is { } m)
            {
                Broadcast(m);
            }
        }
    }

    private void DropSilent()
    {
        foreach (var d in slots)
        {
            if (d is null)
            {
                continue;
            }

            if (!d.Dropped && Tick - d.LastHeard > Options.DropTicks)
            {
                byPeer.Remove(d.Peer);
                transport.Disconnect(d.Peer);
                Drop(d);
            }
            else if (d.Dropped && Tick - d.DroppedAt > Options.KeepTicks)
            {
                World.RemoveCar(d.Slot);
                slots[d.Slot] = null;
                Broadcast(new RosterMessage([.. slots.OfType<Driver>().Select(s => (s.Slot, s.Name))]), record: false);
            }
        }
    }

    private void Drop(Driver d)
    {
        d.Dropped = true;
        d.DroppedAt = Tick;
        d.Peer = -1;

        // The lights need not wait for a driver who left.
        ScheduleLights();
    }

    private void Broadcast(NetMessage message, bool record = true)
    {
        if (record)
        {
            events.Add(message);
        }

        foreach (var d in byPeer.Values)
        {
            Send(d.Peer, message);
        }
    }

    private void Send(int peer, NetMessage message) => transport.Send(peer, codec.Encode(message), Delivery.ReliableOrdered);

    private sealed class Driver(int slot, string name, ulong token)
    {
        public int Slot { get; } = slot;

        public string Name { get; } = name;

        public ulong Token { get; } = token;

        public int Peer { get; set; } = -1;

        public bool Dropped { get; set; }

        public uint DroppedAt { get; set; }

        public uint LastHeard { get; set; }

        public InputBuffer Inputs { get; } = new();

        public NetInput Used { get; set; }

        public long Ack { get; set; } = -1;

        public long Relayed { get; set; } = -1;

        public long Slack { get; set; }

        public long LeastSlack { get; set; } = long.MaxValue;

        public Vector3 Grid { get; init; }

        public bool JumpedStart { get; set; }

        public bool Ready { get; set; }

        public LapProgress Progress { get; } = new(RaceCircuit.Layout, RaceCircuit.StartLine);

        public List<int> LapTicks { get; } = new();

        public uint LastLapTick { get; set; }

        public uint FinishTick { get; set; }

        public int Stuck { get; set; }
    }
}

/// <summary>A driver as the server sees them.</summary>
public sealed record DriverInfo(string Name, bool Dropped, int[] LapTicks, float Progress, bool JumpedStart);
