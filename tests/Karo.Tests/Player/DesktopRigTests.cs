/*
 * Loads the installed proving ground, checks that rig, car and main camera are wired to each
 * other, then holds the throttle axis and checks that the car moves.
 */
using Karo.Content;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Tests.Player;

public sealed class DesktopRigTests
{
    [Fact]
    public void The_proving_ground_puts_the_player_in_a_car_driven_by_the_keyboard_seen_through_the_rig()
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        rt.StepFixed(60);

        var rig = PlayerController.Instance!;
        // Count and order are checked as well as the types, and the casts and lookups below rely
        // on entries 0 and 1.
        Assert.Collection(rig.InitializeObjects,
            i => Assert.IsType<CarControllerInput>(i),
            c => Assert.IsType<CameraController>(c),
            h => Assert.IsType<CarStateUI>(h),
            t => Assert.IsType<TelemetryOverlay>(t),
            t => Assert.IsType<TuningReloader>(t));
        var car = GameController.Instance!.PlayerCar1!;
        Assert.Same(rig.InitializeObjects[0], car.CarControl);
        var cameraRig = (CameraController)rig.InitializeObjects[1];
        Assert.Same(cameraRig.MainCamera, Camera.Main);
        Assert.Equal(PlayerRigs.ViewNames[0], cameraRig.ActivePreset!.PresetName);

        var start = car.Transform.Position;
        keys.SetAxis("Vertical", 1f);
        rt.StepFixed(150);
        // The distance is a straight line in any direction, so this proves movement and not
        // heading.
        Assert.True((car.Transform.Position - start).Length() > 5f, $"moved {(car.Transform.Position - start).Length()} m");
    }
}
