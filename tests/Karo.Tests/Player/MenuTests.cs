/*
 * Checks the menu's panel and cursor, its scene buttons and gamepad choices, and the switches for
 * quality and frame cap. Start registers numbered scenes, loads the first, which the test fills
 * with its own objects, and runs one frame so the components have started. The tests then act
 * through keys, buttons or direct calls and read back labels, settings and application state.
 * Settings are written before a switch is added when a stored value is to be picked up.
 */
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Tests.Player;

public sealed class MenuTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The number of scenes is part of
    /// the test, since the menu treats Escape differently when there is only one.
    /// </summary>
    private static (Runtime Runtime, ScriptedInputDevice Keys) Start(int scenes, Action<Scene> first, bool mobile = false)
    {
        var keys = new ScriptedInputDevice();
        var rt = TestRuntime.Create(out _, keys, mobile: mobile);
        for (int i = 0; i < scenes; i++)
        {
            // Scenes are named S0, S1 and so on, and only S0 gets content; the others are empty
            // targets to load.
            rt.Scenes.Register("S" + i, i == 0 ? first : _ => { });
        }

        rt.Scenes.Load(0);
        rt.StepFrames(1, 0.02f);
        return (rt, keys);
    }

    /// <summary>
    /// A menu that may be hidden, which is what makes it the in-game kind here. The panel goes
    /// through a local because a lambda cannot capture an out parameter.
    /// </summary>
    private static Menu InGameMenu(out SceneObject panel)
    {
        var p = new SceneObject("Panel");
        panel = p;
        return TestRuntime.Add<Menu>("Menu", m =>
        {
            m.CanHideMainMenu = true;
            m.MainParent = p;
            m.CursorMode = CursorLockMode.Locked;
        });
    }

    /// <summary>
    /// Press and release each get a frame of their own. Without the release the key would still be
    /// down at the next call, and that call would not be a new press.
    /// </summary>
    private static void Escape(Runtime rt, ScriptedInputDevice keys)
    {
        keys.Press(KeyCode.Escape);
        rt.StepFrames(1, 0.02f);
        keys.Release(KeyCode.Escape);
        rt.StepFrames(1, 0.02f);
    }

    [Fact]
    public void In_game_escape_alternates_between_a_shown_panel_with_a_free_cursor_and_a_hidden_one_with_a_locked_cursor()
    {
        SceneObject? panel = null;
        // Two scenes are registered, so there is another one to go to and Escape may open the
        // panel.
        var (rt, keys) = Start(2, _ => InGameMenu(out panel));
        using (rt)
        {
            Assert.False(panel!.ActiveSelf);
            Assert.True(rt.Application.CursorLocked);
            Escape(rt, keys);
            Assert.True(panel.ActiveSelf);
            Assert.Equal(CursorLockMode.None, rt.Application.CursorLockState);
            Escape(rt, keys);
            Assert.False(panel.ActiveSelf);
            Assert.True(rt.Application.CursorLocked);
        }
    }

    /// <summary>
    /// The setup differs from the test above only in the scene count. Three presses are tried
    /// because a panel that toggled would be hidden again after an even number.
    /// </summary>
    [Fact]
    public void With_a_single_scene_escape_keeps_the_panel_hidden_for_good()
    {
        SceneObject? panel = null;
        var (rt, keys) = Start(1, _ => InGameMenu(out panel));
        using (rt)
        {
            for (int i = 0; i < 3; i++)
            {
                Escape(rt, keys);
                Assert.False(panel!.ActiveSelf);
            }
        }
    }

    [Fact]
    public void A_main_menu_shows_its_panel_frees_the_cursor_and_its_buttons_load_their_scenes()
    {
        Button? button = null;
        SceneObject? help = null;
        SceneObject? panel = null;
        var (rt, _) = Start(3, _ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            button = UiFactory.CreateButton("Go", canvas.Transform, "Go", UiColors.White);
            help = new SceneObject("Help");
            panel = new SceneObject("Panel");
            TestRuntime.Add<Menu>("Menu", m =>
            {
                // CanHideMainMenu is left unset, unlike in InGameMenu, and the panel is expected
                // to be visible from the start.
                m.MainParent = panel;
                m.HelpTextGO = help;
                m.ButtonScenes.Add(new Menu.ButtonScene { Btn = button, Scene = new SceneField { SceneName = "S2" } });
            });
        }, mobile: true);
        using (rt)
        {
            Assert.True(panel!.ActiveSelf);
            Assert.False(help!.ActiveSelf);
            // OnSubmit triggers the button without a pointer. It needs an event system, so one is
            // created if the scene has none.
            button!.OnSubmit(rt.UI.EventSystem ?? UiFactory.CreateEventSystem());
            // The scene change is looked at after a further frame, which gives the load time to
            // take effect.
            rt.StepFrames(1, 0.02f);
            Assert.Equal("S2", rt.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void Choosing_the_other_players_gamepad_resets_the_other_dropdown_to_none()
    {
        // The choices are static: put them back whatever the outcome, or a failure here leaks into other tests.
        var (p1no, p2no) = (CarControllerInput.GamepadP1no, CarControllerInput.GamepadP2no);
        try
        {
            Menu? menu = null;
            var (rt, _) = Start(1, _ =>
            {
                var canvas = UiFactory.CreateCanvas("Canvas");
                // The dropdown value is an index into this list: 0 is no gamepad, 1 is Pad A and 2
                // is Pad B.
                string[] options = [Menu.NoGamepad, "Pad A", "Pad B"];
                var p1 = UiFactory.CreateDropdown("P1", canvas.Transform, options, UiColors.White);
                var p2 = UiFactory.CreateDropdown("P2", canvas.Transform, options, UiColors.White);
                menu = TestRuntime.Add<Menu>("Menu", m =>
                {
                    m.GamepadPlayer1 = p1;
                    m.GamepadPlayer2 = p2;
                });
                // The handlers are attached after the menu exists and before any value is set, so
                // each choice below passes through the menu.
                p1.ValueChanged += menu.OnChangeGamepadP1;
                p2.ValueChanged += menu.OnChangeGamepadP2;
            });
            using (rt)
            {
                // Player 2 takes pad 2 first. When player 1 then takes the same pad, player 2
                // falls back to 0, and the dropdowns, the static choices and the stored settings
                // must agree on that.
                menu!.GamepadPlayer2!.Value = 2;
                Assert.Equal(2, CarControllerInput.GamepadP2no);
                menu.GamepadPlayer1!.Value = 2;
                Assert.Equal(0, menu.GamepadPlayer2.Value);
                Assert.Equal(2, CarControllerInput.GamepadP1no);
                Assert.Equal(0, CarControllerInput.GamepadP2no);
                Assert.Equal(2, rt.Settings.GetInt(Menu.GamepadP1Key));
                Assert.Equal(0, rt.Settings.GetInt(Menu.GamepadP2Key));
            }
        }
        finally
        {
            (CarControllerInput.GamepadP1no, CarControllerInput.GamepadP2no) = (p1no, p2no);
        }
    }

    [Theory]
    [InlineData(null, 3)]
    [InlineData(3, 0)]
    [InlineData(1, 2)]
    public void A_quality_click_selects_the_next_level_wrapping_after_the_last_and_stores_it(int? stored, int expected)
    {
        var (rt, _) = Start(1, _ => { });
        using (rt)
        {
            if (stored is int s)
            {
                // Stored before the switch is added, so it is found at start. With 1 stored the
                // label first shows level 1 and the click moves to 2; with 3 stored the click
                // wraps to 0.
                rt.Settings.SetInt(QualitySwitch.QualityKey, s);
            }

            // Starting at the highest level (3), the first click with nothing stored wraps to 0; it is applied before.
            var canvas = UiFactory.CreateCanvas("Canvas");
            var label = UiFactory.CreateText("Quality", canvas.Transform, "");
            var sw = TestRuntime.Add<QualitySwitch>("Switch", q => q.CurrentFpsText = label);
            rt.StepFrames(1, 0.02f);
            Assert.Equal("Quality: " + rt.Application.QualityNames[stored ?? 3], label.Content);
            sw.Next();
            int after = stored is null ? 0 : expected;
            // The click has to reach three places: the stored setting, the level in use and the
            // label.
            Assert.Equal(after, rt.Settings.GetInt(QualitySwitch.QualityKey));
            Assert.Equal(after, rt.Application.QualityLevel);
            Assert.Equal("Quality: " + rt.Application.QualityNames[after], label.Content);
        }
    }

    /// <summary>
    /// The levels run from 0 to 3, so 4 and 99 become 3 and -2 becomes 0. No click is made:
    /// starting the switch alone must correct the stored value.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(99, 3)]
    [InlineData(-2, 0)]
    public void A_stored_quality_the_game_does_not_have_is_clamped_and_stored_back(int stored, int clamped)
    {
        var (rt, _) = Start(1, _ => { });
        using (rt)
        {
            rt.Settings.SetInt(QualitySwitch.QualityKey, stored);
            var canvas = UiFactory.CreateCanvas("Canvas");
            var label = UiFactory.CreateText("Quality", canvas.Transform, "");
            TestRuntime.Add<QualitySwitch>("Switch", q => q.CurrentFpsText = label);
            rt.StepFrames(1, 0.02f);
            Assert.Equal(clamped, rt.Settings.GetInt(QualitySwitch.QualityKey));
            Assert.Equal("Quality: " + rt.Application.QualityNames[clamped], label.Content);
        }
    }

    /// <summary>
    /// Desktop starts at 60 and toggles to 30, mobile starts at 30 and toggles to 60. The second
    /// toggle must return to the first value, so there are just two states.
    /// </summary>
    [Theory]
    [InlineData(false, 60, 30)]
    [InlineData(true, 30, 60)]
    public void The_frame_cap_starts_by_platform_and_two_clicks_come_back(bool mobile, int first, int second)
    {
        var (rt, _) = Start(1, _ => { }, mobile);
        using (rt)
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            var label = UiFactory.CreateText("Fps", canvas.Transform, "");
            var sw = TestRuntime.Add<TargetFrameSwitch>("Switch", t => t.CurrentFpsText = label);
            rt.StepFrames(1, 0.02f);
            Assert.Equal($"Max FPS: {first}", label.Content);
            sw.Toggle();
            Assert.Equal(second, rt.Application.TargetFrameRate);
            sw.Toggle();
            Assert.Equal($"Max FPS: {first}", label.Content);
        }
    }
}
