/*
 * Drives an on-foot walker through a scripted touch device on a mobile runtime, once with the move
 * stick and once with the get-in button. Touches are read as frames are stepped, so a press and
 * the move or release after it fall in separate frames.
 */
using System.Numerics;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Tests.Player;

public sealed class WalkerSticksTests : IDisposable
{
    private readonly ScriptedInputDevice dev = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly Runtime rt;

    public WalkerSticksTests() => rt = OnFootTests.Create(dev, mobile: true, out _);

    public void Dispose() => rt.Dispose();

    [Fact]
    public void With_a_finger_on_the_move_stick_only_the_walker_walks_and_the_look_is_still()
    {
        var walker = OnFootTests.Walker(new Vector3(0f, WalkerTemplate.Height * 0.5f, 0f), 0f);
        rt.StepFrames(3, 1f / 60f);
        var input = walker.Input!;
        Assert.True(input.PfrentForUI!.ActiveSelf);
        var stick = (RectTransform)input.MoveStick!.Transform;
        var centre = stick.LocalPointToScreenPoint(stick.Rect.Center, null);

        // The mouse axis would turn the walker if the look came from it.
        dev.SetAxis("Mouse X", 5f);
        dev.TouchDown(0, centre);
        rt.StepFrames(1, 1f / 60f);
        // The offset is negative in Y while the stick reads positive, so screen Y grows downwards.
        dev.TouchMove(0, centre + new Vector2(0f, -300f));
        var start = walker.Transform.Position;
        var heading = walker.Transform.Rotation;
        rt.StepFrames(30, 1f / 60f);

        Assert.Equal(17f / 23f, input.MoveInput.Y, 3);
        Assert.Equal(Vector2.Zero, input.ViewInput);
        Assert.Equal(heading, walker.Transform.Rotation);
        float walked = walker.Transform.Position.Z - start.Z;
        // Thirty frames of 1/60 s make 0.5 s, so the expected distance is 0.5 * 5 * 17/23, about
        // 1.85; the range runs from about 1.66 to 1.94.
        Assert.InRange(walked, 0.9f * 0.5f * 5f * 17f / 23f, 1.05f * 0.5f * 5f * 17f / 23f);
    }

    [Fact]
    public void The_get_in_button_enters_the_car_looked_at()
    {
        var car = OnFootTests.Car(new Vector3(0f, 1f, 0f), 0f);
        // Stands 2.4 to the side of the car, turned 90 degrees to face it, since the button acts
        // on the car looked at.
        var walker = OnFootTests.Walker(new Vector3(-2.4f, WalkerTemplate.Height * 0.5f, 0f), 90f);
        rt.StepFrames(3, 1f / 60f);

        dev.TouchDown(0, walker.Input!.EntrerInCarBtn!.ScreenCenter);
        rt.StepFrames(1, 1f / 60f);
        dev.TouchUp(0);
        rt.StepFrames(1, 1f / 60f);

        Assert.False(walker.SceneObject.ActiveSelf);
        Assert.True(car.IsPlayerVehicle);

        // The mobile rig now drives, and offers the way out.
        var overlay = PlayerController.Instance!.GetComponentInChildren<MobileUI>()!;
        // The overlay gets a frame to refresh before its exit button is checked.
        rt.StepFrames(1, 1f / 60f);
        Assert.True(overlay.ExitFromCar!.SceneObject.ActiveInHierarchy);
    }
}
