namespace Karo.Content.Frontend;

/// <summary>
/// The front-end screens. Our own code goes from one to the next by name; the waiting screens' timers and the
/// error screen's button load by build-list position, so the screens hold the positions those scripts name:
/// 0 the splash, 1 the main menu (where the splash's timer goes), 2 the "no opponents" lobby (where the search's
/// timer goes), 3 the search, 4 the game scene (where the lobby's button goes; its countdown loads it by name).
/// </summary>
public static class FrontendScreens
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string Lobby = "Lobby";
    public const string Searching = "Searching";
    public const string GameScene = Karo.Frontend.FrontendScenes.GameSceneName;
    public const string RaceSetup = RaceSetupScene.SceneName;

    public const int SplashIndex = 0;
    public const int MainMenuIndex = Karo.Frontend.Timer.NextSceneIndex;
    public const int LobbyIndex = Karo.Frontend.Timer2.NextSceneIndex;
    public const int SearchingIndex = 3;
    public const int GameSceneIndex = Karo.Frontend.hatasahnesi.GameSceneIndex;

    // Every other scene's order hint is larger, so these come first, in the order of their positions.
    private const int FirstOrder = -50;

    /// <summary>The order hint that puts a screen at <paramref name="index"/> of the build list.</summary>
    public static int OrderAt(int index) => FirstOrder + index;

    /// <summary>Tips the splash screen cycles through.</summary>
    public static readonly string[] Tips =
    [
        "Tip: brake before the bend, not in it.",
        "Tip: C switches between chase, far chase and cockpit views.",
        "Tip: R puts the car back on its wheels, F2 repairs it.",
        "Tip: hold Left Alt for boost on a long straight.",
        "Tip: Escape pauses the game; the controls can be changed there.",
        "Tip: the handbrake (Space) starts a drift.",
    ];

    /// <summary>True for the screens around the game (menus and waiting screens), where the menu music plays.</summary>
    public static bool IsFrontend(string sceneName) => sceneName is Splash or MainMenu or Lobby or Searching or RaceSetup;
}
