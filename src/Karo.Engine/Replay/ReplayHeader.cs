using System.Runtime.InteropServices;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Replay;

/// <summary>What a replay needs to set the run up again, and what it was recorded on.</summary>
public sealed record ReplayHeader
{
    /// <summary>The game's version (without the build hash); a replay of another version is refused.</summary>
    public required string GameVersion { get; init; }

    /// <summary>The build the replay was recorded with (the commit), for the record.</summary>
    public string? Build { get; init; }

    /// <summary>"drive" for a drive or race in the game, "simulate" for a headless simulation.</summary>
    public required string Kind { get; init; }

    public required string Scene { get; init; }

    /// <summary>The random state just before the scene was built: the seed, the streams handed out, the shared stream.</summary>
    public required RuntimeRandomState Random { get; init; }

    /// <summary>Seconds of one fixed step.</summary>
    public required float FixedDeltaTime { get; init; }

    /// <summary>When recording began, UTC.</summary>
    public DateTime Recorded { get; init; }

    /// <summary>Operating system, processor and runtime it was recorded on.</summary>
    public string? Machine { get; init; }

    public IReadOnlyList<ReplayCar> Cars { get; init; } = [];

    /// <summary>The run's own settings (a simulation's car count, length, damage), by name.</summary>
    public IReadOnlyDictionary<string, string> Options { get; init; } = new Dictionary<string, string>();

    /// <summary>A header of this game and machine, recorded now.</summary>
    public static ReplayHeader Now(string kind, string scene, RuntimeRandomState random, float fixedDeltaTime) => new()
    {
        GameVersion = ReplayFile.GameVersion,
        Build = ReplayFile.GameBuild,
        Kind = kind,
        Scene = scene,
        Random = random,
        FixedDeltaTime = fixedDeltaTime,
        Recorded = DateTime.UtcNow,
        Machine = $"{RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}, {RuntimeInformation.FrameworkDescription}",
    };
}
