namespace Karo.Content.Frontend;

/// <summary>
/// What the "Online race" screens need of the network: a search that runs while the search screen counts, the races
/// it found, and joining one. The game registers one under <see cref="ResourceName"/>; without it the screens find
/// nobody and the lobby starts the City offline, as on a machine with no network.
/// </summary>
public interface IOnlineRaces
{
    public const string ResourceName = "OnlineRaces";

    /// <summary>Keeps the search going; called every frame of the search screen with the frame's real seconds.</summary>
    void Search(double seconds);

    IReadOnlyList<OnlineRaceListing> Found { get; }

    /// <summary>Joins the race at <paramref name="address"/> ("HOST" or "HOST:PORT") and loads it; null when it started, else the line to show.</summary>
    string? Join(string address);

    /// <summary>
    /// Hosts a race of <paramref name="laps"/> laps on this machine and joins it; its lights wait until every driver
    /// in is ready. Null when it started, else the line to show.
    /// </summary>
    string? Host(int laps);
}

/// <summary>A race in the lobby's list: where it is, its host, players of the grid, circuit and game version.</summary>
public sealed record OnlineRaceListing(string Address, string Host, int Players, int MaxPlayers, string Circuit, string Version);
