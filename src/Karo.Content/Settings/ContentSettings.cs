using Karo.Engine;

namespace Karo.Content;

/// <summary>Registers the "Settings" resource, read from <c>data/settings/settings.json</c> on its first load.</summary>
public static class ContentSettings
{
    /// <summary>The data folder copied beside the game's executable.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The settings file under <paramref name="dataFolder"/>.</summary>
    public static string FilePath(string dataFolder) => Path.Combine(dataFolder, "settings", "settings.json");

    public static void Register(ResourceRegistry registry, string dataFolder)
    {
        string path = FilePath(dataFolder);
        registry.Register(B.ResourceName, () => SettingsLoader.Load(path, registry));
    }
}
