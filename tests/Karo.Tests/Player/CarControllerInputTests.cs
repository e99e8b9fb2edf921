/*
 * Checks how CarControllerInput turns axes and keys into driving values and commands, and how it
 * takes and gives back control of a car. The constructor prepares a runtime with the shipped input
 * map, a car and an input bound to it, and each test scripts the device, steps frames of a
 * sixtieth of a second and reads the results. The later tests cover ownership: CarControl names
 * whoever drives, and binding an input must respect a working AI driver.
 */
using System.Numerics;
using Karo.Content.Input;
using Karo.Engine;

namespace Karo.Tests.Player;

public sealed class CarControllerInputTests : IDisposable
{
    private const float Frame60 = 1f / 60f;
    private readonly ScriptedInputDevice dev = new();
    private readonly Runtime rt;
    private readonly CaptureLogSink log;
    private readonly CarController car;
    private readonly CarControllerInput input;
    private int views;

    /// <summary>
    /// Runs before each test case. The axis map is set before the scene loads, and the car exists
    /// before the input is bound to it.
    /// </summary>
    public CarControllerInputTests()
    {
        rt = PlayerFixture.Create(out log, new List<string>(), input: dev);
        rt.Input.AxisMap = InputMap.Load(InputInstaller.FilePath, InputInstaller.RequiredNames);
        rt.Scenes.LoadBuilt("Input", _ => { });
        car = PlayerFixture.Car("A");
        input = new SceneObject("Input").AddComponent<CarControllerInput>();
        input.Initialize(car);
        input.OnChangeViewAction += () => views++;
    }

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(0.6f, 0.6f, 0f)]
    [InlineData(-0.4f, 0f, 0.4f)]
    [InlineData(0f, 0f, 0f)]
    public void The_vertical_axis_splits_into_throttle_and_brake(float vertical, float acceleration, float brake)
    {
        dev.SetAxis("Vertical", vertical);
        rt.StepFrames(1, Frame60);

        Assert.Equal(acceleration, input.Acceleration, 5);
        Assert.Equal(brake, input.BrakeReverse, 5);
        // While bound, the input object itself is the car's control.
        Assert.Same(input, car.CarControl);
    }

    [Fact]
    public void Both_pitch_keys_lean_forward()
    {
        // Key 8 wins while both are down; letting it go leaves key 2 alone, and the pitch swings
        // to -1.
        dev.Press(KeyCode.Keypad8);
        dev.Press(KeyCode.Keypad2);
        rt.StepFrames(1, Frame60);
        Assert.Equal(1f, input.Pitch);

        dev.Release(KeyCode.Keypad8);
        rt.StepFrames(1, Frame60);
        Assert.Equal(-1f, input.Pitch);
    }

    [Fact]
    public void Steering_reaches_full_lock_in_six_frames_at_sixty_per_second()
    {
        dev.SetAxis("Horizontal", 1f);

        // The demand is read after this frame's smoothing, so the slew starts on the next frame.
        rt.StepFrames(1, Frame60);
        Assert.Equal(0f, input.Horizontal);
        var seen = new List<float>();
        // The steering moves by a sixth each frame: 0.167 after the first, 0.833 after the fifth
        // and exactly 1 after the sixth.
        for (int i = 0; i < 6; i++)
        {
            rt.StepFrames(1, Frame60);
            seen.Add(input.Horizontal);
        }

        Assert.True(seen[4] < 1f, $"five frames gave {seen[4]}");
        Assert.Equal(1f, seen[5]);
        Assert.Equal(1f / 6f, seen[0], 4);
    }

    [Fact]
    public void On_the_desktop_dragging_the_view_with_the_mouse_leaves_the_keys_driving()
    {
        dev.SetAxis("Vertical", 1f);
        dev.SetAxis("Horizontal", -1f);
        rt.StepFrames(1, Frame60);
        Assert.Equal(1f, input.Acceleration);

        // W and A let go while the left button drags the view: the car lifts off and steers straight.
        dev.SetMouseButton(MouseButton.Left, true);
        dev.SetAxis("Vertical", 0f);
        dev.SetAxis("Horizontal", 0f);
        // Held for all twelve frames, yet the view changes only once, since the command fires on
        // the press.
        dev.Press(KeyCode.C);
        rt.StepFrames(12, Frame60);

        Assert.Equal(0f, input.Acceleration);
        Assert.Equal(0f, input.Horizontal);
        Assert.Equal(1, views);
    }

    [Theory]
    [InlineData(-1f, 1)]
    [InlineData(-0.5f, 0)]
    public void Holding_the_dpad_down_switches_the_hazards_once_and_half_a_push_does_nothing(float dpadY, int switches)
    {
        var lighting = car.SceneObject.AddComponent<CarLighting>();
        // The constructor bound the car before it had any lighting, so it is bound again now that
        // the component is there.
        input.Initialize(car);
        input.UseBindingsFromInputManager = true;
        int count = 0;
        dev.SetAxis("DpadY", dpadY);
        for (int i = 0; i < 5; i++)
        {
            // Changes are counted frame by frame. A command that fired on each of the five held
            // frames would count 5 and still end on Alarm, so the final state alone would not show
            // it.
            var before = lighting.CurrentTurnsState;
            rt.StepFrames(1, Frame60);
            count += lighting.CurrentTurnsState != before ? 1 : 0;
        }

        Assert.Equal(switches, count);
        Assert.Equal(switches == 1 ? TurnsStates.Alarm : TurnsStates.Off, lighting.CurrentTurnsState);
    }

    [Theory]
    [InlineData("DpadX", -1f, TurnsStates.Left)]
    [InlineData("DpadX", 1f, TurnsStates.Right)]
    [InlineData("DpadY", -1f, TurnsStates.Alarm)]
    public void Each_dpad_push_fires_its_command_once_however_long_it_is_held(string axis, float value, TurnsStates state)
    {
        var lighting = car.SceneObject.AddComponent<CarLighting>();
        input.Initialize(car);
        input.UseBindingsFromInputManager = true;
        var seen = new List<TurnsStates>();
        // One push held for three frames, one frame of rest, then a second push held for two.
        float[] pushes = [value, value, value, 0f, value, value];
        foreach (float p in pushes)
        {
            dev.SetAxis(axis, p);
            var before = lighting.CurrentTurnsState;
            rt.StepFrames(1, Frame60);
            if (lighting.CurrentTurnsState != before)
            {
                seen.Add(lighting.CurrentTurnsState);
            }
        }

        // Two pushes: on, then off again.
        Assert.Equal([state, TurnsStates.Off], seen);
    }

    [Fact]
    public void Game_keys_without_a_game_controller_do_nothing_and_with_one_plus_and_minus_cancel()
    {
        // With no GameController in the scene the time scale stays at 1 and the input stays bound.
        dev.Press(KeyCode.Equals);
        dev.Press(KeyCode.N);
        rt.StepFrames(1, Frame60);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(input.IsInitialized);

        dev.Release(KeyCode.Equals);
        dev.Release(KeyCode.N);
        TestRuntime.Add<GameController>("GameController");
        // A frame with the keys up, so that the next press counts as new.
        rt.StepFrames(1, Frame60);
        dev.Press(KeyCode.Equals);
        dev.Press(KeyCode.Minus);
        rt.StepFrames(1, Frame60);
        Assert.Equal(1f, Time.TimeScale, 5);

        dev.Release(KeyCode.Minus);
        dev.Release(KeyCode.Equals);
        rt.StepFrames(1, Frame60);
        dev.Press(KeyCode.Equals);
        rt.StepFrames(1, Frame60);
        // Plus alone raises the time scale by 0.1; the earlier press of both keys had no lasting
        // effect.
        Assert.Equal(1.1f, Time.TimeScale, 5);
    }

    [Fact]
    public void Commands_without_a_car_do_nothing_and_unbinding_gives_the_car_back()
    {
        input.Uninitialize();
        Assert.Null(car.CarControl);

        // No car is bound here, so these calls pass if they do not throw.
        input.NextGear();
        input.SwitchLights();
        input.ResetCar();
        input.TryExitFromCar();

        var ai = new StubControl();
        car.CarControl = ai;
        input.Initialize(car);
        input.Uninitialize();
        input.Initialize(car);
        // Another control takes the car while the input is still bound. Unbinding must then leave
        // it in place: the input clears only its own control, as the first check shows.
        car.CarControl = ai;
        input.Uninitialize();
        Assert.Same(ai, car.CarControl);
    }

    /// <summary>
    /// A control with neutral values, used only to check by reference who holds the car.
    /// </summary>
    private sealed class StubControl : ICarControl
    {
        public float Acceleration => 0f;
        public float BrakeReverse => 0f;
        public float Horizontal => 0f;
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;
    }

    [Fact]
    public void A_car_driven_by_a_path_following_driver_keeps_its_driver()
    {
        var raced = PlayerFixture.Car("Raced", new Vector3(10f, 0f, 0f));
        var driver = raced.SceneObject.AddComponent<RaceAIControl>();
        raced.CarControl = driver;
        // A second input is needed because the first holds the other car, which must stay as it
        // was.
        var other = new SceneObject("Other input").AddComponent<CarControllerInput>();

        other.Initialize(raced);

        Assert.Same(driver, raced.CarControl);
        Assert.Same(input, car.CarControl);
    }

    [Fact]
    public void A_driver_that_found_no_path_and_drives_nothing_lets_the_player_take_the_car()
    {
        // The driver is added during the car's setup, in a scene that has no path for it.
        var stranded = PlayerFixture.Car<CarController>("Stranded", new Vector3(10f, 0f, 0f),
            setup: c => c.SceneObject.AddComponent<RaceAIControl>());
        var driver = stranded.SceneObject.GetComponent<RaceAIControl>()!;
        // On this frame the driver looks for its path, logs the error and disables itself. Being
        // disabled is what sets it apart from the driver in the test above, which keeps its car.
        rt.StepFrames(1, Frame60);
        Assert.False(driver.Enabled);

        var other = new SceneObject("Other input").AddComponent<CarControllerInput>();
        other.Initialize(stranded);

        Assert.Same(other, stranded.CarControl);
        Assert.Contains("AIPath not found", log.Messages(LogLevel.Error));
    }
}
