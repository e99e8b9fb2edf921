/*
 * Checks the controls page through what a player sees: the wording of its cells, and the result of
 * giving a key to a chosen cell. Start builds and opens the page on a bare canvas, and the tests
 * find cells and the status line by object name. Choose submits a cell so that it waits for input,
 * then Tap supplies the key. The rebinding test compares the shown text with Bindings, so display
 * and stored binding must agree.
 */
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Tests.Frontend;

public sealed class ControlsPageTests
{
    /// <summary>
    /// The canvas must exist before Build, which puts the page under it, and Choose later hands the
    /// event system to the buttons. A frame runs after Build and another after Open, so callers
    /// read a settled page.
    /// </summary>
    private static Runtime Start(ScriptedInputDevice keys, out ControlsPage page)
    {
        var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.LoadBuilt("Controls", _ =>
        {
            UiFactory.CreateEventSystem();
            UiFactory.CreateCanvas("Canvas");
        });
        page = ControlsPage.Build(rt.FindObjectOfType<Canvas>()!.Transform);
        rt.StepFrames(1, 0.02f);
        page.Open();
        rt.StepFrames(1, 0.02f);
        return rt;
    }

    /// <summary>
    /// A cell is named by action, device and slot counted from 1, as in "SteerLeft pad 1"; Single
    /// throws if the name is missing or doubled.
    /// </summary>
    private static Text Cell(Runtime rt, string name) =>
        rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name).GetComponentInChildren<Text>()!;

    private static string Status(Runtime rt) => rt.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == "Status").Content;

    private static void Tap(Runtime rt, ScriptedInputDevice keys, KeyCode key)
    {
        keys.Press(key);
        rt.StepFrames(1, 0.02f);
        keys.Release(key);
        rt.StepFrames(2, 0.02f);
    }

    private static void Choose(Runtime rt, string cell) =>
        rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == cell).OnSubmit(rt.UI.EventSystem!);

    [Fact]
    public void Every_command_and_input_is_named_in_the_players_words_not_the_input_maps()
    {
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        Assert.Equal("Up arrow", Cell(rt, "Throttle key 1").Content);
        Assert.Equal("W", Cell(rt, "Throttle key 2").Content);
        Assert.Equal("Right trigger", Cell(rt, "Throttle pad 1").Content);
        Assert.Equal("—", Cell(rt, "Throttle pad 2").Content);
        Assert.Equal("Left stick left", Cell(rt, "SteerLeft pad 1").Content);
        Assert.Equal("A (south)", Cell(rt, "HandBrake pad 1").Content);

        var shown = rt.FindObjectsOfType<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.Content).ToList();
        // Texts are split at spaces and commas, so only a whole word counts: "Right trigger" does
        // not match "RightTrigger".
        foreach (string word in new[] { "UpArrow", "LeftShift", "Pad", "RightTrigger", "LeftX", "South", "Acceleration", "BrakeReverse" })
        {
            Assert.DoesNotContain(shown, t => t.Split(' ', ',').Contains(word));
        }

        // These two compare the whole text, so "Steering" does not count as "Steer".
        Assert.DoesNotContain("Mouse X", shown);
        Assert.DoesNotContain("Steer", shown);

        Assert.Contains("Steering", shown);
        Assert.Contains("Look up / down", shown);
    }

    [Fact]
    public void Binding_throttle_to_K_in_the_first_slot_keeps_W_and_says_so_and_backspace_empties_a_slot()
    {
        var keys = new ScriptedInputDevice();
        using var rt = Start(keys, out _);
        Choose(rt, "Throttle key 1");
        // The chosen cell gets a frame of its own, so the submit and the key press do not fall in
        // the same frame.
        rt.StepFrames(1, 0.02f);
        Tap(rt, keys, KeyCode.K);
        Assert.Equal("K", Cell(rt, "Throttle key 1").Content);
        Assert.Equal("W", Cell(rt, "Throttle key 2").Content);
        Assert.Equal("Throttle: K instead of Up arrow; W still works.", Status(rt));
        Assert.Equal(["K", "W"], Bindings.Get(rt, Bindings.Actions[0], false));

        Choose(rt, "Throttle key 2");
        rt.StepFrames(1, 0.02f);
        // Backspace empties the waiting slot instead of being bound to it, which leaves K as the
        // single entry in the list.
        Tap(rt, keys, KeyCode.Backspace);
        Assert.Equal("—", Cell(rt, "Throttle key 2").Content);
        Assert.Equal("Throttle: W unbound.", Status(rt));
        Assert.Equal(["K"], Bindings.Get(rt, Bindings.Actions[0], false));
    }
}
