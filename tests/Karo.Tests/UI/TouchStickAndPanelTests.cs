/*
 * Checks the on-screen stick and the sliding button panel by feeding scripted touches to a mobile
 * runtime. The constructor creates the runtime and an empty scene with an event system and a
 * canvas; the tests then build their widget under that canvas, move fingers and step frames of
 * 1/60 s. Input is only scripted by the device calls, so a Step must follow for the widgets to
 * react to it. The runtime's settings outlive a scene load, which the panel test uses to imitate a
 * second start.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.UI;

namespace Karo.Tests.UI;

public sealed class TouchStickAndPanelTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ScriptedInputDevice dev = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly Runtime rt;
    /// <summary>
    /// Set by LoadScene, and replaced when a test loads the scene again, so widgets must be built
    /// after the load they belong to.
    /// </summary>
    private RectTransform root = null!;

    public TouchStickAndPanelTests()
    {
        rt = TestRuntime.Create(out _, dev, mobile: true);
        LoadScene();
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The knob is first held to a circle of 200, then 30 is taken off each axis and the rest
    /// divided by 230. A drag of (300, -300) is cut to 141.4 on both axes, and (141.4 - 30) / 230 =
    /// 0.4844. A drag of 25 or 30 on an axis stays in the dead zone and gives 0.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 17f / 23f, 0f)]
    [InlineData(300f, -300f, 0.4844f, 0.4844f)]
    [InlineData(25f, -100f, 0f, 70f / 230f)]
    [InlineData(-25f, 30f, 0f, 0f)]
    public void The_stick_gives_its_knob_offset_less_the_dead_zone_over_radius_plus_dead_zone(float dx, float dy, float x, float y)
    {
        var stick = Stick();
        var centre = Centre(stick);
        dev.TouchDown(0, centre);
        Step();
        dev.TouchMove(0, centre + new Vector2(dx, dy));
        Step();

        // Screen pixels grow downwards; the stick's Y is up.
        Assert.True(stick.IsPressed);
        Assert.Equal(x, stick.InputValue.X, 3);
        Assert.Equal(y, stick.InputValue.Y, 3);
        Assert.Equal(stick.StickPos, stick.StickImageRectTR!.AnchoredPosition);
    }

    [Fact]
    public void Past_the_rim_the_knob_stays_on_the_circle_and_moves_back_from_there_at_once_then_springs_home()
    {
        var stick = Stick();
        var centre = Centre(stick);
        dev.TouchDown(0, centre);
        Step();
        dev.TouchMove(0, centre + new Vector2(400f, 0f));
        Step();
        Assert.Equal(new Vector2(200f, 0f), stick.StickPos);

        // The finger is still outside the circle, yet its 50 pixels of return move the knob from
        // 200 to 150: the knob follows the finger's movement, not its absolute place. The input is
        // then (150 - 30) / 230.
        dev.TouchMove(0, centre + new Vector2(350f, 0f));
        Step();
        Assert.Equal(new Vector2(150f, 0f), stick.StickPos);
        Assert.Equal(120f / 230f, stick.InputValue.X, 4);

        dev.TouchUp(0);
        Step();
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.InputValue);
        Assert.Equal(Vector2.Zero, stick.StickImageRectTR!.AnchoredPosition);
    }

    [Fact]
    public void A_stick_hidden_mid_drag_reads_released_but_keeps_its_knob_where_it_was()
    {
        var stick = Stick();
        var centre = Centre(stick);
        dev.TouchDown(0, centre);
        Step();
        dev.TouchMove(0, centre + new Vector2(100f, 0f));
        Step();

        // No frame is stepped before the checks, so the release has to happen within the
        // deactivation itself.
        stick.SceneObject.SetActive(false);
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.InputValue);
        Assert.Equal(new Vector2(100f, 0f), stick.StickPos);
    }

    [Fact]
    public void Opening_slides_the_panel_down_at_its_speed_and_is_remembered_so_the_next_start_is_already_open()
    {
        var (panel, open, close) = Panel();
        Step(5);
        Assert.Equal(100f, Y(panel));
        Assert.False(panel.ButtonsPanelIsOpen);

        Tap(open);
        Assert.False(open.SceneObject.ActiveSelf);
        Assert.True(close.SceneObject.ActiveSelf);
        Assert.Equal(1, rt.Settings.GetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey));
        // Read after the tap, whose own two frames may already have moved the panel. At 1000 units
        // a second a frame covers 16.7, so the next six cover 100, and the whole way of 230 takes
        // about 14 frames.
        float y0 = Y(panel);
        Step(6);
        Assert.Equal(y0 - (6 * 1000f * Frame), Y(panel), 2);
        Step(20);
        Assert.Equal(-130f, Y(panel));

        // A new scene with the same runtime keeps the stored setting. One frame is far too short
        // for the slide, so finding the panel at -130 proves that it started open.
        LoadScene();
        (panel, open, close) = Panel();
        Step();
        Assert.Equal(-130f, Y(panel));
        Assert.True(close.SceneObject.ActiveSelf);

        Tap(close);
        Step(30);
        Assert.Equal(100f, Y(panel));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, rt.Settings.GetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey, -1));
    }

    private void LoadScene()
    {
        rt.Scenes.LoadBuilt("Touch", _ => { });
        UiFactory.CreateEventSystem();
        root = UiFactory.CreateCanvas("Canvas").RectTransform;
        Step();
    }

    private MobileStickUI Stick()
    {
        var area = UiFactory.CreateImage("Stick", root, UiColors.White);
        area.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(400f, 400f), new Vector2(440f, 440f));
        var knob = UiFactory.CreateImage("Knob", area.RectTransform, UiColors.White);
        // The knob lies over the middle of the stick, so it must let touches through to the area
        // that carries the stick component.
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var stick = area.SceneObject.AddComponent<MobileStickUI>();
        stick.StickIcon = knob;
        Step();
        return stick;
    }

    private (MobileButtonsPanel Panel, Button Open, Button Close) Panel()
    {
        var open = UiFactory.CreateButton("Open", root, "Open", UiColors.White);
        ((RectTransform)open.Transform).Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(150f, 70f));
        var close = UiFactory.CreateButton("Close", root, "Close", UiColors.White);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(150f, 70f));
        var holder = UiFactory.CreateRect("Panel", root).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1000f, 90f));
        // The holder stays inactive while the component is added and its fields are filled, so the
        // panel first becomes active with its positions and buttons in place.
        holder.SceneObject.SetActive(false);
        var panel = holder.SceneObject.AddComponent<MobileButtonsPanel>();
        panel.CloseY = 100f;
        panel.OpenY = -130f;
        panel.OpenButton = open;
        panel.CloseButton = close;
        holder.SceneObject.SetActive(true);
        return (panel, open, close);
    }

    private static float Y(MobileButtonsPanel panel) => panel.RectTR!.AnchoredPosition.Y;

    private static Vector2 Centre(Behaviour b)
    {
        var rect = (RectTransform)b.Transform;
        return rect.LocalPointToScreenPoint(rect.Rect.Center, null);
    }

    /// <summary>
    /// Press and release fall in separate frames so that the button sees both. The open and close
    /// buttons share one place on the screen, so the tap reaches whichever is active.
    /// </summary>
    private void Tap(Button button)
    {
        dev.TouchDown(3, button.ScreenCenter);
        Step();
        dev.TouchUp(3);
        Step();
    }

    private void Step(int frames = 1) => rt.StepFrames(frames, Frame);
}
