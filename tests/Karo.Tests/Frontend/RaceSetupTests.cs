using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Race;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Tests.Frontend;

/// <summary>The race setup as a player meets it: mouse, keyboard and pad, every choice stored and read back, the car's card.</summary>
public sealed class RaceSetupTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-race-setup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private Runtime Setup(ScriptedInputDevice device)
    {
        var logger = new Logger();
        var rt = TestRuntime.Create(out _, device, logger: logger, settings: new SettingsStore(folder, logger));
        GameContent.Install(rt);
        rt.Scenes.Load(FrontendScreens.MainMenu);
        rt.StepFrames(3, 0.02f);
        return rt;
    }

    private static RaceSetupPage Page(Runtime rt) => rt.FindObjectOfType<RaceSetupPage>()!;

    private static string Card(Runtime rt, string line) => rt.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == line).Content;

    private static void Click(Runtime rt, ScriptedInputDevice device, string button)
    {
        var target = rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == button && b.IsActiveAndEnabled);
        device.MoveMouse(target.ScreenCenter);
        rt.StepFrames(2, 0.02f);
        device.SetMouseButton(MouseButton.Left, true);
        rt.StepFrames(2, 0.02f);
        device.SetMouseButton(MouseButton.Left, false);
        rt.StepFrames(2, 0.02f);
    }

    private static void Key(Runtime rt, ScriptedInputDevice device, KeyCode key)
    {
        device.Press(key);
        rt.StepFrames(1, 0.02f);
        device.Release(key);
        rt.StepFrames(1, 0.02f);
    }

    [Fact]
    public void The_race_card_leads_to_the_setup_whose_choices_are_made_by_mouse_keyboard_and_pad_and_stored_at_once()
    {
        var device = new ScriptedInputDevice();
        using (var rt = Setup(device))
        {
            Click(rt, device, "Card Race");
            rt.StepFrames(3, 0.02f);
            Assert.Equal(FrontendScreens.RaceSetup, rt.Scenes.ActiveScene.Name);
            Assert.Equal(new RaceSetup(), Page(rt).Setup);
            Assert.Equal("Start race", rt.UI.EventSystem!.CurrentSelected?.Name);

            // The mouse: laps down to the least and past it.
            for (int i = 0; i < 4; i++)
            {
                Click(rt, device, "Laps <");
            }

            Assert.Equal(RaceSetup.MinLaps, Page(rt).Setup.Laps);

            // The keyboard goes on from the row the mouse changed: down and right, down and submit, down and left.
            Assert.Equal("Laps", rt.UI.EventSystem.CurrentSelected?.Name);
            Key(rt, device, KeyCode.DownArrow);
            Key(rt, device, KeyCode.RightArrow);
            Key(rt, device, KeyCode.DownArrow);
            Key(rt, device, KeyCode.Return);
            Key(rt, device, KeyCode.DownArrow);
            Key(rt, device, KeyCode.LeftArrow);

            // The pad's d-pad: down to the damage, right to turn it off; then the keyboard again for the catch-up.
            var pad = device.Gamepad(0);
            pad.Connected = true;
            foreach (int button in new[] { rt.UI.EventSystem.GamepadDown, rt.UI.EventSystem.GamepadRight })
            {
                pad.Buttons[button] = true;
                rt.StepFrames(1, 0.02f);
                pad.Buttons[button] = false;
                rt.StepFrames(1, 0.02f);
            }

            Key(rt, device, KeyCode.DownArrow);
            Key(rt, device, KeyCode.RightArrow);

            var expected = new RaceSetup { Laps = 1, Opponents = 8, CatchUp = true, Damage = false, Grid = GridStart.Pole, Difficulty = RaceDifficulty.Hard };
            Assert.Equal(expected, Page(rt).Setup);
            Assert.Contains("Catch-up on", Card(rt, "Field"));
            Assert.Contains("Damage off", Card(rt, "Field"));
        }

        // Stored as it changed, and read back by the next run.
        using (var rt = Setup(new ScriptedInputDevice()))
        {
            Assert.Equal(new RaceSetup { Laps = 1, Opponents = 8, CatchUp = true, Damage = false, Grid = GridStart.Pole, Difficulty = RaceDifficulty.Hard }, RaceSetup.Read(rt));
        }
    }

    // The two panels side by side are as wide as the layout: a squarer or a wider window keeps them and the buttons on screen.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_setup_stays_on_screen_in_a_window_of_any_shape(int width, int height)
    {
        var device = new ScriptedInputDevice { ScreenSize = new System.Numerics.Vector2(width, height) };
        using var rt = Setup(device);
        rt.Scenes.Load(FrontendScreens.RaceSetup);
        rt.StepFrames(3, 0.02f);
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        var shown = rt.FindObjectsOfType<Image>().Where(i => i.SceneObject.Name is "Choices" or "Card").Select(i => i.Transform)
            .Concat(rt.FindObjectsOfType<Button>().Select(b => b.Transform)).ToList();
        Assert.Equal(2 + 3 + 14, shown.Count);
        foreach (var t in shown)
        {
            ((RectTransform)t).GetWorldCorners(c);
            bool inside = c[0].X >= -0.5f && c[2].X <= width + 0.5f && c[0].Y >= -0.5f && c[2].Y <= height + 0.5f;
            Assert.True(inside, $"'{t.SceneObject.Name}' from ({c[0].X:0},{c[0].Y:0}) to ({c[2].X:0},{c[2].Y:0}) in a {width}x{height} window");
        }
    }
}
