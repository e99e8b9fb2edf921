using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;

namespace Karo.Content.Modes;

/// <summary>The player's side of a chase driven by script: the sedan runs the fleeing hatchback down in the left lane and holds beside it until it is caught.</summary>
public sealed class PursuitChaseDemoScene : IContentScene
{
    public string Name => "PursuitChaseDemo";

    public int Order => 321;

    public void Build(Scene scene)
    {
        if (PursuitScene.BuildPlayed(scene, PursuitSide.Chase) is { Player: { } car, Rules: { } rules })
        {
            var hands = car.SceneObject.AddComponent<RoadDemoDriver>();
            hands.Road = PursuitLoop.Layout;
            hands.Lane = -3f;
            hands.Catch = rules.Target;
        }
    }
}
