using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;

namespace Karo.Content.Modes;

/// <summary>The player's side of an escape driven by script: the hatchback floors it along the road until both pursuers are far enough behind for long enough.</summary>
public sealed class PursuitEscapeDemoScene : IContentScene
{
    public string Name => "PursuitEscapeDemo";

    public int Order => 322;

    public void Build(Scene scene)
    {
        if (PursuitScene.BuildPlayed(scene, PursuitSide.Escape) is { Player: { } car })
        {
            car.SceneObject.AddComponent<RoadDemoDriver>().Road = PursuitLoop.Layout;
        }
    }
}
