using Karo.Engine;

namespace Karo;

/// <summary>The root settings asset, packaged as the resource "Settings"; read through <see cref="B"/>.</summary>
public sealed class Settings : Asset
{
    public GameSettings? GameSettings;

    public ResourcesSettings? ResourcesSettings;

    /// <summary>A root with fresh default assets, used when the packaged one is missing or unreadable.</summary>
    public static Settings CreateDefault() => new()
    {
        Name = "Settings (defaults)",
        GameSettings = new GameSettings { Name = "GameSettings (defaults)" },
        ResourcesSettings = new ResourcesSettings { Name = "ResourcesSettings (defaults)" },
    };
}
