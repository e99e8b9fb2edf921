using System.Numerics;
using Karo.Content.Modules;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Scenes;

/// <summary>
/// The first-person kit on its own: the walker in a yard of grass, wood, steel and gravel with stairs, a crawl
/// tunnel, a bank too steep to stand on and crates to jump along, and six targets about the yard to shoot down
/// against the clock. On the mobile platform it plays by touch.
/// </summary>
public class FirstPersonScene : IContentScene
{
    /// <summary>Where the walker starts: on the grass, the gravel strip and tunnel ahead, the deck left, the steel right.</summary>
    public static readonly Vector3 Start = new(0.2f, 0f, -25f);

    /// <summary>Where the targets stand (the foot of each post) and how high their centres are above it: on the grass, the deck, the steel platform, the tunnel roof and the top crate.</summary>
    public static readonly (Vector3 Foot, float Height)[] TargetSpots =
    [
        (new(-6f, 0f, -12f), 1.5f),
        (new(8f, 0f, -8f), 1.2f),
        (new(-16f, 0.15f, 2f), 1.4f),
        (new(14f, FirstPersonCourse.PlatformHeight, 12.5f), 1.2f),
        (new(0f, FirstPersonCourse.TunnelClearance + 0.3f, 18f), 0.8f),
        (new(-15.1f, 2.1f, 23.6f), 0.7f),
    ];

    public const float TargetRadius = 0.45f;

    /// <summary>Settings-store key of the best time to bring every target down, milliseconds.</summary>
    public const string BestTimeKey = "Best.FirstPerson";

    public virtual string Name => "FirstPerson";

    public int Order => 400;

    public virtual string? MenuTitle => "First person";

    /// <summary>Where the walker starts and the heading it faces, degrees.</summary>
    protected virtual (Vector3 Feet, float Yaw) Spawn => (Start, 0f);

    public void Build(Scene scene)
    {
        var walker = BuildAt(scene, Spawn.Feet, Spawn.Yaw, 0f);
        var run = Targets(scene, walker.GetComponent<WeaponExample>()!);
        Dress(scene, walker, run);
        Frontend.InGameMenu.AddPauseTo(scene);
    }

    /// <summary>What a scene variant adds once the walker and the targets stand.</summary>
    protected virtual void Dress(Scene scene, FP_Controller walker, TargetRun run)
    {
    }

    /// <summary>The targets, facing the start, the run against the clock and the HUD, which shows the magazine in place of the weapon's own label.</summary>
    private static TargetRun Targets(Scene scene, WeaponExample weapon)
    {
        var targets = new List<ShootingTarget>();
        for (int i = 0; i < TargetSpots.Length; i++)
        {
            var (foot, height) = TargetSpots[i];
            targets.Add(TargetBuilder.Facing(scene, $"Target{i + 1}", foot, Start, TargetRadius, height, 100f));
        }

        string howTo = scene.Runtime.Application.IsMobilePlatform ? "Three hits bring one down. FIRE shoots, R reloads" : "Three hits bring one down. Left mouse button shoots, R reloads";
        var run = TargetRun.Build(scene, "FirstPersonHud", targets, howTo, BestTimeKey);
        weapon.showAmmoLabel = false;
        FirstPersonHud.Build(run.Hud!, run, weapon);
        return run;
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
