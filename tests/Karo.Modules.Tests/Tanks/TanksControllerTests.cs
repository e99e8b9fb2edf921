/*
 * Runs a TankRig under scripted input and checks the tank controller from outside, through wheel
 * torques, body motion, tread offset and component switches. Each test creates a runtime around
 * the shared input device, lays the ground, builds the rig and sets controlVehicle, then changes
 * input and steps frames of 0.02 s before it asserts. Input has to be set before the step, since
 * the controller reacts while frames run.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Modules.Guns;

namespace Karo.Modules.Tests.Tanks;

public sealed class TanksControllerTests
{
    private readonly ScriptedInputDevice input = new();

    /// <summary>
    /// The rows pin the order of precedence: the brake beats steering, and steering beats the
    /// throttle. Steering gives 3000 times h on the left track and its negative on the right, so h
    /// = 0.5 yields 1500 and -1500; throttle alone gives 1500 on both.
    /// </summary>
    [Theory]
    // h, v, space → torque on each left wheel, on each right wheel, brake on every wheel
    [InlineData(0f, 1f, false, 1500f, 1500f, 0f)]
    [InlineData(-1f, 0f, false, -3000f, 3000f, 0f)]
    [InlineData(1f, 1f, false, 3000f, -3000f, 0f)] // the throttle is not read while turning
    [InlineData(0.5f, -1f, false, 1500f, -1500f, 0f)]
    [InlineData(0f, 1f, true, 0f, 0f, 1000f)]
    [InlineData(-1f, 1f, true, 0f, 0f, 1000f)]
    public void Tracks_get_skid_steering_torque_and_the_space_bar_brakes_every_wheel(float h, float v, bool space, float left, float right, float brake)
    {
        using var rt = TestRuntime.Create(out _, input);
        TankRig.Ground();
        var rig = TankRig.Build(Vector3.Zero);
        rig.Tank.controlVehicle = true;
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);
        input.SetKey(KeyCode.Space, space);
        rt.StepFrames(3, 0.02f);

        Assert.All(rig.Tank.leftTrack.wheelsCollider, w => Assert.Equal((left, brake), (w.MotorTorque, w.BrakeTorque)));
        Assert.All(rig.Tank.rightTrack.wheelsCollider, w => Assert.Equal((right, brake), (w.MotorTorque, w.BrakeTorque)));
    }

    /// <summary>
    /// The first two frames run with the throttle held below top speed, so the later zero torque
    /// comes from the speed and not from missing input.
    /// </summary>
    [Fact]
    public void Above_top_speed_no_track_drives_but_the_brake_still_works()
    {
        using var rt = TestRuntime.Create(out _, input);
        TankRig.Ground();
        var rig = TankRig.Build(Vector3.Zero);
        rig.Tank.controlVehicle = true;
        input.SetAxis("Vertical", 1f);
        rt.StepFrames(2, 0.02f);

        // 21 km/h written in metres per second, about 5.83, just over the 20 km/h limit. Setting
        // it directly is needed because the tank's own drive stops at the limit.
        rig.Body.Velocity = new Vector3(0f, 0f, 21f / 3.6f);
        rt.StepFrames(1, 0.02f);
        // A range and not an exact 21, because the physics step may change the speed a little.
        Assert.InRange(rig.Tank.currentSpeed, 20f, 22f);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.MotorTorque));

        input.Press(KeyCode.Space);
        rt.StepFrames(1, 0.02f);
        Assert.All(rig.Wheels, w => Assert.Equal(1000f, w.BrakeTorque));
    }

    [Fact]
    public void Driven_tank_moves_turns_on_the_spot_and_its_wheels_bones_and_tread_follow()
    {
        using var rt = TestRuntime.Create(out _, input);
        TankRig.Ground();
        var rig = TankRig.Build(Vector3.Zero);
        var tread = new Material("Tread");
        rig.Tank.leftTracksMat = tread;
        rig.Tank.controlVehicle = true;
        // One second without throttle lets the tank settle on its suspension before the drive is
        // measured.
        rt.StepFrames(50, 0.02f);

        input.SetAxis("Vertical", 1f);
        rt.StepFrames(100, 0.02f);
        var z = rig.Body.Position.Z;
        Assert.True(z > 2f, $"the tank drove {z:F2} m in 2 s");
        // Top speed 20 km/h (5.6 m/s) caps it, whatever the torque.
        Assert.InRange(rig.Tank.currentSpeed, 5f, 23f);

        // The tread runs with the ground at a steady speed: one texture repeat per turn of the second road
        // wheel, so over a second its offset moves on by the distance driven over the wheel's circumference.
        float treadRun = 0f, offset = tread.TextureOffset.Y;
        var from = rig.Body.Position;
        for (int i = 0; i < 50; i++)
        {
            rt.StepFrames(1, 0.02f);
            // The offset wraps at 1, so the difference is unwrapped to between -0.5 and 0.5. From
            // 0.95 to 0.05 the raw step is -0.9; adding 0.5 gives -0.4, Repeat makes that 0.6, and
            // the result is 0.1. This holds while a frame moves the tread by less than half a
            // repeat; at 5.6 m/s it is about 0.05.
            treadRun += Karo.Engine.Mathematics.Mathf.Repeat(tread.TextureOffset.Y - offset + 0.5f, 1f) - 0.5f;
            offset = tread.TextureOffset.Y;
        }

        float driven = rig.Body.Position.Z - from.Z;
        // One repeat is one wheel turn, 2π times 0.35 or about 2.2 m of ground.
        float treadMetres = treadRun * 2f * MathF.PI * TankRig.WheelRadius;
        Assert.True(driven > 2f, $"the tank drove {driven:F2} m in the second");
        Assert.InRange(treadMetres, driven * 0.9f, driven * 1.1f);
        Assert.InRange(tread.TextureOffset.Y, 0f, 1f);
        Assert.Equal(1f, tread.TextureOffset.X);

        var wheel = rig.Tank.leftTrack.wheelsCollider[0];
        wheel.GetWorldPose(out var pose, out _);
        // The model may differ a little from the collider's pose, but the bone must sit where the
        // model does.
        Assert.True(Vector3.Distance(pose, rig.Tank.leftTrack.wheelsTransform[0].Position) < 0.2f);
        Assert.True(Vector3.Distance(rig.Tank.leftTrack.wheelsTransform[0].Position, rig.Tank.leftTrack.wheelsBones[0].Position) < 1e-4f);

        input.SetAxis("Vertical", 0f);
        // Two seconds of braking take out the forward speed, so the distance checked below comes
        // from turning and not from coasting.
        input.Press(KeyCode.Space);
        rt.StepFrames(100, 0.02f);
        input.Release(KeyCode.Space);
        input.SetAxis("Horizontal", 1f);
        var before = rig.Body.Position;
        float yaw0 = rig.Tank.Transform.EulerAngles.Y;
        rt.StepFrames(100, 0.02f);
        // The signed shortest angle, which copes with yaw passing 360°. A turn of more than 180°
        // would read as negative, so the run must stay short enough.
        float turned = Karo.Engine.Mathematics.Mathf.DeltaAngle(yaw0, rig.Tank.Transform.EulerAngles.Y);
        Assert.True(turned > 20f, $"turned {turned:F1}° to the right in 2 s");
        Assert.True(Vector3.Distance(before, rig.Body.Position) < 1.5f, "turning on the spot stays on the spot");
    }

    [Fact]
    public void Without_control_the_gun_turret_and_engine_sound_are_off()
    {
        using var rt = TestRuntime.Create(out _, input);
        TankRig.Ground();
        var rig = TankRig.Build(Vector3.Zero);
        // Control is switched on first so that the later checks see the parts being turned off,
        // not merely never started.
        rig.Tank.controlVehicle = true;
        rt.StepFrames(2, 0.02f);
        Assert.True(rig.Tank.GetComponent<GunsController>()!.gunsActive);
        Assert.True(rig.Tank.GetComponent<TurretController>()!.turretActive);

        rig.Tank.controlVehicle = false;
        rt.StepFrames(2, 0.02f);
        Assert.False(rig.Tank.GetComponent<GunsController>()!.gunsActive);
        Assert.False(rig.Tank.GetComponent<TurretController>()!.turretActive);
        Assert.False(rig.Tank.GetComponent<Karo.Engine.Audio.AudioSource>()!.Enabled);
    }
}
