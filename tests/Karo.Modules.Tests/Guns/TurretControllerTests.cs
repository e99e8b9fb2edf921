/*
 * Tests how a turret follows the tagged camera: its aim within the yaw and pitch limits, its turn
 * rate, and its behaviour without a camera. Turret builds a vehicle with a base and a barrel, and
 * Aim places the camera so that its aim point falls at a chosen offset from the base. A frame is
 * run after building and before aiming, and the angles are read back as local rotations of base
 * and barrel.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Modules.Guns;

namespace Karo.Modules.Tests.Guns;

public sealed class TurretControllerTests
{
    private static TurretController Turret(out SceneObject camera)
    {
        camera = new SceneObject("OrbitCamera") { Tag = TurretController.CameraTag };
        var vehicle = new SceneObject("Vehicle");
        vehicle.SetActive(false);
        // The vehicle stands away from the origin and the base above it, so mixing up world and
        // local positions would show in the angles.
        vehicle.Transform.Position = new Vector3(3f, 0f, -2f);
        var turretBase = vehicle.CreateChild("Base");
        turretBase.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var barrel = turretBase.CreateChild("Barrel");
        var turret = vehicle.AddComponent<TurretController>();
        turret.baseTurret = turretBase.Transform;
        turret.barrelTurret = barrel.Transform;
        turret.turretActive = true;
        vehicle.SetActive(true);
        return turret;
    }

    // The camera placed so that its aim point (20 m ahead of it) lies at a point relative to the turret base.
    private static void Aim(SceneObject camera, TurretController turret, Vector3 fromBase)
    {
        var target = turret.baseTurret!.Position + fromBase;
        // For an offset of (20, 0, 0) the base at (3, 1.5, -2) gives the target (23, 1.5, -2) and
        // the camera position (23, 1.5, -22), looking along +Z.
        camera.Transform.Position = target - Vector3.UnitZ * 20f;
        camera.Transform.Rotation = Quaternion.Identity;
    }

    [Theory]
    // aim point from the base → base yaw, barrel pitch (negative up), degrees
    [InlineData(20f, 0f, 0f, 60f, 0f)] // 90° right: held at the right limit
    [InlineData(-20f, 0f, 0f, -60f, 0f)]
    [InlineData(10f, 0f, 17.32f, 30f, 0f)] // 30° right: inside the limit
    [InlineData(0f, -10f, 10f, 0f, 5f)] // 45° below: depressed 5° at most
    [InlineData(0f, 30f, 10f, 0f, -60f)] // 72° above: raised 60° at most
    [InlineData(0f, 5f, 10f, 0f, -26.57f)]
    public void The_turret_aims_at_the_camera_point_within_its_limits(float x, float y, float z, float yaw, float pitch)
    {
        using var rt = TestRuntime.Create();
        var turret = Turret(out var camera);
        // At 3000° a second one 0.02 s step covers 60°, so the turn rate does not affect the
        // settled angles.
        turret.turnRate = 3000f;
        rt.StepFrames(1, 0.02f);
        Aim(camera, turret, new Vector3(x, y, z));
        rt.StepFrames(20, 0.02f);

        // Euler angles may be read as 0 to 360°; DeltaAngle from zero makes them signed, so 300°
        // compares as -60°.
        Assert.Equal(yaw, Mathf.DeltaAngle(0f, turret.baseTurret!.LocalEulerAngles.Y), 1);
        Assert.Equal(pitch, Mathf.DeltaAngle(0f, turret.barrelTurret!.LocalEulerAngles.X), 1);
        Assert.True(Vector3.Distance(turret.lookPos, turret.lookPosTransform!.Transform.Position) < 1e-4f);
        Assert.Equal("LookPos", turret.lookPosTransform.Name);
    }

    [Fact]
    public void The_turret_turns_at_most_30_degrees_a_second_and_only_while_active()
    {
        using var rt = TestRuntime.Create();
        var turret = Turret(out var camera);
        rt.StepFrames(1, 0.02f);
        Aim(camera, turret, new Vector3(20f, 0f, 0f));
        rt.StepFixed(50);
        float turned = Mathf.DeltaAngle(0f, turret.baseTurret!.LocalEulerAngles.Y);
        // One 0.02 s step turns 0.6°, so the lower bound lets about one step be missing from the
        // full 30°.
        Assert.InRange(turned, 29.3f, 30.01f);

        // The turret is stopped halfway to its 60° limit, so that any further turning would change
        // the angle.
        turret.turretActive = false;
        rt.StepFixed(50);
        Assert.Equal(turned, Mathf.DeltaAngle(0f, turret.baseTurret.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void Without_the_tagged_camera_it_warns_once_and_holds_still()
    {
        using var rt = TestRuntime.Create(out var log);
        var turret = Turret(out var camera);
        // The tag is removed before the first frame, so the turret finds no camera when it starts
        // to run.
        camera.Tag = "Untagged";
        rt.StepFrames(30, 0.02f);

        Assert.Equal(1, log.Count("No Camera Detected !"));
        Assert.Equal(Quaternion.Identity, turret.baseTurret!.LocalRotation);
    }
}
