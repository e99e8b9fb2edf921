/*
 * Tests camera culling and the conversion between world and screen. Visibility is worked out when
 * a frame is stepped and then kept, so each test places its objects, steps a frame and reads
 * IsVisible afterwards. The screen test needs no frame, since it asks the camera directly.
 */
using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

public sealed class VisibilityTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, true)] // straight ahead
    [InlineData(0f, 0f, -10f, false)] // behind
    [InlineData(60f, 0f, 10f, false)] // far to the right
    [InlineData(6.4f, 0f, 10f, true)] // near the right edge (half width at 10 m is about 6.4 m at 16:9, 60°)
    [InlineData(0f, 0f, 2000f, false)] // beyond the far plane
    public void A_renderer_is_visible_only_inside_the_view_volume(float x, float y, float z, bool visible)
    {
        using var rt = RenderTestScene.NewRuntime();
        RenderTestScene.CameraAt(Vector3.Zero, Vector3.UnitZ);
        var r = RenderTestScene.Renderer(new Vector3(x, y, z));

        // No frame has run yet, so even a renderer straight ahead is not visible.
        Assert.False(r.IsVisible);
        rt.StepFrames(1, 0.02f);
        Assert.Equal(visible, r.IsVisible);
    }

    [Fact]
    public void Visibility_is_last_frames_and_needs_an_enabled_camera_and_renderer()
    {
        using var rt = RenderTestScene.NewRuntime();
        var cam = RenderTestScene.CameraAt(Vector3.Zero, Vector3.UnitZ);
        var r = RenderTestScene.Renderer(new Vector3(0, 0, 10));
        rt.StepFrames(1, 0.02f);
        Assert.True(r.IsVisible);

        r.Transform.Position = new Vector3(0, 0, -10);
        Assert.True(r.IsVisible); // still last frame's answer
        rt.StepFrames(1, 0.02f);
        Assert.False(r.IsVisible);

        // Back in front of the camera, so that the disabled renderer is the one reason left for
        // being invisible.
        r.Transform.Position = new Vector3(0, 0, 10);
        r.Enabled = false;
        rt.StepFrames(1, 0.02f);
        Assert.False(r.IsVisible);

        r.Enabled = true;
        // With the renderer enabled again, the missing camera is now the cause. A disabled camera
        // also no longer counts as Camera.Main.
        cam.Enabled = false;
        rt.StepFrames(1, 0.02f);
        Assert.False(r.IsVisible);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_run_that_skips_drawing_culls_nothing_and_sees_nothing_until_drawing_resumes()
    {
        using var rt = RenderTestScene.NewRuntime();
        RenderTestScene.CameraAt(Vector3.Zero, Vector3.UnitZ);
        var r = RenderTestScene.Renderer(new Vector3(0, 0, 10));
        rt.StepFrames(1, 0.02f);
        Assert.True(r.IsVisible);

        rt.Rendering.SkipDrawing = true;
        rt.StepFrames(1, 0.02f);
        // The renderer has not moved, so a kept answer would still be true; a skipped frame has to
        // clear it.
        Assert.False(r.IsVisible);
        Assert.Equal(0, rt.Rendering.PassCount);

        rt.Rendering.SkipDrawing = false;
        rt.StepFrames(1, 0.02f);
        Assert.True(r.IsVisible);
        Assert.Equal(1, rt.Rendering.PassCount);
    }

    [Fact]
    public void Screen_points_and_rays_agree()
    {
        using var rt = RenderTestScene.NewRuntime();
        var cam = RenderTestScene.CameraAt(new Vector3(1, 2, 3), new Vector3(1, 2, 13));
        Assert.Same(cam, Camera.Main);

        var p = cam.WorldToScreenPoint(new Vector3(1, 2, 13));
        // The screen is 1280 × 720, so a point on the view axis lands at its middle. Z is the
        // distance along the view: 13 - 3 = 10.
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(10f, p.Z, 3);

        // A point up and right of the centre shows up and right on screen (Y grows downwards).
        var q = cam.WorldToScreenPoint(new Vector3(3, 3, 13));
        Assert.True(q.X > 640f && q.Y < 360f);

        var ray = cam.ScreenPointToRay(new Vector2(q.X, q.Y));
        // Picks the ray parameter at which z reaches 13, the plane of the original point. Using
        // the ray's own origin keeps this right even if the ray does not start at the camera, and
        // X and Y must come back as 3.
        var hit = ray.GetPoint((13f - ray.Origin.Z) / ray.Direction.Z);
        Assert.Equal(3f, hit.X, 2);
        Assert.Equal(3f, hit.Y, 2);
    }
}
