using System.Numerics;
using Karo.Content;
using Karo.Content.Player;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Tests.Player;

public sealed class OnFootSceneTests
{
    // Rebound, "Leave / enter car" gets the player in as well as out, and the shipped F no longer does.
    [Theory]
    [InlineData(KeyCode.F, null)]
    [InlineData(KeyCode.G, "G")]
    public void The_player_walks_up_to_a_parked_car_looks_down_at_it_gets_in_and_out_again_by_the_drivers_door(KeyCode enter, string? rebound)
    {
        var dev = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, dev);
        GameContent.Install(rt);
        if (rebound is not null)
        {
            Bindings.Set(rt, Bindings.Actions.Single(a => a.Id == "EnterExit"), gamepad: false, rebound);
        }

        rt.Scenes.Load("OnFoot");
        rt.StepFixed(20);
        Assert.Null(GameController.Instance);
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>()!;
        var sedan = SceneObject.FindObjectsOfType<CarController>().OrderBy(c => c.Transform.Position.Z).First();

        // From the start the car is over 3 m away: the key does nothing.
        Press(rt, dev, enter);
        Assert.True(walker.SceneObject.ActiveSelf);

        dev.SetAxis("Vertical", 1f);
        rt.StepFixed(18);
        dev.SetAxis("Vertical", 0f);
        dev.SetAxis("Mouse Y", -3f);
        rt.StepFixed(5);
        dev.ClearAxis("Mouse Y");
        rt.StepFixed(5);
        if (rebound is not null)
        {
            Press(rt, dev, KeyCode.F);
            Assert.True(walker.SceneObject.ActiveSelf);
        }

        Press(rt, dev, enter);

        Assert.False(walker.SceneObject.ActiveSelf);
        var rig = PlayerController.Instance!;
        Assert.Same(sedan, rig.Car);
        Assert.Same(rig.InitializeObjects[0], sedan.CarControl);

        Press(rt, dev, enter);

        Assert.True(walker.SceneObject.ActiveSelf);
        Assert.False(rig.IsInitialized);
        var t = sedan.Transform;
        var offset = walker.Transform.Position - t.Position;
        float side = sedan.SteerWheel is { } wheel && wheel.Transform.LocalPosition.X < 0f ? -1f : 1f;
        var mover = walker.GetComponent<CharacterMover>()!;
        Assert.Equal(side * ((sedan.Bounds.Size.X * 0.5f) + mover.Radius), Vector3.Dot(offset, t.Right), 2);
        Assert.Equal(WalkerTemplate.Height * 0.5f, offset.Y, 2);
        Assert.True(Vector3.Dot(walker.Transform.Forward, t.Forward) > 0.99f);
        Assert.Same(walker.CameraParent, walker.Camera!.Transform.Parent!.SceneObject);
        Assert.True(walker.Camera.SceneObject.ActiveInHierarchy);
        Assert.Same(walker.Camera, Karo.Engine.Rendering.Camera.Main);
    }

    private static void Press(Runtime rt, ScriptedInputDevice dev, KeyCode key)
    {
        dev.Press(key);
        rt.StepFixed(1);
        dev.Release(key);
        rt.StepFixed(1);
    }
}
