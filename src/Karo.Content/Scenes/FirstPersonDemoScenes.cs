using System.Numerics;
using Karo.Content.Modules;
using Karo.Engine;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Scenes;

/// <summary>The first-person course with the walker placed on one of its surfaces (views for checking the look and the steps).</summary>
public abstract class FirstPersonDemoScene : IContentScene
{
    public abstract string Name { get; }

    /// <summary>
    /// Not virtual, so all these scenes share one order value.
    /// </summary>
    public int Order => 410;

    protected abstract Vector3 Feet { get; }

    protected virtual float Yaw => 0f;

    /// <summary>
    /// Degrees upwards, so the negative default looks down at the ground in front of the feet.
    /// </summary>
    protected virtual float Pitch => -20f;

    public virtual void Build(Scene scene) => FirstPersonScene.BuildAt(scene, Feet, Yaw, Pitch);
}

public sealed class FirstPersonGrassScene : FirstPersonDemoScene
{
    public override string Name => "FirstPersonGrass";

    protected override Vector3 Feet => new(-3f, 0f, -30f);

    protected override float Yaw => 15f;

    protected override float Pitch => -12f;
}

public sealed class FirstPersonWoodScene : FirstPersonDemoScene
{
    public override string Name => "FirstPersonWood";

    /// <summary>
    /// An offset from the deck's centre, so the view moves along if the course moves the deck.
    /// </summary>
    protected override Vector3 Feet => FirstPersonCourse.DeckCentre + new Vector3(2f, 0.15f, -5f);

    protected override float Yaw => -20f;

    protected override float Pitch => -28f;
}

public sealed class FirstPersonMetalScene : FirstPersonDemoScene
{
    public override string Name => "FirstPersonMetal";

    protected override Vector3 Feet => FirstPersonCourse.SteelCentre + new Vector3(-1f, 0.05f, -5f);

    protected override float Yaw => 5f;

    protected override float Pitch => -15f;
}

public sealed class FirstPersonGravelScene : FirstPersonDemoScene
{
    public override string Name => "FirstPersonGravel";

    protected override Vector3 Feet => FirstPersonCourse.GravelCentre + new Vector3(0.3f, 0.06f, -8f);

    protected override float Pitch => -18f;
}

/// <summary>The walker walks crouched into the crawl tunnel, lets go of the crouch key and stays crouched under the roof.</summary>
public sealed class FirstPersonCrouchScene : FirstPersonDemoScene
{
    public override string Name => "FirstPersonCrouch";

    /// <summary>
    /// Starts 3 short of the tunnel on Z and 0.1 off the gravel's centre on X, with the default yaw
    /// of 0.
    /// </summary>
    protected override Vector3 Feet => new(FirstPersonCourse.GravelCentre.X + 0.1f, 0.06f, FirstPersonCourse.TunnelStart - 3f);

    protected override float Pitch => 0f;

    public override void Build(Scene scene)
    {
        base.Build(scene);
        var walk = new SceneObject("DemoWalk", scene).AddComponent<FirstPersonDemoWalk>();
        walk.WalkUntil = 2.8f;
        walk.Crouch = true;
    }
}

/// <summary>The first-person targets played by script from the start: the view swings onto each target in turn and shoots it down, reloading when the magazine is spent.</summary>
public sealed class FirstPersonTargetsDemoScene : FirstPersonScene
{
    public override string Name => "FirstPersonTargetsDemo";

    public override string? MenuTitle => null;

    protected override void Dress(Scene scene, FP_Controller walker, TargetRun run)
    {
        var gunner = new SceneObject("FirstPersonGunner", scene).AddComponent<FirstPersonGunner>();
        (gunner.Run, gunner.Walker) = (run, walker);
    }
}

/// <summary>The walker four metres from the nearest target puts two shots into it: the flash, the marks on the board and the hit marker, close up.</summary>
public sealed class FirstPersonShotsDemoScene : FirstPersonScene
{
    public override string Name => "FirstPersonShotsDemo";

    public override string? MenuTitle => null;

    protected override (Vector3 Feet, float Yaw) Spawn => (TargetSpots[0].Foot + new Vector3(1f, 0f, -4f), -14f);

    protected override void Dress(Scene scene, FP_Controller walker, TargetRun run)
    {
        var gunner = new SceneObject("FirstPersonGunner", scene).AddComponent<FirstPersonGunner>();
        (gunner.Run, gunner.Walker, gunner.MaxShots, gunner.TurnTime, gunner.Spread) = (run, walker, 2, 0.3f, 0.18f);
    }
}
