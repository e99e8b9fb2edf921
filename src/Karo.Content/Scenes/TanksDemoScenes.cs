namespace Karo.Content.Scenes;

/// <summary>The Tanks scene with the tank chosen, its turret swung to the crates and a shell on its way to them.</summary>
public sealed class TanksDemoScene : TanksScene
{
    public override string Name => "TanksDemo";

    public override string? MenuTitle => null;

    protected override void Dress(Vehicles vehicles)
    {
        var director = new Karo.Engine.SceneObject("TanksDemoDirector").AddComponent<TanksDemoDirector>();
        director.Manager = vehicles.Manager;
        director.Orbit = vehicles.Orbit;
        director.Vehicle = vehicles.Tank.SceneObject;
        director.Yaw = 38f;
        director.Pitch = 6f;
        director.FireAt = 2.2f;
    }
}

/// <summary>The Tanks scene with the buggy chosen and seen from its front quarter.</summary>
public sealed class TanksBuggyDemoScene : TanksScene
{
    public override string Name => "TanksBuggyDemo";

    public override string? MenuTitle => null;

    protected override void Dress(Vehicles vehicles)
    {
        var director = new Karo.Engine.SceneObject("TanksDemoDirector").AddComponent<TanksDemoDirector>();
        director.Manager = vehicles.Manager;
        director.Orbit = vehicles.Orbit;
        director.Vehicle = vehicles.Buggy.SceneObject;
        director.Yaw = 150f;
        director.Pitch = 14f;
        director.Distance = 6f;
    }
}
