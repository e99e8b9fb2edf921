/*
 * Checks dropdowns, menu navigation, fades, fills and event systems through scripted input and the
 * finished draw list. Each test builds its own UiFixture, sets up controls or input, and runs
 * frames with f.Step or StepFrames so that input and layout are processed before the result is
 * read. Positions are given in canvas units with Y up, and f.Screen turns them into screen pixels
 * with Y down. At 1280×720 one unit is 2/3 of a pixel, which is where the expected pixel values
 * come from.
 */
using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void A_dropdown_opens_a_list_on_top_and_a_chosen_entry_sets_the_value()
    {
        using var f = new UiFixture(1280, 720);
        var dropdown = UiFactory.CreateDropdown("Pads", f.Root, ["None", "Pad A", "Pad B"], UiColors.White);
        ((RectTransform)dropdown.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 600), new Vector2(400, 60));
        // Under spans y 400 to 600, directly below the dropdown, so the opened list covers it and
        // its log shows whether a click fell through.
        var (under, underLog) = f.AddButton("Under", new Vector2(100, 400), new Vector2(400, 200));
        var changes = new List<int>();
        dropdown.ValueChanged += changes.Add;
        f.Step();
        Assert.Equal("None", dropdown.CaptionText!.Content);

        // The middle of the dropdown, which spans x 100 to 500 and y 600 to 660.
        f.Click(f.Screen(new Vector2(300, 630)));
        Assert.True(dropdown.IsExpanded);

        // Entry 2 lies over the other button: the list takes the click.
        float entryY = 600 - 4 - 2 * dropdown.ItemHeight - dropdown.ItemHeight / 2;
        // entryY goes down from the dropdown's bottom edge at 600 by 4 units, two whole rows and
        // half a row, which is the middle of the third row, index 2.
        f.Click(f.Screen(new Vector2(300, entryY)));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], changes);
        Assert.Equal("Pad B", dropdown.CaptionText.Content);
        Assert.Equal(0, underLog.Clicks);

        // Opened again, a click elsewhere closes it without a change; setting the same value raises nothing.
        f.Click(f.Screen(new Vector2(300, 630)));
        f.Click(f.Screen(new Vector2(1000, 100)));
        Assert.False(dropdown.IsExpanded);
        // The value is already 2, and 99 lies past the last index, so neither assignment may add
        // to changes.
        dropdown.Value = 2;
        dropdown.Value = 99;
        Assert.Equal([2], changes);
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("None", dropdown.CaptionText.Content);
    }

    [Fact]
    public void Keys_navigate_a_menu_select_and_go_back()
    {
        using var f = new UiFixture(1280, 720);
        var clicked = new List<string>();
        var buttons = new List<Button>();
        // The y values stack the buttons from top to bottom with the dropdown below them at 200,
        // so going down visits Race, Garage, Quit, View.
        foreach (var (name, y) in new[] { ("Race", 500f), ("Garage", 400f), ("Quit", 300f) })
        {
            var (b, _) = f.AddButton(name, new Vector2(100, y), new Vector2(300, 80));
            b.Click += () => clicked.Add(name);
            buttons.Add(b);
        }

        var dropdown = UiFactory.CreateDropdown("View", f.Root, ["Chase", "Far"], UiColors.White);
        ((RectTransform)dropdown.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 60));
        f.Step();

        // With nothing selected yet, the first arrow only picks Race; the second one moves to
        // Garage.
        Tap(f, KeyCode.DownArrow);
        Assert.Same(buttons[0].SceneObject, f.Events.CurrentSelected);
        Tap(f, KeyCode.DownArrow);
        Tap(f, KeyCode.Return);
        Assert.Equal(["Garage"], clicked);

        Tap(f, KeyCode.DownArrow);
        Tap(f, KeyCode.DownArrow);
        Assert.Same(dropdown.SceneObject, f.Events.CurrentSelected);
        Tap(f, KeyCode.Return);
        Assert.True(dropdown.IsExpanded);
        // The open list takes the arrows and starts at the current entry, 0, so one step down and
        // Return choose entry 1.
        Tap(f, KeyCode.DownArrow);
        Tap(f, KeyCode.Return);
        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.IsExpanded);

        // Return opens the list again; Escape closes it without a choice and leaves the dropdown
        // selected, which is where the held arrow below starts.
        Tap(f, KeyCode.Return);
        Tap(f, KeyCode.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Same(dropdown.SceneObject, f.Events.CurrentSelected);

        // A held direction repeats after the delay.
        f.Input.Press(KeyCode.UpArrow);
        f.Step();
        Assert.Same(buttons[2].SceneObject, f.Events.CurrentSelected);
        // 40 frames are about 0.67 s, enough for the delay and the two further moves from Quit to
        // Race.
        f.Runtime.StepFrames(40, 1f / 60f);
        Assert.Same(buttons[0].SceneObject, f.Events.CurrentSelected);
    }

    [Fact]
    public void A_gamepad_navigates_like_the_keys()
    {
        using var f = new UiFixture(1280, 720);
        var (top, _) = f.AddButton("Top", new Vector2(100, 500), new Vector2(300, 80));
        var (bottom, _) = f.AddButton("Bottom", new Vector2(100, 300), new Vector2(300, 80));
        int clicks = 0;
        bottom.Click += () => clicks++;
        var pad = f.Input.Gamepad(0);
        pad.Connected = true;
        pad.Axes[1] = 1f;
        f.Step();
        // The stick is centred for one step so that the button press counts as a new direction,
        // not as part of a held one.
        pad.Axes[1] = 0f;
        f.Step();
        pad.Buttons[f.Events.GamepadDown] = true;
        f.Step();
        pad.Buttons[f.Events.GamepadDown] = false;
        pad.Buttons[f.Events.GamepadSubmit] = true;
        f.Step();
        Assert.Same(bottom.SceneObject, f.Events.CurrentSelected);
        Assert.Equal(1, clicks);
        _ = top;
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    public void Cross_fades_run_on_scaled_or_real_time(bool unscaled, float alphaAfterOneSecond)
    {
        using var f = new UiFixture();
        var label = UiFactory.CreateText("Message", f.Root, "Hello");
        f.Step();
        // A duration of 0 applies at once, without a step. The second such call restores 1 as the
        // start of the timed fade.
        label.CrossFadeAlpha(0f, 0f, false);
        Assert.Equal(0f, label.RenderAlpha);
        label.CrossFadeAlpha(1f, 0f, false);

        f.Runtime.Time.TimeScale = 0.5f;
        label.CrossFadeAlpha(0f, 1f, unscaled);
        // 50 frames of 0.02 s are 1 s of real time but 0.5 s at half time scale, so a one second
        // fade from 1 stands at 0.5 when scaled and at 0 when unscaled.
        f.Runtime.StepFrames(50, 0.02f);
        Assert.Equal(alphaAfterOneSecond, label.RenderAlpha, 3);

        // The render alpha multiplies the drawn colour, and a new fade starts from where the old one is.
        label.Color = new Vector4(1, 1, 1, 0.5f);
        var text = f.Ui.GetDrawList().Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        // Colour alpha 0.5 times render alpha 0.5 gives 0.25; at render alpha 0 the text gets no
        // draw command at all.
        if (alphaAfterOneSecond > 0f)
        {
            Assert.Equal(0.25f, Assert.Single(text).Color.W, 3);
        }
        else
        {
            Assert.Empty(text);
        }
    }

    [Fact]
    public void Fills_and_text_become_primitives_in_screen_pixels()
    {
        using var f = new UiFixture(1280, 720);
        var bar = UiFactory.CreateImage("Bar", f.Root, UiColors.White);
        bar.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(300, 60));
        // The bar is 200 pixels wide. A quarter filled from origin 1, its right end, leaves x 150
        // to 200 with texture U from 0.75 to 1.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        bar.FillOrigin = 1;
        var dial = UiFactory.CreateImage("Dial", f.Root, UiColors.White);
        // In pixels the dial covers x 400 to 500 and y 620 to 720, so its centre is (450, 670).
        dial.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 0), new Vector2(150, 150));
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.25f;
        var label = UiFactory.CreateText("Speed", f.Root, "128", 60f);
        f.Step();
        // An immediate label belongs to the current frame only: it has to come after the step, and
        // the next step drops it.
        f.Ui.Gui.Label(10, 10, "AMMO: ", 12);

        var list = f.Ui.GetDrawList();
        // Both images share one batch of triangles: the bar's quad first, then the sweep.
        var all = Vertices(list, 0);
        var barVerts = all[..6];
        Assert.Equal(150f, barVerts.Min(v => v.Position.X), 2);
        Assert.Equal(200f, barVerts.Max(v => v.Position.X), 2);
        Assert.Equal(0.75f, barVerts.Min(v => v.Uv.X), 3);

        // From the bottom, a clockwise quarter turn on screen covers exactly the lower-left quarter (corner included).
        var dialVerts = all[6..];
        // Sums the triangles, each as half the cross product of two edges, made positive so that
        // winding does not matter. The total says nothing about where they lie, hence the bounds
        // check that follows.
        float area = 0f;
        for (int i = 0; i < dialVerts.Length; i += 3)
        {
            var a = dialVerts[i].Position;
            var b = dialVerts[i + 1].Position;
            var c = dialVerts[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }

        Assert.Equal(50f * 50f, area, 1);
        Assert.All(dialVerts, v => Assert.True(v.Position.X <= 450.01f && v.Position.Y >= 669.99f));

        var texts = list.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(2, texts.Count);
        Assert.Equal("128", list.GetText(texts[0]).ToString());
        Assert.Equal(40f, texts[0].FontSize, 2);
        Assert.Equal("AMMO: 12", list.GetText(texts[1]).ToString());
        f.Step();
        // 8 is the length of "AMMO: 12"; for a text command Count is in characters.
        Assert.DoesNotContain(f.Ui.GetDrawList().Commands, c => c.Kind == UiDrawKind.Text && c.Count == 8);
    }

    /// <summary>
    /// The first event system keeps the role and the extra one costs a single warning. It takes
    /// over once the first one's object is inactive and a step has run.
    /// </summary>
    [Fact]
    public void A_second_event_system_stays_idle()
    {
        using var f = new UiFixture();
        var second = UiFactory.CreateEventSystem();
        f.Step();
        Assert.Same(f.Events, f.Ui.EventSystem);
        Assert.Single(f.Log.Messages(LogLevel.Warning));
        f.Events.SceneObject.SetActive(false);
        f.Step();
        Assert.Same(second, f.Ui.EventSystem);
    }

    /// <summary>
    /// Copies the vertices of one command into an array for LINQ and ranges. Use it for triangle
    /// commands only, since First and Count of a text command do not refer to vertices.
    /// </summary>
    private static UiVertex[] Vertices(UiDrawList list, int command)
    {
        var c = list.Commands[command];
        return list.Vertices.Slice(c.First, c.Count).ToArray();
    }

    /// <summary>
    /// Steps after the press and again after the release, so that a second tap of the same key is
    /// seen as a new press.
    /// </summary>
    private static void Tap(UiFixture f, KeyCode key)
    {
        f.Input.Press(key);
        f.Step();
        f.Input.Release(key);
        f.Step();
    }
}
