using Karo.Content.Scenes;
using Karo.Engine;

namespace Karo.Content.Frontend;

/// <summary>The game scene the countdowns and the error screen lead to: a free drive in the City.</summary>
public sealed class FrontendGameScene : IContentScene
{
    public string Name => FrontendScreens.GameScene;

    public int Order => FrontendScreens.OrderAt(FrontendScreens.GameSceneIndex);

    public void Build(Scene scene) => new CityScene().Build(scene);
}
