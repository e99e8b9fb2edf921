namespace Karo.Net.Session;

/// <summary>How a server runs its race. Ticks are 50 a second.</summary>
public sealed record ServerOptions
{
    public int Laps { get; init; } = 3;

    public int MaxPlayers { get; init; } = 8;

    /// <summary>The lights are scheduled once this many drivers are in.</summary>
    public int StartPlayers { get; init; } = 1;

    /// <summary>The lights wait, besides, until every driver in has said they are ready.</summary>
    public bool WaitForReady { get; init; }

    /// <summary>How long before the lights go out they are announced; never under a second, so every client hears in time.</summary>
    public int LightsLeadTicks { get; init; } = 150;

    /// <summary>A driver not heard from this long is dropped (5 s).</summary>
    public int DropTicks { get; init; } = 250;

    /// <summary>A dropped driver's car waits this long for a rejoin (30 s).</summary>
    public int KeepTicks { get; init; } = 1500;

    /// <summary>After the winner, the others have this long to finish before the results close (60 s).</summary>
    public int FinishWindowTicks { get; init; } = 3000;

    /// <summary>The host's name in the race list.</summary>
    public string Host { get; init; } = "Karo";

    public const int MinLightsLeadTicks = 50;

    /// <summary>Checks the options; the message names the bad one and its range.</summary>
    public string? Problem() =>
        Laps is < 1 or > Protocol.ResultsMessage.MaxLaps ? $"laps {Laps} is outside 1..{Protocol.ResultsMessage.MaxLaps}"
        : MaxPlayers is < 1 or > Protocol.SnapshotMessage.MaxCars ? $"max players {MaxPlayers} is outside 1..{Protocol.SnapshotMessage.MaxCars}"
        : StartPlayers < 1 || StartPlayers > MaxPlayers ? $"start players {StartPlayers} is outside 1..{MaxPlayers}"
        : null;
}
