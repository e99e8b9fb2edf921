
/*
 * Turns race messages into byte packets and back: the first byte names the kind, and the fields
 * follow in one fixed order per kind. Encode fills the one shared writer, while Decode puts a
 * fresh reader over the packet and lets Read rebuild the message. The two switches mirror each
 * other, so a field added, moved or resized in one needs the same change in the other, on both
 * ends of the connection. Encode mostly clamps or leaves out what does not fit, whereas Read marks
 * such values with Fail and leaves the verdict to Decode.
 */
namespace Karo.Net.Protocol;

/// <summary>
/// Writes messages into packets and reads them back. A packet that is short, too long, of an unknown kind or with
/// a value out of range reads as null and is counted in <see cref="Dropped"/>; nothing a peer sends can throw here.
/// </summary>
public sealed class NetCodec
{
    /// <summary>
    /// The byte limit for driver and host names, and also for the circuit and version in a
    /// discovery reply. Writing and reading pass the same limit to Text, so both ends must be built
    /// with the same value.
    /// </summary>
    public const int NameBytes = 24;
    public const int KeyBytes = 48;

    /// <summary>A relayed input is for a tick within this many of its packet's tick (either way).</summary>
    public const int RelayReach = 16;

    /// <summary>
    /// Reset and reused by each Encode, so the returned span looks into a buffer that the next call
    /// overwrites. One codec must therefore not encode on two threads at once, and a packet to be
    /// kept has to be copied first.
    /// </summary>
    private readonly PacketWriter writer = new();

    /// <summary>Packets refused as malformed since this codec was made.</summary>
    public long Dropped { get; private set; }

    /// <summary>
    /// These numbers are the first byte on the wire, counting up from Join = 1 to Ready = 15; 0 is
    /// no kind and is refused. A new kind belongs at the end: inserted earlier, it would renumber
    /// those after it, and peers would read one message as another.
    /// </summary>
    private enum Kind : byte
    {
        Join = 1, Accept, Refuse, Input, Relay, Snapshot, Lights, JumpStart, Lap, Results, Roster, DiscoveryRequest, DiscoveryReply, Damage, Ready,
    }

    /// <summary>The packet for <paramref name="message"/>, valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(NetMessage message)
    {
        var w = writer.Reset();
        switch (message)
        {
            case JoinMessage m:
                w.U8((int)Kind.Join);
                w.Text(m.Key, KeyBytes);
                w.Text(m.Name, NameBytes);
                w.U64(m.Token);
                break;
            case AcceptMessage m:
                w.U8((int)Kind.Accept);
                w.U8(m.Slot);
                w.U8(m.MaxPlayers);
                w.U8(m.Laps);
                w.U32(m.ServerTick);
                w.U64(m.Token);
                break;
            case RefuseMessage m:
                w.U8((int)Kind.Refuse);
                w.U8((int)m.Reason);
                break;
            case InputMessage m:
                w.U8((int)Kind.Input);
                w.U32(m.NewestTick);
                // At least one input is written, because Read refuses a count of 0; an empty array
                // goes out as a single default input. The loop below repeats the same clamp, so
                // the count always matches the inputs that follow.
                w.U8(Math.Clamp(m.Inputs.Length, 1, InputMessage.MaxInputs));
                for (int i = 0; i < Math.Clamp(m.Inputs.Length, 1, InputMessage.MaxInputs); i++)
                {
                    (i < m.Inputs.Length ? m.Inputs[i] : default).Write(w);
                }

                break;
            case RelayMessage m:
                w.U8((int)Kind.Relay);
                w.U32(m.Tick);
                WriteRelays(w, m.Tick, m.Entries);
                break;
            case SnapshotMessage m:
                w.U8((int)Kind.Snapshot);
                w.U32(m.Tick);
                w.U32(m.AckTick);
                // Slack travels in one signed byte, so it saturates at -128 and 127: a slack of
                // 300 arrives as 127.
                w.I8(Math.Clamp(m.Slack, sbyte.MinValue, sbyte.MaxValue));
                // The mask says which cars follow, one bit per slot, so no car carries its slot.
                // Cars in slots 2 and 0 give 0b101 = 5 and are written in the order 0, 2, whatever
                // their order in the array. A car outside the slot range sets no bit and is left
                // out. One byte of mask holds at most eight slots, which bounds MaxCars.
                int mask = 0;
                foreach (var car in m.Cars)
                {
                    mask |= car.Slot is >= 0 and < SnapshotMessage.MaxCars ? 1 << car.Slot : 0;
                }

                w.U8(mask);
                for (int slot = 0; slot < SnapshotMessage.MaxCars; slot++)
                {
                    if ((mask & (1 << slot)) != 0)
                    {
                        // If two cars claim the same slot, only the first is written: the single
                        // bit promises the reader exactly one car.
                        m.Cars.First(c => c.Slot == slot).Write(w);
                    }
                }

                WriteRelays(w, m.Tick, m.Relays);

                break;
            case LightsMessage m:
                w.U8((int)Kind.Lights);
                w.U32(m.OutTick);
                break;
            case JumpStartMessage m:
                w.U8((int)Kind.JumpStart);
                w.U8(m.Slot);
                w.U32(m.Tick);
                break;
            case LapMessage m:
                w.U8((int)Kind.Lap);
                w.U8(m.Slot);
                w.U8(m.Lap);
                w.U32(m.Tick);
                break;
            case ResultsMessage m:
                w.U8((int)Kind.Results);
                // The count is cut to the same limit as the Take below; if the two differed, the
                // reader would take row bytes for the next field or the reverse. The laps within a
                // row follow the same rule.
                w.U8(Math.Min(m.Rows.Length, SnapshotMessage.MaxCars));
                foreach (var row in m.Rows.Take(SnapshotMessage.MaxCars))
                {
                    w.U8(row.Slot);
                    w.Text(row.Name, NameBytes);
                    w.U32(row.FinishTick);
                    w.U8(Math.Min(row.LapTicks.Length, ResultsMessage.MaxLaps));
                    foreach (int t in row.LapTicks.Take(ResultsMessage.MaxLaps))
                    {
                        // A lap time is held in 16 bits, so anything longer than 65535 ticks
                        // arrives as 65535, which is about 1310 s at 0.02 s a tick.
                        w.U16(Math.Clamp(t, 0, ushort.MaxValue));
                    }
                }

                break;
            case RosterMessage m:
                w.U8((int)Kind.Roster);
                w.U8(Math.Min(m.Drivers.Length, SnapshotMessage.MaxCars));
                foreach (var (slot, name) in m.Drivers.Take(SnapshotMessage.MaxCars))
                {
                    w.U8(slot);
                    w.Text(name, NameBytes);
                }

                w.U8(m.ReadyMask);

                break;
            case ReadyMessage m:
                w.U8((int)Kind.Ready);
                w.U8(m.Ready ? 1 : 0);
                break;
            case DiscoveryRequest m:
                w.U8((int)Kind.DiscoveryRequest);
                w.Text(m.Key, KeyBytes);
                break;
            case DiscoveryReply m:
                w.U8((int)Kind.DiscoveryReply);
                w.Text(m.Host, NameBytes);
                w.U8(m.Players);
                w.U8(m.MaxPlayers);
                w.Text(m.Circuit, NameBytes);
                w.Text(m.Version, NameBytes);
                w.U16(m.Port);
                break;
            case DamageMessage m:
                w.U8((int)Kind.Damage);
                w.U8(m.Slot);
                w.U32(m.Tick);
                w.U16(m.LooseMask);
                w.U16(m.DetachedMask);
                w.U8(Math.Min(m.Hits.Length, DamageMessage.MaxHits));
                foreach (var h in m.Hits.Take(DamageMessage.MaxHits))
                {
                    Half3(w, h.Point);
                    Half3(w, h.Force);
                    Half3(w, h.Normal);
                    // A factor from 0 to 1 becomes a byte in steps of 1/255, and values outside
                    // are clamped first. 0.5 gives 127.5, rounds to 128 and is read back as about
                    // 0.502.
                    w.U8((int)MathF.Round(Math.Clamp(h.MassFactor, 0f, 1f) * 255f));
                    w.U8((int)MathF.Round(Math.Clamp(h.Multiplier, 0f, 1f) * 255f));
                }

                w.U8(Math.Min(m.Parts.Length, DamageMessage.MaxParts));
                foreach (var (part, health) in m.Parts.Take(DamageMessage.MaxParts))
                {
                    w.U8(part);
                    w.F32(health);
                }

                break;
            // A message type without a case above is an error in the calling code, not bad data
            // from a peer, so it throws here rather than being counted.
            default:
                throw new ArgumentException($"no packet for {message.GetType().Name}", nameof(message));
        }

        return w.Written;
    }

    /// <summary>The message in <paramref name="packet"/>, or null (counted) when it is not a sound packet of ours.</summary>
    public NetMessage? Decode(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet);
        var message = Read(ref r);
        // Complete is asked only after Read has taken its fields, so it also catches bytes left
        // over: a Ready packet with a third byte is refused, although its first two make sense.
        if (message is null || !r.Complete)
        {
            Dropped++;
            return null;
        }

        return message;
    }

    /// <summary>
    /// The reader is passed by reference so that its position and failure mark reach Decode. After
    /// Fail most cases still build and return a message, possibly with meaningless fields; only
    /// Decode may call this, since it discards those.
    /// </summary>
    private static NetMessage? Read(ref PacketReader r)
    {
        switch ((Kind)r.U8())
        {
            case Kind.Join:
                // C# evaluates arguments from left to right, so the order of the reads here is the
                // order on the wire. Reordering constructor parameters, here or in the cases
                // below, changes the packet format.
                return new JoinMessage(r.Text(KeyBytes), r.Text(NameBytes), r.U64());
            case Kind.Accept:
            {
                int slot = Slot(ref r), max = r.U8(), laps = r.U8();
                // Slots count from 0, so with max 4 only slots 0 to 3 pass.
                if (max is < 1 or > SnapshotMessage.MaxCars || slot >= max || laps is < 1 or > ResultsMessage.MaxLaps)
                {
                    r.Fail();
                }

                return new AcceptMessage(slot, max, laps, r.U32(), r.U64());
            }

            case Kind.Refuse:
            {
                var reason = (RefuseReason)r.U8();
                if (!Enum.IsDefined(reason))
                {
                    r.Fail();
                }

                return new RefuseMessage(reason);
            }

            case Kind.Input:
            {
                uint newest = r.U32();
                int n = r.Count(InputMessage.MaxInputs);
                // The inputs stand for consecutive ticks ending at newest, and none may fall
                // before tick 0: three inputs need newest to be at least 2.
                if (n == 0 || newest < n - 1)
                {
                    r.Fail();
                    return null;
                }

                var inputs = new NetInput[n];
                for (int i = 0; i < n; i++)
                {
                    inputs[i] = NetInput.Read(ref r);
                }

                return new InputMessage(newest, inputs);
            }

            case Kind.Relay:
            {
                uint tick = r.U32();
                return new RelayMessage(tick, ReadRelays(ref r, tick));
            }

            case Kind.Snapshot:
            {
                uint tick = r.U32(), ack = r.U32();
                int slack = r.I8(), mask = r.U8();
                var cars = new List<CarState>(SnapshotMessage.MaxCars);
                // The loop goes up through the slots as Encode does, matching each set bit with
                // the next car in the packet, and stops at the first failure.
                for (int slot = 0; slot < SnapshotMessage.MaxCars && !r.Failed; slot++)
                {
                    if ((mask & (1 << slot)) != 0)
                    {
                        cars.Add(CarState.Read(ref r, slot));
                    }
                }

                // The initializer runs after the cars have been read, which is where the relays
                // lie in the packet.
                return new SnapshotMessage(tick, ack, slack, [.. cars]) { Relays = ReadRelays(ref r, tick) };
            }

            case Kind.Lights:
                return new LightsMessage(r.U32());
            case Kind.JumpStart:
                return new JumpStartMessage(Slot(ref r), r.U32());
            case Kind.Lap:
            {
                int slot = Slot(ref r), lap = r.U8();
                if (lap == 0)
                {
                    r.Fail();
                }

                return new LapMessage(slot, lap, r.U32());
            }

            case Kind.Results:
            {
                var rows = new ResultRow[r.Count(SnapshotMessage.MaxCars)];
                // A failure ends the loop with the remaining rows still null; such an array does
                // not get past Decode.
                for (int i = 0; i < rows.Length && !r.Failed; i++)
                {
                    int slot = Slot(ref r);
                    string name = r.Text(NameBytes);
                    uint finish = r.U32();
                    var laps = new int[r.Count(ResultsMessage.MaxLaps)];
                    for (int k = 0; k < laps.Length; k++)
                    {
                        laps[k] = r.U16();
                    }

                    rows[i] = new ResultRow(slot, name, laps, finish);
                }

                return new ResultsMessage(rows);
            }

            case Kind.Roster:
            {
                var drivers = new (int, string)[r.Count(SnapshotMessage.MaxCars)];
                for (int i = 0; i < drivers.Length; i++)
                {
                    drivers[i] = (Slot(ref r), r.Text(NameBytes));
                }

                return new RosterMessage(drivers) { ReadyMask = r.U8() };
            }

            case Kind.Ready:
            {
                int ready = r.U8();
                if (ready > 1)
                {
                    r.Fail();
                }

                return new ReadyMessage(ready == 1);
            }

            case Kind.DiscoveryRequest:
                return new DiscoveryRequest(r.Text(KeyBytes));
            case Kind.DiscoveryReply:
            {
                string host = r.Text(NameBytes);
                int players = r.U8(), max = r.U8();
                if (max is < 1 or > SnapshotMessage.MaxCars || players > max)
                {
                    r.Fail();
                }

                return new DiscoveryReply(host, players, max, r.Text(NameBytes), r.Text(NameBytes), r.U16());
            }

            case Kind.Damage:
            {
                int slot = Slot(ref r);
                uint tick = r.U32();
                int loose = r.U16(), detached = r.U16();
                var hits = new DamageHit[r.Count(DamageMessage.MaxHits)];
                for (int i = 0; i < hits.Length; i++)
                {
                    hits[i] = new DamageHit(Half3(ref r), Half3(ref r), Half3(ref r), r.U8() / 255f, r.U8() / 255f);
                }

                var parts = new (int, float)[r.Count(DamageMessage.MaxParts)];
                for (int i = 0; i < parts.Length; i++)
                {
                    int part = r.U8();
                    float health = r.F32();
                    // Encode writes the part number unchecked, so a part at or above MaxParts
                    // makes the receiver refuse the whole message.
                    if (part >= DamageMessage.MaxParts)
                    {
                        r.Fail();
                    }

                    parts[i] = (part, health);
                }

                return new DamageMessage(slot, tick, hits, parts, loose, detached);
            }

            default:
                return null;
        }
    }

    /// <summary>
    /// Entries with a bad slot or a tick outside -16 to +15 of the packet's tick are dropped
    /// without notice, and the count is taken after that filtering. Snapshots and relay messages
    /// share this layout.
    /// </summary>
    private static void WriteRelays(PacketWriter w, uint tick, RelayEntry[] relays)
    {
        // Slot and tick share a byte: an input more than RelayReach ticks off the packet's tick is of no use to a client.
        var entries = relays.Where(e => e.Slot is >= 0 and < SnapshotMessage.MaxCars && (long)e.Tick - tick is >= -RelayReach and < RelayReach).Take(SnapshotMessage.MaxCars).ToArray();
        w.U8(entries.Length);
        foreach (var e in entries)
        {
            // The low three bits hold the slot and the upper five the tick offset plus 16, from 0
            // to 31. Slot 5 at tick 98 in a packet for tick 100 gives 14 << 3 | 5 = 117. The
            // subtraction is done in long because 98 - 100 would wrap around in uint.
            w.U8(e.Slot | (int)(((long)e.Tick - tick + RelayReach) << 3));
            e.Input.Write(w);
        }
    }

    private static RelayEntry[] ReadRelays(ref PacketReader r, uint tick)
    {
        var entries = new RelayEntry[r.Count(SnapshotMessage.MaxCars)];
        for (int i = 0; i < entries.Length; i++)
        {
            int packed = r.U8();
            // Undoes the packing: 117 gives 117 >> 3 = 14, and 100 + 14 - 16 = 98. Early in a race
            // the result can be negative, as with tick 3 and offset 0, and is raised to 0 before
            // the cast, which would otherwise yield a huge tick.
            long at = (long)tick + (packed >> 3) - RelayReach;
            entries[i] = new RelayEntry(packed & 7, (uint)Math.Max(at, 0), NetInput.Read(ref r));
        }

        return entries;
    }

    /// <summary>
    /// Half floats keep about three significant digits: 0.1 arrives as roughly 0.09998, and near
    /// 1000 the steps are 0.5.
    /// </summary>
    private static void Half3(PacketWriter w, System.Numerics.Vector3 v)
    {
        w.F16(v.X);
        w.F16(v.Y);
        w.F16(v.Z);
    }

    private static System.Numerics.Vector3 Half3(ref PacketReader r) => new(r.F16(), r.F16(), r.F16());

    /// <summary>
    /// An out-of-range slot is still returned after Fail, so callers must not index with it while
    /// reading.
    /// </summary>
    private static int Slot(ref PacketReader r)
    {
        int slot = r.U8();
        if (slot >= SnapshotMessage.MaxCars)
        {
            r.Fail();
        }

        return slot;
    }

}
