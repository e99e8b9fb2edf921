using System.Runtime.CompilerServices;
using Karo.Engine;

namespace Karo.Content.Race;

/// <summary>
/// What a run asks of its races beyond the stored setup: a scripted check hands the player's car to its autopilot;
/// "Race your ghost" races the player alone against the ghost of the car's best lap.
/// </summary>
public sealed class RaceSession
{
    private static readonly ConditionalWeakTable<Runtime, RaceSession> Sessions = new();

    /// <summary>The player's car is driven by the race driver it carries, from the lights on.</summary>
    public bool Autopilot { get; set; }

    /// <summary>The next races are the player's car alone against its ghost, until a race is started from the setup.</summary>
    public bool AgainstGhost { get; set; }

    public static RaceSession Of(Runtime runtime) => Sessions.GetOrCreateValue(runtime);
}
