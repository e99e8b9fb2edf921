using Karo.Content.Audio;
using Karo.Content.Input;
using Karo.Content.Player;
using Karo.Content.Settings;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content;

/// <summary>Puts the game's scenes on a runtime's build list and its resources in its registry.</summary>
public static class GameContent
{
    private static readonly Lazy<IContentScene[]> Scenes = new(() =>
        typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(IContentScene).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IContentScene)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToArray());

    /// <summary>The scene the game opens on when none is asked for: the boot screen.</summary>
    public const string StartScene = Frontend.FrontendScreens.Splash;

    /// <summary>Folder of the data files (tuning, settings, input map) shipped beside the game.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public static IReadOnlyList<IContentScene> AllScenes => Scenes.Value;

    /// <summary>Registers every scene and resource; call once on a new runtime.</summary>
    public static void Install(Runtime runtime)
    {
        foreach (var s in Scenes.Value)
        {
            runtime.Scenes.Register(s.Name, s.Build);
        }

        foreach (var installer in Installers)
        {
            installer.Install(runtime);
        }
    }

    /// <summary>The installers in the order they run; a new one is added here, so renaming a class never reorders start-up.</summary>
    public static IReadOnlyList<IContentInstaller> Installers { get; } =
    [
        new InputInstaller(),
        new SettingsInstaller(),
        new SoundsInstaller(),
        new VehicleContentInstaller(),
        new PlayerInstaller(),
        new OptionsInstaller(),
    ];
}
