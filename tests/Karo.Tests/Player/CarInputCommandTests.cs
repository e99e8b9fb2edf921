/*
 * Drives one input at a time through a scripted device and checks which observable values of the
 * car, its lighting and the rig change. The constructor builds a running scene with one car, a
 * light and a player rig that holds the input, and lets it run for a frame. Each test picks the
 * input mode, takes a snapshot with State, moves the device, steps one frame and compares through
 * Changes. The snapshot has to come before the device is touched, or the change would already be
 * in it.
 */
using Karo.Content.Input;
using Karo.Engine;

namespace Karo.Tests.Player;

/// <summary>Every command of the car input answers to its own key, its own input-map button and its d-pad push, and to nothing else.</summary>
public sealed class CarInputCommandTests : IDisposable
{
    private const float Frame60 = 1f / 60f;
    private readonly ScriptedInputDevice dev = new();
    private readonly Runtime rt;
    private readonly RecordingCar car;
    private readonly CarLighting lighting;
    private readonly CarControllerInput input;
    private int views;
    private int exits;

    /// <summary>A car that counts the commands that leave no other mark on a car standing alone.</summary>
    private sealed class RecordingCar : CarController
    {
        /// <summary>
        /// These counters start at zero with each new car, and xUnit builds the class anew for each
        /// case, so one command must read exactly 1.
        /// </summary>
        public int Trailer;
        public int Resets;
        public int Restores;

        /// <summary>
        /// The overrides leave out the base call, so the command only counts and does not disturb
        /// the other watched values.
        /// </summary>
        public override void TryConnectDisconnectTrailer() => Trailer++;

        public override void ResetVehicle() => Resets++;

        public override void RestoreVehicle() => Restores++;
    }

    public CarInputCommandTests()
    {
        rt = PlayerFixture.Create(out _, new List<string>(), input: dev);
        rt.Input.AxisMap = InputMap.Load(InputInstaller.FilePath, InputInstaller.RequiredNames);
        rt.Scenes.LoadBuilt("Commands", _ => { });
        // The gearbox is manual, so a gear change comes from the command and not from automatic
        // shifting. Forward and reverse ratios are both given because the table expects gear 1 and
        // gear -1 from the same starting state.
        car = PlayerFixture.Car<RecordingCar>("Car", setup: c => c.Gearbox = new() { GearsRatio = [3f, 2f], MainRatio = 4f, ReversGearRatio = 3f, AutomaticGearBox = false });
        car.SceneObject.CreateChild("Headlight").AddComponent<LightObject>().CarLightType = CarLightType.Main;
        lighting = car.SceneObject.AddComponent<CarLighting>();

        // The leave command goes through the rig the input sits in.
        var rig = new SceneObject("Rig").AddComponent<PlayerController>();
        input = rig.SceneObject.CreateChild("Input").AddComponent<CarControllerInput>();
        // The input joins the list before EnterInCar, so the rig already knows it when it takes
        // the car.
        rig.InitializeObjects.Add(input);
        rig.EnterInCar(car);
        input.OnChangeViewAction += () => views++;
        rig.OnExitAction += _ => exits++;
        // One frame runs here so that start-up effects fall before the snapshot of a test.
        rt.StepFrames(1, Frame60);
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Eleven commands in two modes give 22 rows. Each row carries both the key and the button
    /// name, and the test uses the one that fits its mode. The last value is written the way
    /// Changes formats it, the label, a space, then the new value.
    /// </summary>
    public static TheoryData<bool, KeyCode, string, string> Commands
    {
        get
        {
            var data = new TheoryData<bool, KeyCode, string, string>();
            foreach (bool inputMap in new[] { false, true })
            {
                data.Add(inputMap, KeyCode.LeftShift, "NextGear", "gear 1");
                data.Add(inputMap, KeyCode.RightShift, "PrevGear", "gear -1");
                data.Add(inputMap, KeyCode.L, "SwitchLights", "lights True");
                data.Add(inputMap, KeyCode.Q, "SwitchLeftTurnLights", "turn signals Left");
                data.Add(inputMap, KeyCode.E, "SwitchRightTurnLights", "turn signals Right");
                data.Add(inputMap, KeyCode.X, "SwitchAlarm", "turn signals Alarm");
                data.Add(inputMap, KeyCode.T, "ConnectTrailer", "trailer 1");
                data.Add(inputMap, KeyCode.R, "ResetCar", "reset 1");
                data.Add(inputMap, KeyCode.F2, "RestoreCar", "restore 1");
                data.Add(inputMap, KeyCode.C, "ChangeView", "view 1");
                data.Add(inputMap, KeyCode.F, "EnterExit", "exit 1");
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_answers_to_its_key_in_keyboard_mode_and_to_its_button_in_input_map_mode(bool inputMap, KeyCode key, string button, string change)
    {
        input.UseBindingsFromInputManager = inputMap;
        var before = State();
        if (inputMap)
        {
            dev.SetAxis(button, 1f);
        }
        else
        {
            dev.Press(key);
        }

        rt.StepFrames(1, Frame60);

        // Comparing the whole list fails on a missing command as well as on a second one fired by
        // the same input.
        Assert.Equal([change], Changes(before));
    }

    [Theory]
    [InlineData("DpadX", -1f, "turn signals Left")]
    [InlineData("DpadX", 1f, "turn signals Right")]
    [InlineData("DpadY", -1f, "turn signals Alarm")]
    [InlineData("DpadY", 1f, "trailer 1")]
    public void Each_dpad_push_fires_its_one_command(string axis, float value, string change)
    {
        input.UseBindingsFromInputManager = true;
        var before = State();
        dev.SetAxis(axis, value);
        rt.StepFrames(1, Frame60);

        Assert.Equal([change], Changes(before));
    }

    /// <summary>
    /// Everything is turned into text under a fixed label so that unlike values can be compared in
    /// one way. The invariant culture keeps a number such as -1 the same on every machine.
    /// </summary>
    private Dictionary<string, string> State() => new()
    {
        ["gear"] = car.CurrentGear.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["lights"] = lighting.MainLightsIsOn.ToString(),
        ["turn signals"] = lighting.CurrentTurnsState.ToString(),
        ["trailer"] = car.Trailer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["reset"] = car.Resets.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["restore"] = car.Restores.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["view"] = views.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["exit"] = exits.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Takes a fresh snapshot and keeps the entries that differ from the old one. If the trailer
    /// count went from 0 to 1, the result is "trailer 1". Both snapshots come from State, so the
    /// lookup by key finds its entry.
    /// </summary>
    private List<string> Changes(Dictionary<string, string> before) =>
        State().Where(kv => before[kv.Key] != kv.Value).Select(kv => $"{kv.Key} {kv.Value}").ToList();
}
