namespace Karo.Content.Scenes;

/// <summary>The start car drifting in circles on the pad: tyre smoke and black marks behind it.</summary>
public sealed class DriftDemoScene : EffectsDemoScene
{
    public override string Name => "DriftDemo";

    protected override void Dress(Karo.Engine.Scene scene, CarController car) =>
        Drive(scene, car, EffectsDemoDriver.DemoRun.Drift, new System.Numerics.Vector3(-7f, 4.5f, -10f));
}
