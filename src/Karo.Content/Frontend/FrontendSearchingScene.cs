using System.Numerics;
using Karo.Engine;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>
/// The search for an online race: a spinner and a counter while the game's search asks for races; after five
/// seconds the lobby, with the races found or, with none, the offline drive.
/// </summary>
public sealed class FrontendSearchingScene : IContentScene
{
    public string Name => FrontendScreens.Searching;

    public int Order => FrontendScreens.OrderAt(FrontendScreens.SearchingIndex);

    public void Build(Scene scene)
    {
        FrontendKit.Music(scene);
        var root = FrontendKit.Screen(scene, "SearchingCanvas");
        FrontendKit.Title(root, "ONLINE RACE");
        FrontendKit.Spinner(root, new Vector2(0.5f, 0.5f), new Vector2(0, 60), 160f);
        var count = FrontendKit.Label(root, "Count", WaitingTimer.Caption, 44f, new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(1000, 60));
        new SceneObject("Timer2", scene).AddComponent<Timer2>().textoTimer = count;
        new SceneObject("Search", scene).AddComponent<FrontendOnlineSearch>();
        FrontendKit.Label(root, "What", "opponents near you", 30f, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(1000, 44)).Color = FrontendKit.Soft;
        var back = FrontendKit.Button(root, "Cancel", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(360, 80));
        var loader = new SceneObject("Back", scene).AddComponent<SahneDegis>();
        back.Click += () => loader.LoadNextScene(FrontendScreens.MainMenu);
        new SceneObject("Placeholder", scene).AddComponent<NewBehaviourScript>();
    }
}
