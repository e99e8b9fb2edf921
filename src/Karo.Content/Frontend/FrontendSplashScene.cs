/*
 * Builds the boot screen in one pass and then leaves it to its components. The Timer writes its
 * count into the label it is given and moves on to the main menu by build-list position, so no
 * handler here loads a scene. The tip label carries the TextDisplay that cycles
 * FrontendScreens.Tips.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>The boot screen: the title, a spinner, rotating tips and a counter; after five seconds the main menu.</summary>
public sealed class FrontendSplashScene : IContentScene
{
    public string Name => FrontendScreens.Splash;

    public int Order => FrontendScreens.OrderAt(FrontendScreens.SplashIndex);

    public void Build(Scene scene)
    {
        FrontendKit.Music(scene);
        var root = FrontendKit.Screen(scene, "SplashCanvas");
        var title = FrontendKit.Title(root, "KARO", 200f);
        // Title puts its label at the top edge in a 100-high box. This second Place replaces
        // anchor, position and size, giving the 160-point text room near the centre.
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(1200, 220));
        title.FontSize = 160f;
        FrontendKit.Label(root, "Subtitle", "a driving game", 36f, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1200, 50)).Color = FrontendKit.Soft;
        FrontendKit.Spinner(root, new Vector2(0.5f, 0.5f), new Vector2(0, -90), 120f);

        var count = FrontendKit.Label(root, "Count", WaitingTimer.Caption, 30f, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(800, 44));
        count.Color = FrontendKit.Soft;
        new SceneObject("Timer", scene).AddComponent<Karo.Frontend.Timer>().textoTimer = count;

        var tips = FrontendKit.Label(root, "Tips", "", 34f, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1600, 60));
        tips.Color = FrontendKit.Warm;
        var display = tips.SceneObject.AddComponent<TextDisplay>();
        display.messages = FrontendScreens.Tips;
        display.fadeDuration = 0.4f;
        display.messageDuration = 1.6f;
        tips.SceneObject.AddComponent<startnewcane>();
    }
}
