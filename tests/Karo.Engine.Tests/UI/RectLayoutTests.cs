/*
 * Checks how anchors, pivots, parents and canvas scale turn into screen rectangles, and that
 * points survive the way from local to screen and back. The tests lay out rectangles in canvas
 * units with Y up and compare them through ScreenRect and AssertRect in pixels, with Y down from
 * the top-left corner. Expected values are worked out from the screen size and the scale factor,
 * so a change to the scaling rule shows in nearly every number.
 */
using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// The null camera means that the bounds are taken straight in screen pixels, as suits the
    /// fixture's canvas.
    /// </summary>
    private static UiRect ScreenRect(UiFixture f, RectTransform rt) => f.Ui.ScreenBounds(rt, null);

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1280)]
    public void Anchors_and_pivots_place_rectangles_at_every_resolution(int w, int h)
    {
        using var f = new UiFixture(w, h);
        // The geometric mean of the width and height ratios to 1920×1080. 1280×720 gives 2/3;
        // 2560×1080 gives the square root of 4/3 × 1, about 1.155.
        float s = MathF.Pow(2f, (MathF.Log2(w / 1920f) + MathF.Log2(h / 1080f)) / 2f);
        Assert.Equal(s, f.Canvas.ScaleFactor, 4);

        // Top-right corner, 20 units in from both edges.
        var corner = UiFactory.CreateRect("Corner", f.Root).Place(Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
        // Stretched along the bottom with a 10 unit inset and a fixed height, pivot at its bottom.
        var bar = UiFactory.CreateRect("Bar", f.Root);
        bar.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        bar.Pivot = new Vector2(0.5f, 0f);
        // On the stretched X axis the size is relative to the parent: -20 with a centred pivot
        // leaves 10 units free on each side. Y is not stretched, so 50 is the height itself.
        bar.SizeDelta = new Vector2(-20, 50);
        bar.AnchoredPosition = new Vector2(0, 10);
        // Centred child of the corner, offset by its pivot.
        var child = UiFactory.CreateRect("Child", corner).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), Vector2.Zero, new Vector2(10, 10));
        f.Step();

        // All offsets scale with s while the screen edges do not. The right edge lies at w - 20s,
        // and the width of 200 puts the left one at w - 220s.
        AssertRect(new UiRect(w - 220 * s, 20 * s, 200 * s, 100 * s), ScreenRect(f, corner));
        AssertRect(new UiRect(10 * s, h - 60 * s, w - 20 * s, 50 * s), ScreenRect(f, bar));
        // The corner's centre is 120 units from the right and 70 from the top. The child's pivot
        // is its bottom-left, so it reaches 10 units up from there, to 60.
        AssertRect(new UiRect(w - 120 * s, 60 * s, 10 * s, 10 * s), ScreenRect(f, child));
    }

    [Fact]
    public void A_resized_screen_keeps_anchored_positions_and_moves_the_rectangles()
    {
        using var f = new UiFixture(1920, 1080);
        var corner = UiFactory.CreateRect("Corner", f.Root).Place(Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
        f.Step();
        f.Input.ScreenSize = new Vector2(1280, 720);
        f.Step();

        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
        // The scale drops from 1 to 2/3, so the same 20 unit margin now takes about 13.3 pixels.
        AssertRect(new UiRect(1280 - 220 * 2 / 3f, 20 * 2 / 3f, 200 * 2 / 3f, 100 * 2 / 3f), ScreenRect(f, corner));
    }

    [Fact]
    public void Moving_the_world_position_updates_the_anchored_position_and_reparenting_keeps_the_placement()
    {
        using var f = new UiFixture(1920, 1080);
        var panel = UiFactory.CreateRect("Panel", f.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(400, 400));
        var knob = UiFactory.CreateRect("Knob", f.Root).Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(20, 20));
        f.Step();
        var before = ScreenRect(f, knob);

        // The knob keeps its place on screen, so its anchored position has to change: the panel's
        // bottom-left corner is at (860, 340), which turns (50, 50) into (-810, -290).
        knob.SetParent(panel);
        Assert.Equal(before, ScreenRect(f, knob));

        // The knob's anchor is the panel's bottom-left corner, 200 units from the panel's centre.
        knob.Position = panel.Position;
        Assert.Equal(new Vector2(200, 200), knob.AnchoredPosition);
        knob.AnchoredPosition = new Vector2(30, 40);
        // At scale 1 the panel's bottom-left corner is at x 860 and 1080 - 340 = 740 from the top.
        // The knob's bottom lies 40 above it and its top another 20. No step is needed before
        // reading.
        AssertRect(new UiRect(860 + 30, 740 - 40 - 20, 20, 20), ScreenRect(f, knob));
    }

    [Fact]
    public void A_copy_made_under_the_same_parent_keeps_the_template_layout()
    {
        using var f = new UiFixture(1280, 720);
        var template = UiFactory.CreateRect("Marker", f.Root).Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 40), new Vector2(60, 20));
        f.Step();
        var copy = (RectTransform)SceneObject.Instantiate(template.SceneObject, f.Root).Transform;
        f.Step();

        Assert.Equal(template.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(ScreenRect(f, template), ScreenRect(f, copy));
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(35f, 2f, 0.5f)]
    [InlineData(-120f, 0.75f, 1.5f)]
    public void Screen_and_local_points_round_trip_on_a_rotated_scaled_rectangle(float degrees, float sx, float sy)
    {
        using var f = new UiFixture(1280, 720);
        var rect = UiFactory.CreateRect("Dial", f.Root).Place(new Vector2(0.3f, 0.6f), new Vector2(0.2f, 0.7f), new Vector2(15, -25), new Vector2(300, 120));
        rect.LocalEulerAngles = new Vector3(0, 0, degrees);
        rect.LocalScale = new Vector3(sx, sy, 1);
        f.Step();

        // Local points are measured from the pivot, so the rectangle spans x -60 to 240 and y -84
        // to 36. (-60, 84) lies outside it, which shows that the conversion is not limited to the
        // rectangle.
        foreach (var local in new[] { Vector2.Zero, new Vector2(-60, 84), new Vector2(240, -36) })
        {
            var screen = rect.LocalPointToScreenPoint(local, null);
            Assert.True(rect.ScreenPointToLocalPoint(screen, null, out var back));
            Assert.Equal(local.X, back.X, 2);
            Assert.Equal(local.Y, back.Y, 2);
            Assert.True(rect.ScreenPointToWorldPoint(screen, null, out var world));
            Assert.Equal(screen.X, rect.WorldToScreen(world, null).X, 2);
            Assert.Equal(screen.Y, rect.WorldToScreen(world, null).Y, 2);
        }

        // Positive Z rotation turns counter-clockwise on screen: the local +X axis points up-right for small angles.
        if (degrees == 35f)
        {
            var origin = rect.LocalPointToScreenPoint(Vector2.Zero, null);
            var x = rect.LocalPointToScreenPoint(new Vector2(10, 0), null);
            // Screen Y points down, so up means a smaller Y. At 35 degrees and X scale 2, 10 local
            // units move the point about 10.9 pixels right and 7.6 up.
            Assert.True(x.X > origin.X && x.Y < origin.Y);
        }
    }

    [Fact]
    public void Points_round_trip_through_a_world_space_canvas_seen_by_a_camera()
    {
        using var f = new UiFixture(1280, 720);
        var camera = new PinholeCamera(new Vector2(1280, 720), 600f);
        var sign = SceneObject.CreateWith<RectTransform>("Sign");
        var canvas = sign.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(200, 100);
        // Shrinks the 200 × 100 unit canvas to 2 × 1 in the world. Its position projects to (700,
        // 330): 640 + 1/10 × 600 and 360 - 0.5/10 × 600.
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        rt.Position = new Vector3(1, 0.5f, 10);
        rt.LocalEulerAngles = new Vector3(0, 30, 0);
        var label = UiFactory.CreateImage("Plate", rt, UiColors.White);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 10), new Vector2(50, 30));
        f.Step();

        var local = new Vector2(12, -7);
        var screen = label.RectTransform.LocalPointToScreenPoint(local, camera);
        Assert.True(label.RectTransform.ScreenPointToLocalPoint(screen, camera, out var back));
        Assert.Equal(local.X, back.X, 2);
        Assert.Equal(local.Y, back.Y, 2);
        // (12, -7) lies inside the 50 × 30 plate. Raycast is given no camera, so it has to use the
        // canvas's WorldCamera to find the plate.
        Assert.Same(label, f.Ui.Raycast(screen));
    }

    /// <summary>
    /// Compares to one decimal of a pixel, which leaves room for rounding in the scale factor.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
        Assert.Equal(expected.Width, actual.Width, 1);
        Assert.Equal(expected.Height, actual.Height, 1);
    }
}
