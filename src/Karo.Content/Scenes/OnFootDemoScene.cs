using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Content.Scenes;

/// <summary>
/// The OnFoot street played by script through the player's own keys: the walker, a step from the sedan, looks down
/// at it, gets in with F, drives a few metres, stops and gets out with F; then a camera across the street shows him
/// standing beside the driver's door.
/// </summary>
public sealed class OnFootDemoScene : IContentScene
{
    /// <summary>Eye to the sedan's side at the start, metres.</summary>
    public const float StartDistance = 1.5f;

    public string Name => "OnFootDemo";

    public int Order => 156;

    public void Build(Scene scene)
    {
        var walker = OnFootScene.Street(scene, OnFootScene.WalkerStart with { X = OnFootScene.FirstCarSpot.X - 0.9f - StartDistance }, Rotations.Euler(0f, 90f, 0f));
        new SceneObject("OnFootDemo", scene).AddComponent<OnFootDemoDriver>().Walker = walker;
    }
}
