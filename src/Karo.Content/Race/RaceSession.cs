using System.Runtime.CompilerServices;
using Karo.Engine;

namespace Karo.Content.Race;

/// <summary>What a run asks of its races beyond the stored setup: a scripted check hands the player's car to its autopilot.</summary>
public sealed class RaceSession
{
    private static readonly ConditionalWeakTable<Runtime, RaceSession> Sessions = new();

    /// <summary>The player's car is driven by the race driver it carries, from the lights on.</summary>
    public bool Autopilot { get; set; }

    public static RaceSession Of(Runtime runtime) => Sessions.GetOrCreateValue(runtime);
}
