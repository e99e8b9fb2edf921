namespace Karo.Game;

/// <summary>What the player asked for on the command line.</summary>
internal sealed record GameOptions
{
    /// <summary>The arguments as given, for a crash report.</summary>
    public IReadOnlyList<string> CommandLine { get; init; } = [];

    /// <summary>Scene name or build-list position; none starts the first scene.</summary>
    public string? Scene { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? ConfigDir { get; init; }

    public string? Screenshot { get; init; }

    public bool Mobile { get; init; }

    public string? RecordAudio { get; init; }

    /// <summary>Write the player's telemetry to this CSV file, a row per fixed step.</summary>
    public string? Telemetry { get; init; }

    /// <summary>Start with the telemetry overlay on.</summary>
    public bool TelemetryOverlay { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Seed of the run's random sources; none picks one.</summary>
    public int? Seed { get; init; }

    /// <summary>Open the window with the debug overlay on.</summary>
    public bool DebugDraw { get; init; }

    /// <summary>Drive the player's car by script and log the frame budget.</summary>
    public bool DriveCheck { get; init; }

    /// <summary>Tour the front end by script (boot, menu, Race, pause, menu, quit), saving a screenshot of each screen.</summary>
    public bool MenuCheck { get; init; }

    /// <summary>Race one lap by script from the race setup (the player's car on its autopilot), saving a screenshot of each step.</summary>
    public bool RaceCheck { get; init; }

    /// <summary>A scripted check that saves its own screenshots from <see cref="Screenshot"/>, step by step.</summary>
    public bool CheckTakesScreenshots => MenuCheck || PauseCheck || RaceCheck || TuningCheck || ReplayCheck;

    /// <summary>The replay to play (<c>--replay</c>), read and checked; its file's path is <see cref="ReplayPath"/>.</summary>
    public Karo.Engine.Replay.ReplayFile? Replay { get; init; }

    public string? ReplayPath { get; init; }

    /// <summary>Go through the replay viewer by script (play, slow motion, pause, skips, cameras), saving a screenshot of each step.</summary>
    public bool ReplayCheck { get; init; }

    /// <summary>Write the first drive's replay to this file (<c>--record-replay</c>) instead of the replays folder.</summary>
    public string? RecordReplay { get; init; }

    /// <summary>Pause every scene of the main menu by script, resume it and go back to the menu, saving a screenshot of each pause.</summary>
    public bool PauseCheck { get; init; }

    /// <summary>Edit a copy of the player's car file by script while it drives, and log the change taking effect.</summary>
    public bool TuningCheck { get; init; }

    /// <summary>Where "Online race" searches: this machine unless the player names other hosts or the local network.</summary>
    public IReadOnlyList<System.Net.IPEndPoint> SearchTargets { get; init; } = [new(System.Net.IPAddress.Loopback, Karo.Net.NetVersion.DefaultPort)];

    /// <summary>The local address a race hosted from the lobby listens on.</summary>
    public System.Net.IPAddress HostAddress { get; init; } = System.Net.IPAddress.Any;

    /// <summary>Join this online race at start.</summary>
    public string? Join { get; init; }

    /// <summary>Host an online race at start and join it.</summary>
    public bool HostRace { get; init; }

    /// <summary>The line-following driver drives the player's online car.</summary>
    public bool OnlineAutoDrive { get; init; }
}
