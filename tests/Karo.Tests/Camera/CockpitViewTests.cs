using Karo.Content;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Tests.CameraRig;

/// <summary>The cockpit view as a driver's head: it moves with the seat, a few degrees at most, whatever the car does.</summary>
public sealed class CockpitViewTests
{
    private sealed record Sway(float Angle, float Roll, float Offset, float Slide, float Speed);

    // The sedan from the proving ground's start, 5 s to reach 46 km/h and held there, then six seconds at full lock with a
    // pull of the hand brake that spins it.
    private static Sway FullLockCorner(bool lessRoll)
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        rt.Settings.SetInt(CameraController.CameraIndexKey + "0", 2);
        GameContent.Install(rt);
        PlayerOptions.Set(rt, PlayerOptions.LessRollKey, lessRoll ? 1 : 0);
        rt.Scenes.Load("ProvingGround");
        // Car and camera read at one pose: between frames the car is back at its step pose, the camera is not.
        rt.Physics.InterpolatePoses = false;
        rt.StepFrames(10, 1f / 60f);
        var car = GameController.Instance!.PlayerCar1!;
        var rig = (CameraController)PlayerController.Instance!.InitializeObjects[1];
        Assert.True(rig.ActivePreset!.IsFirstPerson);
        var eye = car.FirstPersonCameraPos!.Transform;
        var camera = rig.MainCamera!.Transform;

        const float Target = 46f / 3.6f;
        const int RunUp = 5 * 60;
        float angle = 0f, roll = 0f, offset = 0f, slide = 0f, speed = 0f;
        for (int frame = 0; frame < RunUp + (6 * 60); frame++)
        {
            // The keyboard drives through the shared axes, the map's own through the named ones.
            float throttle = Math.Clamp((Target - car.CurrentSpeed) * 2f, 0f, 1f), steer = frame >= RunUp ? 1f : 0f;
            keys.SetAxis("Acceleration", throttle);
            keys.SetAxis("Vertical", throttle);
            keys.SetAxis("Steer", steer);
            keys.SetAxis("Horizontal", steer);

            // A pull of the hand brake a second into the corner kicks the tail out.
            if (frame == RunUp + 60)
            {
                keys.Press(KeyCode.Space);
            }
            else if (frame == RunUp + 90)
            {
                keys.Release(KeyCode.Space);
            }

            rt.StepFrames(1, 1f / 60f);
            if (frame < RunUp)
            {
                speed = car.CurrentSpeed;
                continue;
            }

            angle = MathF.Max(angle, Rotations.Angle(camera.Rotation, eye.Rotation));
            roll = MathF.Max(roll, MathF.Abs(float.RadiansToDegrees(MathF.Asin(Math.Clamp(eye.InverseTransformDirection(camera.Right).Y, -1f, 1f)))));
            offset = MathF.Max(offset, (camera.Position - eye.Position).Length());
            slide = MathF.Max(slide, MathF.Abs(car.VelocityAngle));
        }

        return new Sway(angle, roll, offset, slide, speed * 3.6f);
    }

    [Fact]
    public void At_full_roll_and_sway_a_46_kmh_corner_spun_on_the_hand_brake_turns_the_view_a_few_degrees_and_the_head_under_a_centimetre()
    {
        var s = FullLockCorner(lessRoll: false);

        // The corner that swung the pillar over a third of the screen: the view turned with half the slide.
        Assert.InRange(s.Speed, 43f, 49f);
        Assert.True(s.Slide > 20f, $"{s}");
        Assert.InRange(s.Angle, 0f, CameraController.CockpitTrailLimit + CameraController.CockpitLookLimit + 0.1f);
        Assert.InRange(s.Roll, 0f, CameraController.CockpitTrailLimit + 0.1f);
        Assert.InRange(s.Offset, 0f, 0.01f);
    }

    [Fact]
    public void At_less_roll_and_sway_the_cockpit_view_stays_with_the_seat()
    {
        var s = FullLockCorner(lessRoll: true);
        Assert.True(s.Slide > 20f, $"{s}");
        Assert.InRange(s.Angle, 0f, 0.1f);
        Assert.InRange(s.Offset, 0f, 0.001f);
    }
}
