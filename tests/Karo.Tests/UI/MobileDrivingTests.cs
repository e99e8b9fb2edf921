/*
 * Drives the player's car on the proving ground through touch and tilt input alone, once for each
 * of three mobile control schemes. The scheme number goes into the settings before the scene
 * loads, and later picks the matching entry of the overlay's controls. Finger 0 holds the
 * accelerator to the end while finger 1, or the tilt, steers, so the final checks cover throttle
 * and steering working together.
 */
using System.Numerics;
using Karo.Content;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Tests.UI;

public sealed class MobileDrivingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_scheme_drives_the_car_on_the_proving_ground_and_steers_it_left(int scheme)
    {
        var dev = new ScriptedInputDevice { Acceleration = new Vector3(0f, 0f, -1f) };
        using var rt = TestRuntime.Create(out _, dev, mobile: true);
        GameContent.Install(rt);
        rt.Settings.SetInt(MobileUI.MobileControlsIndexKey, scheme);
        rt.Scenes.Load("ProvingGround");
        rt.StepFixed(30);
        var car = GameController.Instance!.PlayerCar1!;
        var overlay = PlayerController.Instance!.GetComponentInChildren<MobileUI>()!;
        var controls = overlay.AllControls[scheme];
        var start = car.Transform.Position;
        float heading = car.Transform.EulerAngles.Y;

        var gas = controls switch
        {
            ButtonControls b => b.AccelerationBtn!,
            AccelerometerControls a => a.AccelerationBtn!,
            _ => ((SteerWheelControls)controls).AccelerationBtn!,
        };
        dev.TouchDown(0, gas.ScreenCenter);
        rt.StepFixed(100);

        // Steer left: the left button, the device tilted left, the wheel turned a quarter counter-clockwise.
        switch (controls)
        {
            case ButtonControls b:
                dev.TouchDown(1, b.LeftSteerBtn!.ScreenCenter);
                break;
            case AccelerometerControls:
                // From lying flat at (0, 0, -1) this is a roll of about 30 degrees, atan(0.5 /
                // 0.85), with the vector's length still close to 1 g.
                dev.Acceleration = new Vector3(-0.5f, 0f, -0.85f);
                break;
            case SteerWheelControls w:
                var rect = (Karo.Engine.UI.RectTransform)w.SteerWheelUI!.Transform;
                var centre = rect.LocalPointToScreenPoint(rect.Rect.Center, null);
                // Screen Y grows downwards, so the finger lands at the top of the wheel. It then
                // goes round in 15 degree steps: at i = 6 the angle is -90 degrees and the offset
                // is (-80, 0), the wheel's left side.
                dev.TouchDown(1, centre + new Vector2(0f, -80f));
                rt.StepFixed(1);
                for (int i = 1; i <= 6; i++)
                {
                    float a = -i * 15f * Mathf.Deg2Rad;
                    dev.TouchMove(1, centre + (80f * new Vector2(MathF.Sin(a), -MathF.Cos(a))));
                    rt.StepFixed(1);
                }

                break;
        }

        rt.StepFixed(60);
        float travelled = Vector3.Distance(start, car.Transform.Position);
        // Signed and wrapped at 360 degrees, so a left turn reads negative even when the heading
        // passes through zero.
        float turned = Mathf.DeltaAngle(heading, car.Transform.EulerAngles.Y);
        Assert.True(travelled > 5f, $"travelled {travelled:0.0} m");
        Assert.True(car.CurrentSpeed > 4f, $"speed {car.CurrentSpeed:0.0} m/s");
        Assert.True(turned < -10f, $"turned {turned:0.0} degrees");
    }
}
