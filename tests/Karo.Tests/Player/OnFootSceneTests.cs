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
        using var rt = Street(dev, rebound);
        Assert.Null(GameController.Instance);
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>()!;
        var sedan = SceneObject.FindObjectsOfType<CarController>().OrderBy(c => c.Transform.Position.Z).First();

        // From the start the car is over 3 m away: the key does nothing.
        Press(rt, dev, enter);
        Assert.True(walker.SceneObject.ActiveSelf);

        WalkUpToTheSedan(rt, dev);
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

    // The OnFoot street, "Leave / enter car" rebound to a key when one is given.
    private static Runtime Street(ScriptedInputDevice dev, string? rebound)
    {
        var rt = TestRuntime.Create(out _, dev);
        GameContent.Install(rt);
        if (rebound is not null)
        {
            Bindings.Set(rt, Bindings.Actions.Single(a => a.Id == "EnterExit"), gamepad: false, rebound);
        }

        rt.Scenes.Load("OnFoot");
        rt.StepFixed(20);
        return rt;
    }

    // Walks the player from the start up to the sedan's side and looks down at it: in reach.
    private static void WalkUpToTheSedan(Runtime rt, ScriptedInputDevice dev)
    {
        dev.SetAxis("Vertical", 1f);
        rt.StepFixed(18);
        dev.SetAxis("Vertical", 0f);
        dev.SetAxis("Mouse Y", -3f);
        rt.StepFixed(5);
        dev.ClearAxis("Mouse Y");
        rt.StepFixed(5);
    }

    [Theory]
    [InlineData(null, false, "F: get in")]
    [InlineData("G", false, "G: get in")]
    [InlineData(null, true, "F / B (east): get in")]
    public void The_get_in_prompt_names_the_key_the_player_bound_and_shows_only_while_a_car_is_in_reach(string? rebound, bool pad, string prompt)
    {
        var dev = new ScriptedInputDevice();
        dev.Gamepad(0).Connected = pad;
        using var rt = Street(dev, rebound);
        var hud = SceneObject.FindObjectOfType<Karo.Content.Scenes.OnFootPrompt>()!;
        Assert.False(hud.Showing.Shown);

        WalkUpToTheSedan(rt, dev);
        Assert.Equal((true, prompt), hud.Showing);

        // Paused, the HUD is hidden; in the car it goes with the walker.
        Press(rt, dev, KeyCode.Escape);
        rt.StepFixed(2);
        Assert.False(hud.CanvasObject!.ActiveInHierarchy);
        Press(rt, dev, KeyCode.Escape);
        rt.StepFixed(8);
        Assert.True(hud.CanvasObject.ActiveInHierarchy);
        Press(rt, dev, rebound is null ? KeyCode.F : KeyCode.G);
        Assert.NotNull(PlayerController.Instance!.Car);
        Assert.False(hud.CanvasObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The sedan with cars drawn up beside it, the player getting out: beside the driver's door when it is free, else
    /// where the walker has room, never with its eye inside another car.
    /// </summary>
    [Theory]
    [InlineData("none", "driver's side")]
    [InlineData("driver's side", "passenger's side")]
    [InlineData("both sides", "behind")]
    public void Getting_out_beside_a_car_alongside_puts_the_walker_where_there_is_room(string blocked, string expected)
    {
        using var rt = Street(new ScriptedInputDevice(), null);
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>()!;
        var cars = SceneObject.FindObjectsOfType<CarController>().OrderBy(c => c.Transform.Position.Z).ToArray();
        var sedan = cars[0];
        var t = sedan.Transform;
        float driver = sedan.SteerWheel is { } wheel && wheel.Transform.LocalPosition.X < 0f ? -1f : 1f;

        // The other two cars, 0.3 m off the sedan's flank: too narrow for a walker.
        var flanks = blocked switch { "driver's side" => new[] { driver }, "both sides" => new[] { driver, -driver }, _ => [] };
        for (int i = 0; i < flanks.Length; i++)
        {
            var other = cars[i + 1];
            float gap = (sedan.Bounds.Size.X + other.Bounds.Size.X) * 0.5f + 0.3f;
            other.GetComponent<RigidBody>()!.Position = t.Position + (t.Right * (flanks[i] * gap)) + new Vector3(0f, 0.05f, 0f);
        }

        rt.StepFixed(30);
        walker.Transform.SetPositionAndRotation(t.Position - (t.Right * (driver * 0.2f)) + new Vector3(0f, 3f, 0f), Quaternion.Identity);
        walker.CameraParentInCar = null;
        walker.SceneObject.SetActive(false);
        var rig = PlayerController.GetOrCreatePlayerController()!;
        walker.PlayerControllerForCar = rig;
        rig.EnterInCar(sedan);
        rig.OnExitAction += walker.OnExitFromCar;
        rt.StepFixed(5);
        rig.ExitFromCar();
        rt.StepFixed(30);

        var offset = walker.Transform.Position - t.Position;
        float across = Vector3.Dot(offset, t.Right) * driver, along = Vector3.Dot(offset, t.Forward);
        string where = across > 0.5f ? "driver's side" : across < -0.5f ? "passenger's side" : along < 0f ? "behind" : "in front";
        Assert.Equal(expected, where);

        // The eye is clear of every car by most of the capsule's radius.
        var eye = walker.Camera!.Transform.Position;
        var near = new Collider[16];
        int n = rt.Physics.OverlapSphere(eye, walker.GetComponent<CharacterMover>()!.Radius * 0.8f, near, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        Assert.DoesNotContain(near.Take(n), c => c.GetComponentInParent<CarController>() is not null);
    }

    private static void Press(Runtime rt, ScriptedInputDevice dev, KeyCode key)
    {
        dev.Press(key);
        rt.StepFixed(1);
        dev.Release(key);
        rt.StepFixed(1);
    }
}
