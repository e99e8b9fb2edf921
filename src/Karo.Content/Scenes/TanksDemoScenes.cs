using System.Numerics;
using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>The Tanks scene with the tank chosen, its turret swung to the crates and a shell fired at them at 2.9 s, seen from behind.</summary>
public sealed class TanksDemoScene : TanksScene
{
    public override string Name => "TanksDemo";

    public override string? MenuTitle => null;

    protected override void Dress(Scene scene, Vehicles vehicles) =>
        TanksDemoDirector.Add(scene, vehicles.Manager, vehicles.Orbit, vehicles.Tank.SceneObject, yaw: 32f, pitch: 3f, fireAt: 2.9f,
            showFrom: new Vector3(-8f, 3.5f, -7f), lookAt: new Vector3(7f, 1f, 14f), hud: vehicles.Hud);
}

/// <summary>The tank aiming at the crates, its turret turned 32° right, seen from in front.</summary>
public sealed class TanksAimDemoScene : TanksScene
{
    public override string Name => "TanksAimDemo";

    public override string? MenuTitle => null;

    protected override void Dress(Scene scene, Vehicles vehicles) =>
        TanksDemoDirector.Add(scene, vehicles.Manager, vehicles.Orbit, vehicles.Tank.SceneObject, yaw: 32f, pitch: 3f, fireAt: -1f,
            showFrom: new Vector3(-3f, 7f, 10f), lookAt: new Vector3(1f, 1f, 1f), hud: vehicles.Hud);
}

/// <summary>The Tanks scene with the buggy chosen and seen from its front quarter.</summary>
public sealed class TanksBuggyDemoScene : TanksScene
{
    public override string Name => "TanksBuggyDemo";

    public override string? MenuTitle => null;

    protected override void Dress(Scene scene, Vehicles vehicles) =>
        TanksDemoDirector.Add(scene, vehicles.Manager, vehicles.Orbit, vehicles.Buggy.SceneObject, yaw: 150f, pitch: 14f, fireAt: -1f, distance: 6f);
}

/// <summary>The Tanks targets played by script in the tank: the camera swings onto each target in turn and fires until all are down.</summary>
public sealed class TanksTargetsDemoScene : TanksScene
{
    public override string Name => "TanksTargetsDemo";

    public override string? MenuTitle => null;

    protected override void Dress(Scene scene, Vehicles vehicles)
    {
        var gunner = new SceneObject("TanksGunner", scene).AddComponent<TanksGunner>();
        (gunner.Hud, gunner.Run, gunner.Manager, gunner.Orbit, gunner.Vehicle) =
            (vehicles.Hud, vehicles.Hud.Run, vehicles.Manager, vehicles.Orbit, vehicles.Tank.SceneObject);
    }
}
