/*
 * Drives the orbit camera with scripted mouse input and reads back the pivot, the stored angles,
 * the field of view and the cursor lock. Orbit puts a camera under a pivot object, and each test
 * creates its runtime before it builds any scene object. The tests then step enough frames for the
 * smoothed motion to settle and compare the end state.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;
using Karo.Modules.Guns;

namespace Karo.Modules.Tests.Guns;

public sealed class CameraOrbitTests
{
    private readonly ScriptedInputDevice input = new();

    private static CameraOrbit Orbit(Transform target)
    {
        var pivot = new SceneObject("Pivot");
        var cam = pivot.CreateChild("OrbitCamera");
        // The camera is switched off while its fields are filled in and switched on last, so that
        // it starts with its target already set.
        cam.SetActive(false);
        cam.Tag = TurretController.CameraTag;
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<CameraOrbit>();
        orbit.target = target;
        orbit.aimingTime = 5f;
        orbit.stabilizeWeapons = true;
        cam.SetActive(true);
        return orbit;
    }

    [Fact]
    public void The_pivot_follows_the_target_the_mouse_orbits_it_and_the_pitch_is_held_in_its_range()
    {
        using var rt = TestRuntime.Create(out _, input);
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(5f, 1f, 7f);
        var orbit = Orbit(target);
        rt.StepFrames(1, 0.02f);
        Assert.Equal(75f, orbit.GetComponent<Camera>()!.FieldOfView, 3);

        input.SetAxis("Mouse X", 1f);
        input.SetAxis("Mouse Y", -5f);
        rt.StepFrames(10, 0.02f);
        // Ten frames at axis 1 make the 90° of yaw expected below, so 9° a frame. The axes are
        // cleared here, or the orbit would go on turning during the settling frames.
        input.ClearAxis("Mouse X");
        input.ClearAxis("Mouse Y");
        // Two seconds without input let the pivot's rotation catch up with the stored angles; it
        // is checked to within 1°, as the easing need not land exactly.
        rt.StepFrames(100, 0.02f);

        Assert.Equal(target.Position, orbit._XForm_Parent!.Position);
        Assert.Equal(40f, orbit._LocalRotation.X, 3);
        Assert.Equal(90f, orbit._LocalRotation.Y, 3);
        Assert.True(Rotations.Angle(orbit._XForm_Parent.Rotation, Rotations.Euler(90f, 40f, 0f)) < 1f);
        Assert.Equal(-10f, orbit.Transform.LocalPosition.Z, 1);

        // The cursor is locked while the orbit camera runs and given back when it goes.
        Assert.True(rt.Application.CursorLocked);
        orbit.SceneObject.SetActive(false);
        Assert.False(rt.Application.CursorLocked);
    }

    [Fact]
    public void Holding_the_right_button_zooms_in_to_aim_and_letting_go_zooms_out()
    {
        using var rt = TestRuntime.Create(out _, input);
        var orbit = Orbit(new SceneObject("Target").Transform);
        var camera = orbit.GetComponent<Camera>()!;
        input.SetMouseButton(MouseButton.Right, true);
        rt.StepFrames(100, 0.02f);
        // With zero decimals both numbers are rounded to whole ones first, so 45.3 still passes as
        // 45 while the zoom is easing in.
        Assert.Equal(45f, camera.FieldOfView, 0);
        Assert.Equal(-4f, orbit.Transform.LocalPosition.Z, 0);

        input.SetMouseButton(MouseButton.Right, false);
        rt.StepFrames(100, 0.02f);
        Assert.Equal(75f, camera.FieldOfView, 0);
        Assert.Equal(-10f, orbit.Transform.LocalPosition.Z, 0);
    }
}
