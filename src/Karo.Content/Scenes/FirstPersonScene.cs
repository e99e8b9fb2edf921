using System.Numerics;
using Karo.Content.Modules;
using Karo.Engine;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Scenes;

/// <summary>
/// The first-person kit on its own: the walker in a yard of grass, wood, steel and gravel with stairs, a crawl
/// tunnel, a bank too steep to stand on and crates to jump along. On the mobile platform it plays by touch.
/// </summary>
public sealed class FirstPersonScene : IContentScene
{
    /// <summary>Where the walker starts: on the grass, the gravel strip and tunnel ahead, the deck left, the steel right.</summary>
    public static readonly Vector3 Start = new(0.2f, 0f, -25f);

    public string Name => "FirstPerson";

    public int Order => 400;

    public string? MenuTitle => "First person";

    public void Build(Scene scene)
    {
        BuildAt(scene, Start, 0f, 0f);
        Frontend.InGameMenu.AddPauseTo(scene);
    }

    /// <summary>The course with the walker at <paramref name="feet"/>, facing <paramref name="yaw"/>, looking <paramref name="pitch"/> degrees up.</summary>
    internal static FP_Controller BuildAt(Scene scene, Vector3 feet, float yaw, float pitch)
    {
        FirstPersonCourse.Build(scene);
        bool touch = scene.Runtime.Application.IsMobilePlatform;
        var walker = FirstPersonWalker.Build(scene, feet, yaw, touch);
        walker.GetComponent<FP_CameraLook>()!.rotationY = pitch;
        return walker;
    }
}
