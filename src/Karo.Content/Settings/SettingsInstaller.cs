using Karo.Engine;

namespace Karo.Content.Settings;

/// <summary>Registers the "Settings" resource from the shipped data files.</summary>
public sealed class SettingsInstaller : IContentInstaller
{
    public void Install(Runtime runtime) => ContentSettings.Register(runtime.Resources, GameContent.DataFolder);
}
