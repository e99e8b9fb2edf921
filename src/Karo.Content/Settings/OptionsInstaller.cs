using Karo.Engine;

namespace Karo.Content.Settings;

/// <summary>
/// Puts the stored options into effect when the game starts and keeps the renderer on the chosen quality level:
/// the application's level (what the menu switches) drives the renderer's.
/// </summary>
public sealed class OptionsInstaller : IContentInstaller
{
    public void Install(Runtime runtime)
    {
        var app = runtime.Application;
        app.QualityChanged += level => runtime.Rendering.QualityIndex = level;
        int level = runtime.Settings.HasKey(QualitySwitch.QualityKey) ? runtime.Settings.GetInt(QualitySwitch.QualityKey) : runtime.Rendering.QualityIndex;
        app.SetQualityLevel(level);
        runtime.Rendering.QualityIndex = app.QualityLevel;
        PlayerOptions.Apply(runtime);
        Bindings.Apply(runtime);
    }
}
