namespace Karo.Engine;

public sealed partial class RuntimeOptions
{
    /// <summary>The resolved per-user folders; none keeps everything in memory (the headless default).</summary>
    public AppFolders? Folders { get; init; }

    /// <summary>A ready settings store; none creates one in <see cref="Folders"/>' config folder.</summary>
    public SettingsStore? Settings { get; init; }

    /// <summary>Runs the game as on a phone or tablet (mobile player rig, touch controls).</summary>
    public bool IsMobilePlatform { get; init; }
}
