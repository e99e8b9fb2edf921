using System.Numerics;
using Karo.Engine;
using Karo.Net.Links;
using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>
/// One driver's side of an online race. The client runs ahead of the server by about half the round trip plus two
/// ticks, so its inputs arrive just before the server needs them; it holds that lead with a time scale of at most
/// ±3 %, steered by the slack the server reports. Its own car is predicted from its own inputs; each snapshot puts
/// every car back to the server's state and replays the buffered inputs up to the present. Other cars run at the
/// present on their last relayed input, so contacts happen where they are drawn; one whose inputs stop coming is
/// drawn between the last two snapshots instead. Corrections are drawn away by <see cref="VisualError"/>.
/// Call <see cref="Update"/> once per 20 ms of real time.
/// </summary>
public sealed class RaceClient : INetReceiver, IDisposable
{
    /// <summary>Inputs sent in every input packet: the newest and the ones before it, against loss.</summary>
    public const int InputsPerPacket = 4;

    /// <summary>Ticks of slack the client aims for: its input arrives this long before the server uses it.</summary>
    public const float TargetSlack = 2f;

    /// <summary>The most the client's clock runs fast or slow to hold its lead.</summary>
    public const float MaxTimeScale = 0.03f;

    /// <summary>A remote car whose newest input is this many ticks older than the newest snapshot is interpolated.</summary>
    public const int InterpolateAfterTicks = 15;

    // A slack this far off is not steered back by the time scale: the present jumps to where it should be.
    private const float ResyncSlack = 12f;

    private readonly INetTransport transport;
    private readonly NetCodec codec = new();
    private readonly Func<RaceClient, NetInput> driver;
    private readonly InputBuffer own = new();
    private readonly InputBuffer[] relayed = Enumerable.Range(0, SnapshotMessage.MaxCars).Select(_ => new InputBuffer()).ToArray();
    private readonly VisualError[] errors = new VisualError[SnapshotMessage.MaxCars];
    private readonly Vector3[] drawn = new Vector3[SnapshotMessage.MaxCars];
    private readonly List<LapMessage> laps = new();
    private readonly List<DamageMessage> damage = new();
    private readonly string name;
    private ulong token;
    private SnapshotMessage? latest, previous;
    private long latestArrived;
    private double clock;
    private float slack = TargetSlack;
    private long updates;
    private long joinSent = -1;
    private Vector3? lastDrawn;
    private long resyncFrom;
    private long lastSlackAck = -1;

    private const float StepSeconds = 0.02f;

    /// <param name="driver">Gives the local driver's input for the tick about to be stepped.</param>
    /// <param name="token">A token from an earlier join of this race, to get the car back after a drop; 0 for a new driver.</param>
    public RaceClient(INetTransport transport, string name, Func<RaceClient, NetInput> driver, int seed, ulong token = 0, Logger? logger = null)
    {
        this.transport = transport;
        this.name = name;
        this.driver = driver;
        this.token = token;
        World = new RaceWorld(seed, logger) { DamageFromServer = true };
    }

    public RaceWorld World { get; }

    /// <summary>The grid slot the server gave, or −1 before it answered.</summary>
    public int Slot { get; private set; } = -1;

    public ulong Token => token;

    public RefuseReason? Refused { get; private set; }

    public int Laps { get; private set; }

    /// <summary>The tick the client's world is at: the next one it steps.</summary>
    public long Tick { get; private set; }

    public float TimeScale { get; private set; } = 1f;

    public uint? LightsOutTick { get; private set; }

    public IReadOnlyList<LapMessage> LapEvents => laps;

    public List<JumpStartMessage> JumpStarts { get; } = new();

    public ResultsMessage? Results { get; private set; }

    public (int Slot, string Name)[] Roster { get; private set; } = [];

    /// <summary>The slots whose drivers said they are ready, a bit a slot, as the server last listed them.</summary>
    public int ReadyMask { get; private set; }

    /// <summary>Whether this driver said they are ready for the lights.</summary>
    public bool Ready { get; private set; }

    /// <summary>Tells the server this driver is ready for the lights, or no longer.</summary>
    public void SetReady(bool ready)
    {
        Ready = ready;
        if (Slot >= 0)
        {
            transport.Send(INetTransport.ServerPeer, codec.Encode(new ReadyMessage(ready)), Delivery.ReliableOrdered);
        }
    }

    /// <summary>Packets refused as malformed.</summary>
    public long DroppedPackets => codec.Dropped;

    /// <summary>How far the own car's present moved at each reconciliation (m).</summary>
    public List<float> Corrections { get; } = new();

    /// <summary>Each step's drawn movement of the own car beyond what its velocity explains (m).</summary>
    public List<float> DrawnJumps { get; } = new();

    /// <summary>Called after every step of the present with the tick just stepped.</summary>
    public event Action<long>? Stepped;

    public long ReplayedSteps { get; private set; }

    /// <summary>Reconciliations that started from the client's own whole state at the snapshot's tick.</summary>
    public long Rewinds { get; private set; }

    /// <summary>Where <paramref name="slot"/>'s car is drawn now: its simulated position plus what is left of its last correction.</summary>
    public Vector3 DrawnPosition(int slot) => drawn[slot];

    public void Update()
    {
        updates++;
        transport.Poll(this);
        if (Slot < 0)
        {
            return;
        }

        // The lead is held by the clock's rate, in steps: a step late or early is caught up over a few seconds.
        float error = TargetSlack - slack;
        TimeScale = 1f + Math.Clamp(error * 0.01f, -MaxTimeScale, MaxTimeScale);
        clock += TimeScale;
        while (clock >= 1.0)
        {
            clock -= 1.0;
            StepPresent();
        }
    }

    public void OnConnected(int peer)
    {
        joinSent = updates;
        transport.Send(INetTransport.ServerPeer, codec.Encode(new JoinMessage(NetVersion.ConnectionKey, name, token)), Delivery.ReliableOrdered);
    }

    public void OnDisconnected(int peer)
    {
    }

    public void OnPacket(int peer, ReadOnlySpan<byte> packet)
    {
        switch (codec.Decode(packet))
        {
            case AcceptMessage m:
                Accept(m);
                break;
            case RefuseMessage m:
                Refused = m.Reason;
                break;
            case RelayMessage m:
                Relayed(m.Entries);
                break;
            case SnapshotMessage m:
                // A snapshot older than the last still brings inputs.
                Relayed(m.Relays);
                if (Slot >= 0 && (latest is null || m.Tick > latest.Tick))
                {
                    Reconcile(m);
                }

                break;
            case LightsMessage m:
                LightsOutTick = m.OutTick;
                break;
            case JumpStartMessage m:
                JumpStarts.Add(m);
                break;
            case LapMessage m:
                laps.Add(m);
                break;
            case ResultsMessage m:
                Results = m;
                break;
            case RosterMessage m:
                Roster = m.Drivers;
                ReadyMask = m.ReadyMask;
                break;
            case DamageMessage m:
                damage.Add(m);
                ApplyDamage();
                break;
        }
    }

    public void Dispose() => World.Dispose();

    private void Relayed(RelayEntry[] entries)
    {
        foreach (var e in entries)
        {
            relayed[e.Slot].Set(e.Tick, e.Input);
        }
    }

    private void Accept(AcceptMessage m)
    {
        Slot = m.Slot;
        Laps = m.Laps;
        token = m.Token;

        // The accept is half a round trip old; the present belongs half a round trip and the slack ahead of it.
        long roundTrip = Math.Max(0, updates - joinSent);
        Tick = m.ServerTick + roundTrip + (long)TargetSlack;
        resyncFrom = Tick;
        World.AddCar(Slot);
    }

    // In the order sent; one for a car not here yet (or not yet stepped) waits, and so do the ones after it for that car.
    private void ApplyDamage()
    {
        int waiting = 0;
        for (int i = 0; i < damage.Count; i++)
        {
            if ((waiting & (1 << damage[i].Slot)) != 0 || !World.ApplyDamage(damage[i]))
            {
                waiting |= 1 << damage[i].Slot;
                continue;
            }

            damage.RemoveAt(i--);
        }
    }

    private void StepPresent()
    {
        if (damage.Count > 0)
        {
            ApplyDamage();
        }

        var input = driver(this);
        own.Set(Tick, input);
        var inputs = new NetInput[InputsPerPacket];
        int n = 0;
        for (; n < InputsPerPacket && own.TryGet(Tick - n, out var earlier); n++)
        {
            inputs[n] = earlier;
        }

        transport.Send(INetTransport.ServerPeer, codec.Encode(new InputMessage((uint)Tick, inputs[..n])), Delivery.Unreliable);
        StepWorld(Tick);
        for (int s = 0; s < SnapshotMessage.MaxCars; s++)
        {
            errors[s].Decay(StepSeconds);
        }

        UpdateDrawn();

        // Between two drawn steps the car may move by its velocity; anything more is a jump the player sees,
        // a reconciliation in between included.
        if (World.Car(Slot)?.RB is { } rb)
        {
            if (lastDrawn is { } was)
            {
                DrawnJumps.Add(Vector3.Distance(drawn[Slot] - was, rb.Velocity * StepSeconds));
            }

            lastDrawn = drawn[Slot];
        }

        Stepped?.Invoke(Tick);
        Tick++;
    }

    // Steps the world through tick t: own input from the buffer, the others' last relayed input, interpolated
    // cars placed between snapshots.
    private void StepWorld(long t)
    {
        for (int s = 0; s < SnapshotMessage.MaxCars; s++)
        {
            if (World.Car(s) is null)
            {
                continue;
            }

            World.SetInput(s, s == Slot ? own.AtOrBefore(t) : relayed[s].AtOrBefore(t));
        }

        World.Step();
        PlaceInterpolated();

        // Snapshots come for even ticks only; those are the ones a rewind can ask for.
        if (t % RaceServer.SnapshotEvery == 0)
        {
            World.Keep(t);
        }
    }

    private void Reconcile(SnapshotMessage m)
    {
        previous = latest;
        latest = m;
        latestArrived = updates;
        // A slack measured on inputs sent before the last jump of the present says nothing about the present now.
        bool fresh = m.AckTick >= resyncFrom && m.AckTick > lastSlackAck;
        if (fresh)
        {
            slack += (m.Slack - slack) * 0.2f;
            lastSlackAck = m.AckTick;
        }

        var before = new Vector3?[SnapshotMessage.MaxCars];
        for (int s = 0; s < before.Length; s++)
        {
            before[s] = World.Car(s)?.RB?.Position;
        }

        // The client's own whole state at that tick first (engines, wheels, assists as it predicted them), then
        // the server's cars over it: what the snapshot does not carry is then at least of the same moment.
        if (World.Rewind(m.Tick))
        {
            Rewinds++;
        }

        foreach (var car in m.Cars)
        {
            World.AddCar(car.Slot);
            World.Restore(car);
        }

        // A present that lags the server, or is far off the lead, is put where it belongs; the rest replays.
        long present = Tick;
        if (present <= m.Tick || (fresh && MathF.Abs(slack - TargetSlack) > ResyncSlack))
        {
            present = Math.Max(m.Tick + 1, Tick + (long)MathF.Round(TargetSlack - (fresh ? m.Slack : TargetSlack)));
            slack = TargetSlack;
            resyncFrom = present;
        }

        for (long t = m.Tick + 1; t < present; t++)
        {
            StepWorld(t);
            ReplayedSteps++;
        }

        Tick = present;
        for (int s = 0; s < before.Length; s++)
        {
            if (before[s] is { } b && World.Car(s)?.RB is { } rb)
            {
                if (s == Slot)
                {
                    Corrections.Add(Vector3.Distance(b, rb.Position));
                }

                errors[s].Correct(b, rb.Position);
            }
        }

        UpdateDrawn();
    }

    private void UpdateDrawn()
    {
        for (int s = 0; s < SnapshotMessage.MaxCars; s++)
        {
            if (World.Car(s)?.RB is { } rb)
            {
                drawn[s] = rb.Position + errors[s].Offset;
            }
        }
    }

    private void PlaceInterpolated()
    {
        if (latest is null || previous is null)
        {
            return;
        }

        float span = Math.Max(1, latest.Tick - previous.Tick);
        float a = Math.Clamp((updates - latestArrived) / span, 0f, 1f);
        foreach (var now in latest.Cars)
        {
            if (now.Slot == Slot || relayed[now.Slot].Newest >= (long)latest.Tick - InterpolateAfterTicks)
            {
                continue;
            }

            var then = Array.Find(previous.Cars, c => c.Slot == now.Slot);
            if (then is null)
            {
                continue;
            }

            World.Restore(now with
            {
                Position = Vector3.Lerp(then.Position, now.Position, a),
                Rotation = Quaternion.Slerp(then.Rotation, now.Rotation, a),
                Velocity = Vector3.Lerp(then.Velocity, now.Velocity, a),
            });
        }
    }
}
