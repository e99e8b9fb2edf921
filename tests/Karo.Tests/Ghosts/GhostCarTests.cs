/*
 * Checks when a ghost car is visible and how opaque it is, given its distance from the player's
 * car and the camera's place along its body. Each case builds a ghost from a box car, poses it,
 * steps a frame and compares the ghost's own state with its renderers and materials. A frame must
 * be stepped after Pose or Clear before the result is read.
 */
using System.Numerics;
using Karo.Content.Ghosts;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Ghosts;

public sealed class GhostCarTests
{
    [Theory]
    [InlineData(20f, -50f, true, GhostCar.DefaultOpacity)]
    [InlineData(6.5f, -50f, true, GhostCar.DefaultOpacity * 0.5f)]
    [InlineData(2f, -50f, false, 0f)]
    [InlineData(40f, 0f, false, 0f)]
    [InlineData(40f, 2.2f, false, 0f)]
    [InlineData(40f, 3f, true, GhostCar.DefaultOpacity)]
    public void The_ghost_fades_out_near_the_car_and_hides_while_the_camera_is_inside_it(float ghostAt, float cameraAt, bool shown, float alpha)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.FloatingBox(new Vector3(1.8f, 1.2f, 4f));
        var camera = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        // The ghost this far beside the car; the camera on the ghost's middle line, this far along it: far off, inside its
        // 4 m body, just off its nose (a cockpit view's margin), or clear of it.
        camera.Transform.Position = new Vector3(ghostAt, 0f, cameraAt);
        var ghost = GhostCar.Build(rt.Scenes.ActiveScene, car.SceneObject, []);
        ghost.FadeFrom = car.Transform;
        rt.StepFrames(1, 0.02f);
        // A ghost that has been built but not yet posed stays hidden, even where distance and
        // camera would let it show.
        Assert.False(ghost.IsShown);

        ghost.Pose(new Vector3(ghostAt, 0f, 0f), Quaternion.Identity, []);
        rt.StepFrames(1, 0.02f);
        Assert.Equal(shown, ghost.IsShown);
        Assert.Equal(alpha, ghost.Alpha, 1e-4f);
        var renderers = ghost.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(2, renderers.Length);
        Assert.All(renderers, r => Assert.Equal(shown, r.Enabled));
        if (shown)
        {
            Assert.All(renderers, r => Assert.Equal(alpha, r.SharedMaterial!.Color.A, 1e-3f));
        }

        // Clearing must switch the renderers off again in the cases where the ghost was showing.
        ghost.Clear();
        rt.StepFrames(1, 0.02f);
        Assert.All(renderers, r => Assert.False(r.Enabled));
    }
}
