/*
 * Drives the main menu and its options page by their buttons and checks the labels, the stored
 * settings and the values the application runs with. Menu starts a runtime on the menu scene with
 * a settings store in this instance's folder, so a second call in the same test acts as a restart
 * of the game. Submit presses a button by name, Step presses the arrow beside an option, and both
 * run frames before the caller reads a result. Centre and Bounds turn rectangles into world
 * coordinates for the layout checks.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Tests.Frontend;

/// <summary>The main menu's switches and the options page as a player meets them.</summary>
public sealed class MenuOptionsTests : IDisposable
{
    /// <summary>
    /// Stored settings live here, under a name unique to the test instance, so values cannot leak
    /// between tests but do last across two runtimes in one test.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-menu-options-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is not created by this class, and a test that uses no settings store may leave
    /// none, hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private Runtime Menu(ScriptedInputDevice? device = null, (int, int)? display = null)
    {
        var logger = new Logger();
        var rt = TestRuntime.Create(out _, device ?? new ScriptedInputDevice(), logger: logger, settings: new SettingsStore(folder, logger));
        GameContent.Install(rt);
        // The display size has to be set before the scene loads, so the page finds it when it
        // starts; without one the runtime keeps its own value.
        if (display is { } d)
        {
            rt.Application.DisplaySize = d;
        }

        rt.Scenes.Load(FrontendScreens.MainMenu);
        rt.StepFrames(3, 0.02f);
        return rt;
    }

    private static void Submit(Runtime rt, string button)
    {
        // Inactive buttons of the same name are passed over, and First throws if no active one is
        // left.
        rt.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == button && b.IsActiveAndEnabled).OnSubmit(rt.UI.EventSystem!);
        rt.StepFrames(2, 0.02f);
    }

    private static string Label(Runtime rt, string name) => rt.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == name && t.IsActiveAndEnabled).Content;

    private static string MaxFpsSwitch(Runtime rt) => rt.FindObjectOfType<TargetFrameSwitch>()!.CurrentFpsText!.Content;

    private static Vector2 Centre(RectTransform rect)
    {
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre: x from 100 to
        // 300 gives 200.
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    private static UiRect Bounds(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corner 0 serves as the origin, so width and height come out positive only for a
        // rectangle that is neither flipped nor rotated.
        return new UiRect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    // The "<" or ">" beside an option's value.
    private static void Step(Runtime rt, string option, string arrow)
    {
        var value = rt.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == option + " value" && t.IsActiveAndEnabled);
        float y = Centre(value.RectTransform).Y;
        // The arrows of different options share the names "<" and ">", so the right one is found
        // by height: the button whose centre is nearest to that of the option's value. This relies
        // on each option having a row of its own.
        var button = rt.FindObjectsOfType<Button>().Where(b => b.SceneObject.Name == arrow && b.IsActiveAndEnabled)
            .OrderBy(b => MathF.Abs(Centre((RectTransform)b.Transform).Y - y)).First();
        button.OnSubmit(rt.UI.EventSystem!);
        rt.StepFrames(2, 0.02f);
    }

    [Fact]
    public void The_menus_frame_rate_switch_and_the_options_cap_are_one_setting_stored_once_and_loaded_again()
    {
        // The runtime is disposed before the second one opens the same settings folder.
        using (var rt = Menu())
        {
            Assert.Equal("Max FPS: 60", MaxFpsSwitch(rt));
            Assert.Equal(60, rt.Application.TargetFrameRate);
            Submit(rt, "Options");
            Assert.Equal("60", Label(rt, "Max FPS value"));

            // The switch takes 60 to 30 and has to write the same key the options page uses; the
            // two steps up from there then reach 120.
            rt.FindObjectOfType<TargetFrameSwitch>()!.Toggle();
            Assert.Equal(30, rt.Application.TargetFrameRate);
            Assert.Equal(30, rt.Settings.GetInt(PlayerOptions.FrameCapKey));
            Step(rt, "Max FPS", ">");
            Step(rt, "Max FPS", ">");
            Assert.Equal("120", Label(rt, "Max FPS value"));
            Assert.Equal(120, rt.Application.TargetFrameRate);
        }

        // A stored cap is what the next start shows and runs at; the menu's switch no longer puts 60 back.
        using (var rt = Menu())
        {
            Assert.Equal("Max FPS: 120", MaxFpsSwitch(rt));
            Assert.Equal(120, rt.Application.TargetFrameRate);
            PlayerOptions.Set(rt, PlayerOptions.FrameCapKey, 0);
            // The menu is loaded again so that its switch is built from the new value. A stored 0
            // means no cap, shown as "None" and given to the application as -1.
            rt.Scenes.Load(FrontendScreens.MainMenu);
            rt.StepFrames(3, 0.02f);
            Assert.Equal("Max FPS: None", MaxFpsSwitch(rt));
            Assert.Equal(-1, rt.Application.TargetFrameRate);
        }
    }

    /// <summary>
    /// 75 is 15 away from 60 and 45 from 120, so it reads as 60; 100 is nearer to 120. Values
    /// beyond either end, 500 and -3, take the last offer on that side.
    /// </summary>
    [Theory]
    [InlineData(75, 60)]
    [InlineData(100, 120)]
    [InlineData(500, 144)]
    [InlineData(-3, 0)]
    public void A_stored_frame_cap_that_is_not_offered_reads_as_the_nearest(int stored, int read)
    {
        using var rt = TestRuntime.Create();
        rt.Settings.SetInt(PlayerOptions.FrameCapKey, stored);
        Assert.Equal(read, PlayerOptions.FrameCap(rt));
        TargetFrameSwitch.ApplyCap(rt);
        Assert.Equal(read == 0 ? -1 : read, rt.Application.TargetFrameRate);
    }

    [Fact]
    public void The_resolution_is_the_window_as_it_is_and_steps_through_the_sizes_that_fit_the_display()
    {
        // A 1280×720 display: the window opens at 85 % of it.
        var device = new ScriptedInputDevice { ScreenSize = new Vector2(1088, 612) };
        // 85 % of 1280 × 720 is 1088 × 612, which is no standard size, so the label must show the
        // window's own size.
        using var rt = Menu(device, (1280, 720));
        Submit(rt, "Options");
        Assert.Equal("1088 × 612", Label(rt, "Resolution value"));

        Step(rt, "Resolution", ">");
        // The step only requests the mode; the scripted window keeps its size, and the label has
        // to follow the request meanwhile.
        Assert.Equal(new DisplayMode(1280, 720, false), rt.Application.PendingDisplayMode);
        Assert.Equal("1280 × 720", Label(rt, "Resolution value"));
        Assert.Equal(1280, rt.Settings.GetInt(DisplayMode.WidthKey));

        // The largest size that fits is the end; the window catching up shows as it is.
        Step(rt, "Resolution", ">");
        Assert.Equal(new DisplayMode(1280, 720, false), rt.Application.PendingDisplayMode);
        // This plays the part of the window: the request is cleared as taken, and the device then
        // reports the new size.
        rt.Application.PendingDisplayMode = null;
        device.ScreenSize = new Vector2(1280, 720);
        rt.StepFrames(2, 0.02f);
        Assert.Equal("1280 × 720", Label(rt, "Resolution value"));

        // Two presses down have to end at 960 × 540, the smallest size offered on this display.
        Step(rt, "Resolution", "<");
        Step(rt, "Resolution", "<");
        Assert.Equal(new DisplayMode(960, 540, false), rt.Application.PendingDisplayMode);
        Assert.Equal(540, rt.Settings.GetInt(DisplayMode.HeightKey));
    }

    /// <summary>
    /// The window's own width joins the list in order, as 1088 does between 960 and 1280, but
    /// appears once when it is a standard one, as 1920 is. A display of 0 × 0 sets no limit. On 800
    /// × 600 no standard size fits, which leaves the window's own 640.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1088, 612, new[] { 960, 1088, 1280 })]
    [InlineData(1920, 1080, 1920, 1080, new[] { 960, 1280, 1600, 1920 })]
    [InlineData(0, 0, 1280, 720, new[] { 960, 1280, 1600, 1920, 2560, 3840 })]
    [InlineData(800, 600, 640, 360, new[] { 640 })]
    public void The_window_sizes_offered_are_those_that_fit_the_display_with_the_windows_own(int dw, int dh, int w, int h, int[] widths)
    {
        Assert.Equal(widths, PlayerOptions.WindowSizes((dw, dh), (w, h)).Select(s => s.Width));
    }

    [Fact]
    public void The_menu_shows_no_frame_rate_of_its_own_and_the_countdown_demo_stays_inside_its_button()
    {
        using var rt = Menu();
        Assert.Empty(rt.FindObjectsOfType<FPSCounter>(true));

        Submit(rt, "Countdown demo");
        rt.StepFrames(10, 0.02f);
        var button = (RectTransform)rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Countdown demo").Transform;
        var left = rt.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == "Left");
        Assert.Equal("7", left.Content);
        // 360 frames of 0.02 s make 7.2 s, enough for the count to run out from 7 and bring up the
        // badge.
        rt.StepFrames(360, 0.02f);
        var badge = rt.FindObjectsOfType<Image>().Single(i => i.SceneObject.Name == "Go");
        Assert.True(badge.IsActiveAndEnabled);

        var own = Bounds(button);
        var cards = rt.FindObjectsOfType<Button>().Where(b => b.SceneObject.Name.StartsWith("Card ", StringComparison.Ordinal)).Select(b => Bounds((RectTransform)b.Transform)).ToList();
        // Without cards the overlap check below would pass without testing anything.
        Assert.NotEmpty(cards);
        foreach (var r in new[] { Bounds(left.RectTransform), Bounds(badge.RectTransform) })
        {
            Assert.True(r.X >= own.X && r.Y >= own.Y && r.X + r.Width <= own.X + own.Width && r.Y + r.Height <= own.Y + own.Height, $"{r} lies outside the button {own}");
            // Two rectangles overlap when they do so on both axes; the strict comparisons let
            // edges touch.
            Assert.DoesNotContain(cards, c => c.X < r.X + r.Width && r.X < c.X + c.Width && c.Y < r.Y + r.Height && r.Y < c.Y + c.Height);
        }
    }
}
