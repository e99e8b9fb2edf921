using System.Numerics;
using Karo.Engine;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>
/// What the search ends in: nobody was found, so an offline drive starts after a ten-second countdown, or at once
/// with the button; the menu is one click away.
/// </summary>
public sealed class FrontendLobbyScene : IContentScene
{
    public string Name => FrontendScreens.Lobby;

    public int Order => FrontendScreens.OrderAt(FrontendScreens.LobbyIndex);

    public void Build(Scene scene)
    {
        FrontendKit.Music(scene);
        var root = FrontendKit.Screen(scene, "LobbyCanvas");
        FrontendKit.Title(root, "NO OPPONENTS FOUND");
        FrontendKit.Label(root, "Why", "Nobody is racing online right now. Drive the City offline instead.", 34f, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(1600, 50)).Color = FrontendKit.Soft;

        var count = FrontendKit.Label(root, "Countdown", "", 60f, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1000, 80));
        count.Color = FrontendKit.Warm;
        var timer = new SceneObject("Timer1", scene).AddComponent<Timer1>();
        new SceneObject("CountdownLabel", scene).AddComponent<CountdownLabel>().Bind(timer, count, "Starting offline in {0:0}");

        var error = new SceneObject("ErrorScreen", scene).AddComponent<hatasahnesi>();
        FrontendKit.Button(root, "Play now", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(420, 90), accent: true).Click += error.oyunagir;
        var loader = new SceneObject("Back", scene).AddComponent<SahneDegis>();
        FrontendKit.Button(root, "Main menu", new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(420, 90)).Click += () => loader.LoadNextScene(FrontendScreens.MainMenu);
    }
}
