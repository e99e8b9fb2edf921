using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>The screen between the main menu's Race card and the race: <see cref="RaceSetupPage"/> on a front-end backdrop.</summary>
public sealed class RaceSetupScene : IContentScene
{
    public const string SceneName = "RaceSetup";

    public string Name => SceneName;

    // Just before the race it sets up, after the front-end screens.
    public int Order => 299;

    public void Build(Scene scene)
    {
        FrontendKit.Music(scene);
        var root = FrontendKit.Screen(scene, "RaceSetupCanvas");
        var page = SceneObject.CreateWith<RectTransform>("RaceSetup", root);
        ((RectTransform)page.Transform).Stretch();
        page.AddComponent<RaceSetupPage>();
    }
}
