namespace Karo.Net.Protocol;

/// <summary>What a packet says; <see cref="NetCodec"/> writes and reads each kind.</summary>
public abstract record NetMessage;

/// <summary>A client asks to join: the game version's connection key, the driver's name, and a rejoin token (0 for a new driver).</summary>
public sealed record JoinMessage(string Key, string Name, ulong Token) : NetMessage;

/// <summary>The server took the client: its grid slot, the race's laps and the server's tick now.</summary>
public sealed record AcceptMessage(int Slot, int MaxPlayers, int Laps, uint ServerTick, ulong Token) : NetMessage;

public enum RefuseReason
{
    /// <summary>Another version of the game, or not this game at all.</summary>
    Version = 1,

    /// <summary>Every grid slot is taken.</summary>
    Full = 2,
}

public sealed record RefuseMessage(RefuseReason Reason) : NetMessage;

/// <summary>A client's inputs: the newest is for <see cref="NewestTick"/>, each further one a tick earlier (repeats against loss).</summary>
public sealed record InputMessage(uint NewestTick, NetInput[] Inputs) : NetMessage
{
    public const int MaxInputs = 8;
}

/// <summary>One other driver's newest input, relayed by the server.</summary>
public readonly record struct RelayEntry(int Slot, uint Tick, NetInput Input);

public sealed record RelayMessage(uint Tick, RelayEntry[] Entries) : NetMessage;

/// <summary>
/// The server's state after <see cref="Tick"/>: every car, the receiver's last input tick the server drove with,
/// and how many ticks before the server needed them the receiver's new inputs arrived since the last snapshot, at the
/// least (its slack).
/// </summary>
/// <remarks>The other drivers' inputs that arrived since the last relay ride along (<see cref="Relays"/>): one packet a tick, not two.</remarks>
public sealed record SnapshotMessage(uint Tick, uint AckTick, int Slack, CarState[] Cars) : NetMessage
{
    public RelayEntry[] Relays { get; init; } = [];

    public const int MaxCars = 8;
}

/// <summary>The lights go out at <see cref="OutTick"/> (a server tick, at least a second after it was sent).</summary>
public sealed record LightsMessage(uint OutTick) : NetMessage;

public sealed record JumpStartMessage(int Slot, uint Tick) : NetMessage;

/// <summary>Car <see cref="Slot"/> finished lap <see cref="Lap"/> (1-based) at server tick <see cref="Tick"/>.</summary>
public sealed record LapMessage(int Slot, int Lap, uint Tick) : NetMessage;

/// <summary>One line of the results: laps done, each lap's length in ticks, and the finishing tick (0: did not finish).</summary>
public sealed record ResultRow(int Slot, string Name, int[] LapTicks, uint FinishTick);

/// <summary>The results table in finishing order.</summary>
public sealed record ResultsMessage(ResultRow[] Rows) : NetMessage
{
    public const int MaxLaps = 20;
}

/// <summary>Who is in the race: slot and name of each driver, and which slots said they are ready (a bit a slot).</summary>
public sealed record RosterMessage((int Slot, string Name)[] Drivers) : NetMessage
{
    public int ReadyMask { get; init; }
}

/// <summary>A driver is ready for the lights, or no longer.</summary>
public sealed record ReadyMessage(bool Ready) : NetMessage;

/// <summary>A search for races; only servers of the same connection key answer.</summary>
public sealed record DiscoveryRequest(string Key) : NetMessage;

/// <summary>A server's answer to a search: host, players, circuit and version.</summary>
public sealed record DiscoveryReply(string Host, int Players, int MaxPlayers, string Circuit, string Version, int Port) : NetMessage;

/// <summary>One damaging hit in the car's own frame: where, how hard and from which side, and its weights.</summary>
public readonly record struct DamageHit(System.Numerics.Vector3 Point, System.Numerics.Vector3 Force, System.Numerics.Vector3 Normal, float MassFactor, float Multiplier);

/// <summary>
/// Damage a car took since the last such message: the hits (so a receiver dents its car the same way), the health
/// of each part that changed (the engine's included) and which detachable parts hang loose or are torn off.
/// </summary>
public sealed record DamageMessage(int Slot, uint Tick, DamageHit[] Hits, (int Part, float Health)[] Parts, int LooseMask, int DetachedMask) : NetMessage
{
    public const int MaxHits = 12;
    public const int MaxParts = 32;
    public const int MaxDetachables = 16;
}
