namespace Karo.Engine;

public sealed partial class Runtime
{
    /// <summary>The per-user folders this runtime reads and writes.</summary>
    public AppFolders Folders { get; private set; } = null!;

    /// <summary>The player's stored choices; saved when the runtime is disposed, if changed.</summary>
    public SettingsStore Settings { get; private set; } = null!;

    /// <summary>Quit, web pages, quality, frame-rate cap and the other application flags.</summary>
    public Application Application { get; private set; } = null!;

    partial void InitializeServices(RuntimeOptions options)
    {
        InitializeRandom(options.Seed);
        Folders = options.Folders ?? AppFolders.InMemory();
        Settings = options.Settings ?? new SettingsStore(Folders.ConfigFolder, Logger);
        Application = new Application(Logger, options.IsMobilePlatform);
        AddSystem(new SettingsSaver(Settings));
    }
}
