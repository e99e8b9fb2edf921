/*
 * Checks that a command key pressed during a pause has no effect, neither at once nor after
 * resuming, and that the same key works in the running game. Commands lists scene, key and the
 * name of a probe; Probes turns that name into a function reading the value the key should change.
 * The theory reads the probe before, during and after the pause and compares with Same. A last
 * test covers the pad's Start button.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Modules.FirstPerson;
using Karo.Modules.SimpleVehicles;

namespace Karo.Tests.Frontend;

public sealed class PausedCommandsTests
{
    // What each command changes, read from the running game; a float counts as unchanged within half a unit (a settling car).
    private static readonly Dictionary<string, Func<Runtime, object?>> Probes = new()
    {
        ["lights"] = _ => Lighting().MainLightsIsOn,
        ["turn signals"] = _ => Lighting().CurrentTurnsState,
        ["gear"] = _ => Car().CurrentGear,
        ["car height"] = _ => Car().Transform.Position.Y,
        ["car place"] = _ => Car().Transform.Position.Z,
        ["player car"] = _ => Car(),
        ["scene start"] = _ => GameController.Instance,
        ["game speed"] = _ => (double)Time.TimeScale,
        ["on foot"] = rt => rt.FindObjectOfType<SimpleCharacterController>(includeInactive: true)!.SceneObject.ActiveSelf,
        ["vehicle"] = rt => rt.FindObjectOfType<VehiclesManager>()!.vehicleIndex,
        ["heading"] = rt => rt.FindObjectOfType<FP_FastTurn>()!.Transform.EulerAngles.Y,
    };

    /// <summary>
    /// The last entry of a row has to be a key of Probes, or the lookup in the test throws. Choose
    /// a probe that the key moves by more than half a unit if it reads a float.
    /// </summary>
    public static TheoryData<string, KeyCode, string> Commands => new()
    {
        { "City", KeyCode.L, "lights" },
        { "City", KeyCode.Q, "turn signals" },
        { "City", KeyCode.X, "turn signals" },
        { "City", KeyCode.LeftShift, "gear" },
        { "City", KeyCode.R, "car height" },
        { "City", KeyCode.N, "player car" },
        { "City", KeyCode.F3, "scene start" },
        { "City", KeyCode.Equals, "game speed" },
        { "City", KeyCode.Backspace, "car place" },
        { "OnFoot", KeyCode.F, "on foot" },
        { "Tanks", KeyCode.C, "vehicle" },
        { "Tanks", KeyCode.V, "vehicle" },
        { "FirstPerson", KeyCode.Q, "heading" },
        { "FirstPerson", KeyCode.E, "heading" },
    };

    private static CarController Car() => GameController.Instance!.PlayerCar1!;

    private static CarLighting Lighting() => Car().SceneObject.GetComponent<CarLighting>()!;

    private static void Tap(Runtime rt, ScriptedInputDevice keys, KeyCode key)
    {
        keys.Press(key);
        rt.StepFrames(1, 0.02f);
        keys.Release(key);
        rt.StepFrames(1, 0.02f);
    }

    /// <summary>
    /// Objects match by reference, and boxed values such as a gear or a bool by Equals, since
    /// boxing gives each reading its own object.
    /// </summary>
    private static bool Same(object? a, object? b) =>
        a is float x && b is float y ? MathF.Abs(x - y) < 0.5f : ReferenceEquals(a, b) || Equals(a, b);

    private static bool Paused(Runtime rt) => rt.FindObjectsOfType<InGameMenu>().Any(m => m.IsPaused);

    // The walker starts beside the car and gets in: its F then is the car's leave command.
    private static void GetIn(Runtime rt, ScriptedInputDevice keys)
    {
        // Walks forward for 18 fixed steps, then tips the view before pressing F. The numbers
        // depend on where the scene places walker and car, so moving either may call for new ones.
        keys.SetAxis("Vertical", 1f);
        rt.StepFixed(18);
        keys.SetAxis("Vertical", 0f);
        keys.SetAxis("Mouse Y", -3f);
        rt.StepFixed(5);
        keys.ClearAxis("Mouse Y");
        rt.StepFixed(5);
        Tap(rt, keys, KeyCode.F);
        // Fails here if the walker did not get in, since the F tested later would otherwise mean
        // something else.
        Assert.False(rt.FindObjectOfType<SimpleCharacterController>(includeInactive: true)!.SceneObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_given_while_paused_does_nothing_then_or_after_resuming_and_works_once_the_game_goes_on(string scene, KeyCode key, string what)
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        rt.StepFrames(20, 0.02f);
        if (scene == "OnFoot")
        {
            GetIn(rt, keys);
        }

        var probe = Probes[what];
        object? before = probe(rt);

        Tap(rt, keys, KeyCode.Escape);
        Assert.True(rt.Application.IsPaused);
        // Read again because pausing itself changes some values: the game speed goes from 1 to 0.
        // The key is judged against this reading during the pause, and against the earlier one
        // after it.
        object? paused = probe(rt);
        Tap(rt, keys, key);
        Assert.True(Paused(rt), $"{key} took the game out of its pause");
        Assert.True(Same(paused, probe(rt)), $"{key} changed the {what} while paused");

        // Nothing queued plays once the game goes on.
        Tap(rt, keys, KeyCode.Escape);
        Assert.False(rt.Application.IsPaused);
        // 30 frames make 0.6 s, time for a command held back during the pause to show itself.
        rt.StepFrames(30, 0.02f);
        Assert.True(Same(before, probe(rt)), $"{key} changed the {what} after resuming");

        // Without this last press the test would also pass for a key that does nothing at all.
        Tap(rt, keys, key);
        rt.StepFrames(5, 0.02f);
        Assert.False(Same(before, probe(rt)), $"{key} did not change the {what} in the running game");
    }

    [Fact]
    public void The_pad_start_button_pauses_and_resumes_as_escape_does()
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.Load("City");
        rt.StepFrames(20, 0.02f);
        keys.Gamepad(0).Connected = true;
        // Start is pressed twice: the first press must pause and the second resume.
        foreach (bool expected in new[] { true, false })
        {
            keys.Gamepad(0).Buttons[(int)GamepadButton.Start] = true;
            rt.StepFrames(1, 0.02f);
            // The release needs a frame of its own, or the second round would see a held button
            // and no new press.
            keys.Gamepad(0).Buttons[(int)GamepadButton.Start] = false;
            rt.StepFrames(1, 0.02f);
            Assert.Equal(expected, rt.Application.IsPaused);
            Assert.Equal(expected ? 0f : 1f, Time.TimeScale);
        }
    }
}
