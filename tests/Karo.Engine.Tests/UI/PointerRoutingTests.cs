/*
 * Checks how pointer input travels from a scripted mouse or touch device through hit-testing to
 * buttons and handler components. Most tests take the same path: build elements with UiFixture,
 * change the scripted input, run a frame so that the change is read, then compare recorded events
 * or click counts. Positions are written in canvas units from the bottom left and turned into
 * pixels by f.Screen; at 1280×720 against the 1920×1080 reference, one unit is 2/3 of a pixel. The
 * two tests with throwing handlers build their runtime by hand, because UiFixture rethrows hook
 * errors.
 */
using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void A_click_lands_on_the_topmost_target_only()
    {
        using var f = new UiFixture(1280, 720);
        var (bottom, bottomLog) = f.AddButton("Bottom", new Vector2(100, 100), new Vector2(300, 200));
        var (top, topLog) = f.AddButton("Top", new Vector2(150, 150), new Vector2(100, 100));
        int bottomClicks = 0, topClicks = 0;
        bottom.Click += () => bottomClicks++;
        top.Click += () => topClicks++;
        // Bottom covers x 100 to 400 and y 100 to 300, Top covers 150 to 250 both ways, so (200,
        // 200) lies in both. On screen it is about (133.3, 586.7).
        var overlap = f.Screen(new Vector2(200, 200));

        f.Click(overlap);
        Assert.Equal((0, 1), (bottomClicks, topClicks));
        // The covered button must not even see the press; a click count alone would not show that.
        Assert.DoesNotContain("down", bottomLog.Events);

        // Hit-testing ignores the top when it is no raycast target, and when it is hidden.
        top.TargetGraphic!.RaycastTarget = false;
        f.Click(overlap);
        top.TargetGraphic.RaycastTarget = true;
        top.SceneObject.SetActive(false);
        f.Click(overlap);
        // Bottom got one click while Top was no raycast target and one while it was hidden. Top
        // keeps the single click from the start.
        Assert.Equal((2, 1), (bottomClicks, topClicks));

        // Outside both: nothing, and the point is not over UI.
        f.Click(f.Screen(new Vector2(600, 600)));
        Assert.Equal(2, bottomClicks);
        Assert.False(f.Ui.IsPointerOverUI(f.Screen(new Vector2(600, 600))));
        Assert.True(f.Ui.IsPointerOverUI(overlap));
    }

    [Fact]
    public void A_later_canvas_and_a_higher_sort_order_are_on_top()
    {
        using var f = new UiFixture(1280, 720);
        var (under, underLog) = f.AddButton("Under", new Vector2(0, 0), new Vector2(400, 400));
        // The new canvas needs no event system of its own; the fixture's serves both canvases.
        var overlay = UiFactory.CreateCanvas("Overlay", sortOrder: 5);
        var (over, overLog) = f.AddButton("Over", new Vector2(0, 0), new Vector2(400, 400), overlay.Transform);
        f.Step();
        f.Click(f.Screen(new Vector2(50, 50)));
        Assert.Equal(1, overLog.Clicks);
        Assert.Equal(0, underLog.Clicks);

        // The order is changed on a live canvas, and the two frames inside Click are enough for it
        // to count. The same point now reaches the fixture's canvas first.
        overlay.SortOrder = -5;
        f.Click(f.Screen(new Vector2(50, 50)));
        Assert.Equal(1, underLog.Clicks);
    }

    [Fact]
    public void A_finger_sliding_onto_another_button_exits_the_first_and_enters_the_second_while_down_and_up_stay_with_the_first()
    {
        using var f = new UiFixture(1280, 720);
        var (accelerator, a) = f.AddButton("Accelerator", new Vector2(100, 100), new Vector2(150, 150));
        var (handbrake, b) = f.AddButton("Handbrake", new Vector2(300, 100), new Vector2(150, 150));
        int clicks = 0;
        accelerator.Click += () => clicks++;
        handbrake.Click += () => clicks++;

        // Accelerator spans x 100 to 250 and Handbrake 300 to 450, so the move from 150 to 350
        // leaves one and lands in the other within a single frame.
        f.Input.TouchDown(0, f.Screen(new Vector2(150, 150)));
        f.Step();
        Assert.True(accelerator.IsPointerDown && accelerator.IsPointerInside);
        f.Input.TouchMove(0, f.Screen(new Vector2(350, 150)));
        f.Step();
        // Pressed and inside are separate states: the press stays with the button that took it,
        // while inside follows the finger.
        Assert.True(accelerator.IsPointerDown);
        Assert.False(accelerator.IsPointerInside);
        Assert.True(handbrake.IsPointerInside);
        f.Input.TouchUp(0);
        f.Step();

        // The slide is long enough to start a drag, so the drag events are filtered out to leave
        // the enter, down, exit and up order.
        Assert.Equal(["enter", "down", "exit", "up"], a.Events.Where(e => e is not ("begin" or "drag" or "end")));
        Assert.Equal(["enter", "exit"], b.Events);
        // Neither button clicks: Accelerator is released with the finger elsewhere, and Handbrake
        // never had the press.
        Assert.Equal(0, clicks);
        // A lifted finger is over nothing, so Handbrake is exited although the finger never moved
        // off it.
        Assert.False(handbrake.IsPointerInside);
        Assert.False(accelerator.IsPointerDown);
    }

    [Fact]
    public void Each_finger_is_its_own_pointer()
    {
        using var f = new UiFixture(1280, 720);
        var (left, leftLog) = f.AddButton("Left", new Vector2(0, 0), new Vector2(200, 200));
        var (right, rightLog) = f.AddButton("Right", new Vector2(600, 0), new Vector2(200, 200));

        // The ids 3 and 7 are neither zero-based nor adjacent, so the routing has to go by id and
        // not by position in a list.
        f.Input.TouchDown(3, f.Screen(new Vector2(100, 100)));
        f.Input.TouchDown(7, f.Screen(new Vector2(700, 100)));
        f.Step();
        Assert.True(left.IsPointerDown && right.IsPointerDown);
        // This overload asks about a pointer by its id, whereas f.Ui.IsPointerOverUI takes a
        // screen point.
        Assert.True(f.Events.IsPointerOverUI(3));

        f.Input.TouchUp(7);
        f.Step();
        // Lifting finger 7 must leave the press of finger 3 alone; Left clicks when its own finger
        // goes up.
        Assert.True(left.IsPointerDown);
        Assert.False(right.IsPointerDown);
        Assert.Equal(1, rightLog.Clicks);
        f.Input.TouchUp(3);
        f.Step();
        Assert.Equal(1, leftLog.Clicks);
    }

    [Fact]
    public void A_hidden_pressed_button_releases_once()
    {
        using var f = new UiFixture(1280, 720);
        // The button is hidden through this parent, so the release has to work for a button that
        // is not itself switched off.
        var scheme = UiFactory.CreateRect("Scheme", f.Root).Stretch();
        var held = UiFactory.CreateButton<RecordingButton>("Throttle", scheme, "", UiColors.White);
        ((RectTransform)held.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(150, 150));
        int clicks = 0;
        held.Click += () => clicks++;
        f.Step();

        f.Input.TouchDown(0, f.Screen(new Vector2(150, 150)));
        f.Step();
        Assert.Equal(["enter", "down"], held.Calls);

        scheme.SceneObject.SetActive(false);
        // No frame runs between hiding and this check: up and exit are sent during SetActive, so a
        // held throttle cannot stay pressed until the next frame.
        Assert.Equal(["enter", "down", "up", "exit"], held.Calls);
        Assert.False(held.IsPointerDown);

        // Shown again under the same finger: it is entered again, but the old press is gone.
        f.Step();
        scheme.SceneObject.SetActive(true);
        f.Step();
        f.Input.TouchUp(0);
        f.Step();
        // The second enter has no down after it, and lifting the finger adds just an exit. A
        // second up here would mean that the press had been released twice.
        Assert.Equal(["enter", "down", "up", "exit", "enter", "exit"], held.Calls);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_group_fader_blocks_or_passes_pointer_rays_and_gates_interaction()
    {
        using var f = new UiFixture(1280, 720);
        var (below, belowLog) = f.AddButton("Below", new Vector2(0, 0), new Vector2(400, 400));
        var pad = UiFactory.CreateImage("Pad", f.Root, UiColors.White);
        pad.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        // The group sits on the pad, so its settings reach the pad's own image and the OnPad
        // button beneath it in the hierarchy.
        var group = pad.SceneObject.AddComponent<CanvasGroup>();
        var (onPad, padLog) = f.AddButton("OnPad", new Vector2(50, 50), new Vector2(100, 100), pad.Transform);
        // (100, 100) lies inside Below, the pad and OnPad, so each setting of the group decides
        // which of them gets the click.
        var point = f.Screen(new Vector2(100, 100));

        // Fully transparent still catches rays while it blocks them.
        group.Alpha = 0f;
        f.Click(point);
        Assert.Equal((0, 1), (belowLog.Clicks, padLog.Clicks));
        // This clicks the same point a second time, so padLog has two clicks from here on; the
        // later checks use belowLog and fresh counts instead.
        Assert.Equal(1, CountClicked(onPad, f, point));

        group.BlocksRaycasts = false;
        f.Click(point);
        // With blocking off, the ray passes the pad and the button on it alike and reaches Below.
        Assert.Equal(1, belowLog.Clicks);

        // Interactable off: the element is hit (and blocks), but the button does not fire.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        Assert.Equal(0, CountClicked(onPad, f, point));
        // Below still has its one click: a button that may not interact swallows the click and
        // does not let it through.
        Assert.Equal(1, belowLog.Clicks);
        Assert.False(onPad.IsInteractable());

        // A child group that ignores its parents is interactable again.
        var inner = onPad.SceneObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        // The pad's group is still not interactable here, so the click proves that the inner group
        // cuts the chain to its parents.
        Assert.Equal(1, CountClicked(onPad, f, point));
    }

    [Fact]
    public void Group_alpha_multiplies_into_the_drawn_colour()
    {
        using var f = new UiFixture(1280, 720);
        var panel = UiFactory.CreateImage("Panel", f.Root, new Vector4(1, 1, 1, 0.8f));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = UiFactory.CreateImage("Child", panel.Transform, new Vector4(1, 0, 0, 1));
        child.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        f.Step();
        var list = f.Ui.GetDrawList();
        // The panel's own alpha times its group: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, list.Vertices[list.Commands[0].First].Color.W, 4);
        // The child multiplies both groups, 1 × 0.5 × 0.5 = 0.25; the panel's colour alpha of 0.8
        // is not inherited, or this would be 0.2. Each image takes six vertices, so the child's
        // first one is six after the panel's.
        Assert.Equal(0.25f, list.Vertices[list.Commands[0].First + 6].Color.W, 4);
    }

    [Fact]
    public void Drag_events_carry_the_movement_since_the_last_event()
    {
        using var f = new UiFixture(1280, 720);
        var (_, log) = f.AddButton("Stick", new Vector2(0, 0), new Vector2(600, 600));
        var start = f.Screen(new Vector2(300, 300));
        f.Input.MoveMouse(start);
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Step();
        // Three pixels are too short to count as a drag, so no begin may appear yet.
        f.Input.MoveMouse(start + new Vector2(3, 0));
        f.Step();
        Assert.DoesNotContain("begin", log.Events);

        f.Input.MoveMouse(start + new Vector2(12, -9));
        f.Step();
        // A frame without movement: it must add no drag event, and so the list below holds two
        // drags and not three.
        f.Step();
        f.Input.MoveMouse(start + new Vector2(12, 3));
        f.Step();
        f.Input.SetMouseButton(MouseButton.Left, false);
        f.Step();

        // The button still clicks after a drag, as the mouse is released over it, and end comes
        // after up and click.
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "click", "end"], log.Events);
        // The first delta is measured from the press, (12, -9), and includes the three pixels that
        // did not start the drag; counted from the frame before it would be (9, -9). The second
        // runs from (12, -9) to (12, 3).
        Assert.Equal([new Vector2(12, -9), new Vector2(0, 12)], log.DragDeltas);

        // In canvas units (1.5 per pixel at 1280×720), Y up.
        Assert.Equal(18f, log.CanvasDeltas[0].X, 3);
        // Screen Y grows downwards, so the sign turns: -9 pixels become 9 × 1.5 = 13.5 units up,
        // and the later +12 pixels become -18.
        Assert.Equal(13.5f, log.CanvasDeltas[0].Y, 3);
        Assert.Equal(-18f, log.CanvasDeltas[1].Y, 3);
    }

    [Fact]
    public void Event_trigger_handlers_get_the_pointer_position()
    {
        using var f = new UiFixture(1280, 720);
        // The pad is drawn with the clear colour and still receives pointer events.
        var pad = UiFactory.CreateImage("LookPad", f.Root, UiColors.Clear);
        pad.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 500));
        var trigger = pad.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<(EventTriggerType, Vector2)>();
        trigger.Add(EventTriggerType.PointerDown, e => seen.Add((EventTriggerType.PointerDown, e.Position)));
        trigger.Add(EventTriggerType.Drag, e => seen.Add((EventTriggerType.Drag, e.Position)));
        trigger.Add(EventTriggerType.EndDrag, e => seen.Add((EventTriggerType.EndDrag, e.Position)));

        var p = f.Screen(new Vector2(100, 100));
        f.Input.TouchDown(1, p);
        f.Step();
        f.Input.TouchMove(1, p + new Vector2(40, 0));
        f.Step();
        f.Input.TouchUp(1);
        f.Step();

        // TouchUp carries no position, so EndDrag reports the last one the finger had. The move of
        // 40 pixels starts the drag and delivers its first Drag in the same frame.
        Assert.Equal([(EventTriggerType.PointerDown, p), (EventTriggerType.Drag, p + new Vector2(40, 0)), (EventTriggerType.EndDrag, p + new Vector2(40, 0))], seen);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_routing_goes_on()
    {
        // Hook errors must be logged and not rethrown here, or the first exception would end the
        // test before the second handler could be checked.
        var input = new ScriptedInputDevice { ScreenSize = new Vector2(1280, 720) };
        using var rt = TestRuntime.Create(out var sink, input, throwOnHookError: false);
        UiFactory.CreateEventSystem();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.CreateButton("Broken", canvas.Transform, "", UiColors.White);
        int later = 0;
        button.Click += () => throw new InvalidOperationException("boom");
        button.Click += () => later++;
        // The button stays where the factory puts it, and the test relies on it covering the
        // screen centre, (640, 360).
        input.MoveMouse(new Vector2(640, 360));
        input.SetMouseButton(MouseButton.Left, true);
        rt.StepFrames(1, 1 / 60f);
        input.SetMouseButton(MouseButton.Left, false);
        rt.StepFrames(1, 1 / 60f);

        // Invoking a multicast delegate directly stops at the first handler that throws, so this
        // needs the handlers to be called one by one.
        Assert.Equal(1, later);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("boom"));
    }

    // A drag handler runs every frame of a drag: one that throws was logged with its stack each frame.
    [Fact]
    public void A_handler_of_its_own_that_throws_is_logged_once_and_switched_off_while_the_others_go_on()
    {
        var input = new ScriptedInputDevice { ScreenSize = new Vector2(1280, 720) };
        using var rt = TestRuntime.Create(out var sink, input, throwOnHookError: false);
        UiFactory.CreateEventSystem();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var pad = UiFactory.CreateImage("Pad", canvas.Transform, UiColors.White);
        ((RectTransform)pad.Transform).Stretch();
        // The throwing component is added before the recorder on the same object, so both are
        // handlers of the same drag.
        var bad = pad.SceneObject.AddComponent<ThrowingDrag>();
        var log = pad.SceneObject.AddComponent<EventLog>();
        var p = new Vector2(640, 360);
        input.MoveMouse(p);
        input.SetMouseButton(MouseButton.Left, true);
        rt.StepFrames(1, 1 / 60f);
        // One pixel per frame gives a long drag with a new event in nearly every frame, a hundred
        // chances to log the error again.
        for (int i = 1; i <= 100; i++)
        {
            input.MoveMouse(p + new Vector2(i, 0));
            rt.StepFrames(1, 1 / 60f);
        }

        string line = Assert.Single(sink.Messages(LogLevel.Error));
        Assert.StartsWith("[Pad] ThrowingDrag.IDragHandler failed; ThrowingDrag is switched off: System.InvalidOperationException: boom", line);
        Assert.False(bad.Enabled);
        // The first few pixels fall short of a drag, hence more than 90 and not exactly 100.
        Assert.True(log.Events.Count(e => e == "drag") > 90);
    }

    /// <summary>
    /// Implements the drag interface alone, so the press goes through and the failure comes with
    /// the first drag event.
    /// </summary>
    private sealed class ThrowingDrag : Behaviour, IDragHandler
    {
        public void OnDrag(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Clicks the point and returns how often this button fired, 0 when something else was hit or
    /// the button may not interact. The handler is removed again, so repeated calls do not add up.
    /// </summary>
    private static int CountClicked(Button b, UiFixture f, Vector2 point)
    {
        int n = 0;
        void Count() => n++;
        b.Click += Count;
        f.Click(point);
        b.Click -= Count;
        return n;
    }
}
