namespace Karo.Content.Frontend;

/// <summary>
/// The front-end screens and their build-list positions, which the timers and buttons load by: 0 the splash,
/// 1 the main menu (where the splash's timer goes), 2 the "no opponents" lobby (where the search's timer goes),
/// 3 the search, 4 the game scene (where the lobby's countdown and its button go).
/// </summary>
public static class FrontendScreens
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string Lobby = "Lobby";
    public const string Searching = "Searching";
    public const string GameScene = Karo.Frontend.FrontendScenes.GameSceneName;

    /// <summary>Build-list order hints; every other scene's is larger.</summary>
    public const int SplashOrder = -50;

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
    public static bool IsFrontend(string sceneName) => sceneName is Splash or MainMenu or Lobby or Searching;
}
