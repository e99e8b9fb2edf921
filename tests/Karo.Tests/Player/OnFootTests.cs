/*
 * Checks the walker on flat ground beside a box-shaped car: getting in by key, getting out, mouse
 * look and the missing-input message. The constructor calls Create for a runtime with rigs, ground
 * and a main camera; Car and Walker then place the two parties, and Step and PressF advance time.
 * Car and Walker are given no runtime, so Create must have run before them. xUnit makes a new
 * instance per test, so device, runtime and log are not shared between tests.
 */
using System.Numerics;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.UI;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Player;

public sealed class OnFootTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ScriptedInputDevice dev = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly Runtime rt;
    private readonly CaptureLogSink log;

    public OnFootTests() => rt = Create(dev, mobile: false, out log);

    public void Dispose() => rt.Dispose();

    /// <summary>A runtime with the shipped rigs, flat ground, an event system and a main camera for the walker to take.</summary>
    internal static Runtime Create(ScriptedInputDevice dev, bool mobile, out CaptureLogSink log)
    {
        var rt = PlayerFixture.Create(out log, new List<string>(), mobile: mobile, rigs: false, input: dev);
        // The fixture was asked for no rigs, so the shipped ones are set here. Both platforms get
        // theirs, whatever the mobile argument says.
        B.ResourcesSettings.PlayerControllerTemplate = PlayerRigs.CreateTemplate(mobile: false).GetComponent<PlayerController>();
        B.ResourcesSettings.PlayerControllerTemplate_ForMobile = PlayerRigs.CreateTemplate(mobile: true).GetComponent<PlayerController>();
        rt.Scenes.LoadBuilt("OnFoot", _ => { });
        // These objects come after the load, as loading a scene clears out those of the previous
        // one.
        VehicleFixture.FlatGround();
        UiFactory.CreateEventSystem();
        new SceneObject("MainCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        return rt;
    }

    /// <summary>
    /// The position is that of the body's centre, so callers pass half the walker's height to put
    /// the feet on the ground.
    /// </summary>
    internal static SimpleCharacterController Walker(Vector3 at, float yaw) =>
        SceneObject.Instantiate(WalkerTemplate.CreateTemplate(), at, Rotations.Euler(0f, yaw, 0f)).GetComponent<SimpleCharacterController>()!;

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void Pressing_F_gets_into_the_car_looked_at_within_two_metres(float distance, bool entered)
    {
        var car = Car(new Vector3(0f, 1f, 0f), 0f);
        // The car's box is 1.8 m wide, so its side is at x = -0.9. A distance of 1.5 puts the
        // walker at -2.4 and one of 2.5 at -3.4, and the yaw of 90 turns it towards the car.
        var walker = Walker(new Vector3(-0.9f - distance, WalkerTemplate.Height * 0.5f, 0f), 90f);
        Step(10);

        PressF();

        Assert.Equal(!entered, walker.SceneObject.ActiveSelf);
        Assert.Equal(entered, car.IsPlayerVehicle);
        if (entered)
        {
            var rig = PlayerController.Instance!;
            Assert.Same(rig.InitializeObjects[0], car.CarControl);
            Assert.Same(rig.GetComponentInChildren<CameraController>(true)!.CameraParentTransform, walker.Camera!.Transform.Parent!.SceneObject);
        }
    }

    [Fact]
    public void The_press_that_gets_in_does_not_also_get_out_and_the_next_one_leaves_with_the_camera_back()
    {
        var car = Car(new Vector3(0f, 1f, 0f), 0f);
        var walker = Walker(new Vector3(-2.4f, WalkerTemplate.Height * 0.5f, 0f), 90f);
        Step(10);
        dev.Press(KeyCode.F);
        // F stays down for five frames. If holding counted as pressing, the player would get out
        // again on a later frame.
        Step(5);
        Assert.False(walker.SceneObject.ActiveSelf);

        dev.Release(KeyCode.F);
        Step();
        PressF();
        Assert.True(walker.SceneObject.ActiveSelf);
        Assert.False(car.IsPlayerVehicle);
        Assert.Same(walker.CameraParent, walker.Camera!.Transform.Parent!.SceneObject);
        Step(5);
        Assert.True(walker.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(-0.4f, -1f)]
    [InlineData(0.4f, 1f)]
    [InlineData(null, 1f)]
    public void Leaving_puts_the_walker_on_the_steering_wheels_side_facing_along_the_car(float? wheelX, float side)
    {
        var car = Car(new Vector3(10f, 0.8f, 5f), 30f, wheelX);
        var walker = Walker(new Vector3(0f, WalkerTemplate.Height * 0.5f, 0f), 0f);
        Step(2);
        var rig = PlayerController.GetOrCreatePlayerController()!;
        // Enters the car without walking up to it. The walker is given its rig and subscribed to
        // OnExitAction by hand, so that ExitFromCar leads to OnExitFromCar, which places it.
        walker.PlayerControllerForCar = rig;
        rig.OnExitAction += walker.OnExitFromCar;
        rig.EnterInCar(car);
        walker.SceneObject.SetActive(false);
        Step(2);

        rig.ExitFromCar();

        var t = car.Transform;
        // The car stands at 30 degrees, so the step to the side must follow the car's own right
        // axis, not the world's. Height is counted from the car's origin at 0.8, not from the
        // ground.
        var expected = t.Position + (t.Right * side * ((car.Bounds.Size.X * 0.5f) + WalkerTemplate.Radius)) + new Vector3(0f, WalkerTemplate.Height * 0.5f, 0f);
        Assert.True(Vector3.Distance(expected, walker.Transform.Position) < 1e-3f, $"walker at {walker.Transform.Position}, expected {expected}");
        Assert.True(Vector3.Dot(walker.Transform.Forward, t.Forward) > 0.999f);
        Assert.True(walker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pointer_jump_as_the_window_opens_does_not_turn_the_walker_and_looking_up_stops_at_45_degrees()
    {
        var walker = Walker(new Vector3(0f, WalkerTemplate.Height * 0.5f, 0f), 0f);
        var heading = walker.Transform.Rotation;
        dev.SetAxis("Mouse X", 60f);
        Step(2);
        dev.ClearAxis("Mouse X");
        Step(5);
        Assert.Equal(heading, walker.Transform.Rotation);

        // Several frames have passed, so mouse input counts now. Negative angles look up, and the
        // large push has to stop at -45.
        dev.SetAxis("Mouse Y", 20f);
        Step(4);

        Assert.Equal(-SimpleCharacterController.MaxVerticalAngle, walker.CameraVerticalAngle);
        Assert.True(Quaternion.Dot(Rotations.Euler(-45f, 0f, 0f), walker.Camera!.Transform.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void A_missing_input_is_one_error_line()
    {
        var obj = new SceneObject("Walker");
        // Kept inactive while the components are added, so that both are present, with no input
        // assigned, when the object wakes.
        obj.SetActive(false);
        obj.AddComponent<CharacterMover>();
        obj.AddComponent<SimpleCharacterController>();
        obj.SetActive(true);
        Step();
        Assert.Equal(1, log.Count("Input for CharacterController is null"));
    }

    private void PressF()
    {
        dev.Press(KeyCode.F);
        Step();
        dev.Release(KeyCode.F);
        Step();
    }

    internal static CarController Car(Vector3 at, float yaw, float? wheelX = null)
    {
        var car = PlayerFixture.Car("Car", at);
        car.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        // A van's height: a level look from the eye, 1.6 m up, meets its side.
        car.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.8f, 4f);
        // With a null wheelX no steering wheel is added here, and leaving the car is then expected
        // on the right.
        if (wheelX is { } x)
        {
            car.SteerWheel = car.SceneObject.CreateChild("SteerWheel");
            car.SteerWheel.Transform.LocalPosition = new Vector3(x, 0.3f, 0.5f);
        }

        return car;
    }

    private void Step(int frames = 1) => rt.StepFrames(frames, Frame);
}
