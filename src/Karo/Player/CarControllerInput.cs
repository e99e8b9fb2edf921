using System.Numerics;
using Karo.Engine;

namespace Karo;

/// <summary>
/// The player's control source for a car. Every frame it smooths the steering, reads the camera-turn input
/// (mouse, or a touch on mobile) and then the keyboard or the input map's named axes and buttons, firing the
/// commands. The on-screen controls drive the same values through the setters and commands.
/// </summary>
public partial class CarControllerInput : InitializePlayer, ICarControl
{
    /// <summary>Steering slew rate: <see cref="Horizontal"/> moves toward the demand by at most this much per second.</summary>
    public float HorizontalChangeSpeed = 10f;

    /// <summary>Desktop: the mouse turns the camera only while the primary button is held (else any noticeable motion does).</summary>
    public bool RotateCameraWithMousePressed;

    /// <summary>False: key codes and two axes; true: the input map's named axes and buttons (gamepad, d-pad).</summary>
    public bool UseBindingsFromInputManager;

    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public KeyCode PichUpKey = KeyCode.Keypad8;
    public KeyCode PichDownKey = KeyCode.Keypad2;
    public KeyCode NextGearKey = KeyCode.LeftShift;
    public KeyCode PrevGearKey = KeyCode.RightShift;
    public KeyCode SwitchLightsKey = KeyCode.L;
    public KeyCode SwitchLeftTurnLightsKey = KeyCode.Q;
    public KeyCode SwitchRightTurnLightsKey = KeyCode.E;
    public KeyCode SwitchAlarmKey = KeyCode.X;
    public KeyCode ConnectTrailerKey = KeyCode.T;
    public KeyCode ResetCarKey = KeyCode.R;
    public KeyCode RestoreCarKey = KeyCode.F2;
    public KeyCode ChangeViewKey = KeyCode.C;
    public KeyCode HandBrakeKey = KeyCode.Space;
    public KeyCode BoostKey = KeyCode.LeftAlt;
    public KeyCode EnterExitKey = KeyCode.F;
    public string SteerAxis = "Steer";
    public string AccelerationAxis = "Acceleration";
    public string BrakeReverseAxis = "BrakeReverse";
    public string PitchAxis = "Pitch";
    public string NextGearButton = "NextGear";
    public string PrevGearButton = "PrevGear";
    public string SwitchLightsButton = "SwitchLights";
    public string SwitchLeftTurnLightsButton = "SwitchLeftTurnLights";
    public string SwitchRightTurnLightsButton = "SwitchRightTurnLights";
    public string SwitchAlarmButton = "SwitchAlarm";
    public string ConnectTrailerButton = "ConnectTrailer";
    public string ResetCarButton = "ResetCar";
    public string RestoreCarButton = "RestoreCar";
    public string ChangeViewButton = "ChangeView";
    public string HandBrakeButton = "HandBrake";
    public string BoostButton = "Boost";
    public string EnterExitButton = "EnterExit";
    public string DpadX = "DpadX";
    public string DpadY = "DpadY";
    public string MouseX = "Mouse X";
    public string MouseY = "Mouse Y";

    /// <summary>Gamepad numbers chosen in the main menu; this component does not read them.</summary>
    public static int GamepadP1no;

    /// <summary>Gamepad numbers chosen in the main menu; this component does not read them.</summary>
    public static int GamepadP2no;

    private const float ManualRotationThreshold = 0.05f;

    private float targetHorizontal;
    private int touchCount;
    private Touch touch;
    private int rotateTouchId;
    private (int X, int Y) prevDpadValue;
    private bool dpadUpDown;
    private bool dpadDownDown;
    private bool dpadLeftDown;
    private bool dpadRightDown;

    private CarLighting? carLighting;

    /// <summary>Raised when the player asks for the next camera view.</summary>
    public event Action? OnChangeViewAction;

    /// <summary>Raised after a command ran, from whichever control gave it: what a replay records.</summary>
    public event Action<CarControllerInput, CarControllerInputCommand>? CommandRan;

    private event Action? OnDestroyAction;

    /// <summary>Steering −1..1: the demand, slewed.</summary>
    public float Horizontal { get; private set; }

    /// <summary>Throttle; 0..1 from the keyboard and touch controls, the map's range in input-map mode.</summary>
    public float Acceleration { get; private set; }

    /// <summary>Brake or reverse demand; 0..1 from the keyboard and touch controls, the map's range in input-map mode.</summary>
    public float BrakeReverse { get; private set; }

    /// <summary>Forward/back lean −1..1 (motorbikes).</summary>
    public float Pitch { get; private set; }

    public bool HandBrake { get; private set; }

    public bool Boost { get; private set; }

    /// <summary>Camera turn input of this frame: mouse axes on desktop, the rotating touch's movement in pixels on mobile.</summary>
    public Vector2 ViewDelta { get; private set; }

    /// <summary>True while the player turns the camera by hand.</summary>
    public bool ManualCameraRotation { get; private set; }

    /// <summary>Set on every binding: there is one player.</summary>
    public bool IsFirstPlayer { get; private set; }

    public void SetAcceleration(float value) => Acceleration = value;

    public void SetBrakeReverse(float value) => BrakeReverse = value;

    /// <summary>Sets the steering demand; <see cref="Horizontal"/> follows it each frame.</summary>
    public void SetSteer(float value) => targetHorizontal = value;

    public void SetPitch(float value) => Pitch = value;

    public void SetHandBrake(bool value) => HandBrake = value;

    public void SetBoost(bool value) => Boost = value;

    public void SetViewDelta(Vector2 value) => ViewDelta = value;

    public void NextGear()
    {
        if (IsAlive(Car))
        {
            Car!.NextGear();
        }

        Ran(CarControllerInputCommand.NextGear);
    }

    public void PrevGear()
    {
        if (IsAlive(Car))
        {
            Car!.PrevGear();
        }

        Ran(CarControllerInputCommand.PrevGear);
    }

    public void SwitchLights()
    {
        LiveLighting()?.SwitchMainLights();
        Ran(CarControllerInputCommand.SwitchLights);
    }

    public void SwitchLeftTurnSignal()
    {
        LiveLighting()?.TurnsEnable(TurnsStates.Left);
        Ran(CarControllerInputCommand.SwitchLeftTurnSignal);
    }

    public void SwitchRightTurnSignal()
    {
        LiveLighting()?.TurnsEnable(TurnsStates.Right);
        Ran(CarControllerInputCommand.SwitchRightTurnSignal);
    }

    public void SwitchAlarm()
    {
        LiveLighting()?.TurnsEnable(TurnsStates.Alarm);
        Ran(CarControllerInputCommand.SwitchAlarm);
    }

    /// <summary>Connects or disconnects the car's trailer.</summary>
    public void ConnectTrailer()
    {
        if (IsAlive(Car))
        {
            Car!.TryConnectDisconnectTrailer();
        }

        Ran(CarControllerInputCommand.ConnectTrailer);
    }

    public void ResetCar()
    {
        if (IsAlive(Vehicle))
        {
            Vehicle!.ResetVehicle();
        }

        Ran(CarControllerInputCommand.ResetCar);
    }

    /// <summary>Repairs the vehicle, and the trailer it tows with it.</summary>
    public void RestoreCar()
    {
        if (IsAlive(Vehicle))
        {
            Vehicle!.RestoreVehicle();
            if (IsAlive(Car) && Car!.ConnectedTrailer is { } trailer && IsAlive(trailer))
            {
                trailer.RestoreVehicle();
            }
        }

        Ran(CarControllerInputCommand.RestoreCar);
    }

    public void ChangeView()
    {
        OnChangeViewAction.SafeInvoke();
        Ran(CarControllerInputCommand.ChangeView);
    }

    /// <summary>Leaves the car through the nearest player controller on this object or above it.</summary>
    public void TryExitFromCar()
    {
        GetComponentInParent<PlayerController>(includeInactive: true)?.ExitFromCar();
        Ran(CarControllerInputCommand.EnterExit);
    }

    /// <summary>Binds and becomes the car's control source, unless a path-following driver drives it.</summary>
    public override bool Initialize(VehicleController? car)
    {
        base.Initialize(car);
        IsFirstPlayer = true;
        if (IsAlive(Car))
        {
            carLighting = Car!.SceneObject.GetComponent<CarLighting>();
            if (!DrivenByPathFollower(Car))
            {
                Car.CarControl = this;
            }
        }

        return IsInitialized;
    }

    public override void Uninitialize()
    {
        if (IsAlive(Car) && ReferenceEquals(Car!.CarControl, this))
        {
            Car.CarControl = null;
        }

        carLighting = null;
        base.Uninitialize();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        rotateTouchId = -1;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        float d = targetHorizontal - Horizontal;
        float step = Time.DeltaTime * HorizontalChangeSpeed;
        Horizontal = MathF.Abs(d) > step ? Horizontal + (step * (d >= 0 ? 1 : -1)) : targetHorizontal;

        var app = Runtime!.Application;
        if (app.IsMobilePlatform)
        {
            ReadRotatingTouch();
        }
        else
        {
            ReadMouse();
        }

        // A paused game turns no view as the pointer or a finger crosses its menu, and its commands wait: the drive
        // goes on with the held controls as they were.
        if (app.IsPaused)
        {
            ViewDelta = Vector2.Zero;
            return;
        }

        ReadKeysAndAxes();
    }

    protected override void OnDestroy()
    {
        OnDestroyAction.SafeInvoke();
        base.OnDestroy();
    }

    private CarLighting? LiveLighting() => IsAlive(carLighting) ? carLighting : null;

    private void Ran(CarControllerInputCommand command) => CommandRan?.Invoke(this, command);

    // The driver must be the car's control source and still on: one that found no path or tuning switched itself off
    // and drives nothing, so the player takes the car.
    private static bool DrivenByPathFollower(CarController car) =>
        car.CarControl is PositioningAIControl driver && IsAlive(driver) && driver.Enabled;

    private void ReadMouse()
    {
        ManualCameraRotation = RotateCameraWithMousePressed
            ? Input.GetMouseButton(MouseButton.Left)
            : ViewDelta.LengthSquared() > ManualRotationThreshold;
        ViewDelta = new Vector2(Input.GetAxis(MouseX), Input.GetAxis(MouseY));
    }

    private void ReadRotatingTouch()
    {
        int n = Input.TouchCount;
        int turning = rotateTouchId;
        if (n != touchCount)
        {
            if (n > touchCount && !ManualCameraRotation)
            {
                rotateTouchId = -1;
                for (int i = 0; i < n; i++)
                {
                    touch = Input.GetTouch(i);
                    if (touch.Phase == TouchPhase.Began)
                    {
                        rotateTouchId = touch.FingerId;
                        if (!IsPointerOverUIObject(touch.Position))
                        {
                            ManualCameraRotation = true;
                        }

                        break;
                    }
                }
            }
            else if (n < touchCount && ManualCameraRotation)
            {
                ManualCameraRotation = false;
                rotateTouchId = -1;
                for (int i = 0; i < n; i++)
                {
                    touch = Input.GetTouch(i);
                    if (!IsPointerOverUIObject(touch.Position))
                    {
                        rotateTouchId = touch.FingerId;
                        ManualCameraRotation = true;
                        break;
                    }
                }
            }

            touchCount = n;
        }

        // A finger keeps its id while the others come and go; its index does not.
        if (rotateTouchId >= 0 && FindTouch(rotateTouchId, n))
        {
            ViewDelta = touch.DeltaPosition;
        }
        else if (turning >= 0 || rotateTouchId >= 0)
        {
            // The turning finger has gone: a last movement left in the delta would turn the view every frame.
            rotateTouchId = -1;
            ViewDelta = Vector2.Zero;
            ManualCameraRotation = false;
        }
    }

    private bool FindTouch(int fingerId, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }

        return false;
    }

    private bool IsPointerOverUIObject(Vector2 position) => Runtime!.UI.IsPointerOverUI(position);

    private void ReadKeysAndAxes()
    {
        if (GameController is { } game)
        {
            if (Input.GetKeyDown(KeyCode.F3))
            {
                game.RestartScene();
            }

            if (Input.GetKeyDown(KeyCode.N))
            {
                game.SetNextCar();
            }

            if (Input.GetKeyDown(KeyCode.Equals))
            {
                game.ChangeTimeScale(0.1f);
            }

            if (Input.GetKeyDown(KeyCode.Minus))
            {
                game.ChangeTimeScale(-0.1f);
            }
        }

        // A finger on the touch controls holds the values they set. On the desktop the mouse button only drags the
        // view: the keys go on driving.
        if (Input.TouchCount > 0 || (Runtime!.Application.IsMobilePlatform && Input.GetMouseButton(MouseButton.Left)))
        {
            return;
        }

        if (UseBindingsFromInputManager)
        {
            ReadInputMap();
        }
        else
        {
            ReadKeyboard();
        }
    }

    private void ReadKeyboard()
    {
        targetHorizontal = Input.GetAxis(HorizontalAxis);
        float v = Input.GetAxis(VerticalAxis);
        Acceleration = Math.Clamp(v, 0f, 1f);
        BrakeReverse = -Math.Clamp(v, -1f, 0f);
        Boost = Input.GetKey(BoostKey);
        HandBrake = Input.GetKey(HandBrakeKey);
        Pitch = Input.GetKey(PichUpKey) ? 1f : Input.GetKey(PichDownKey) ? -1f : 0f;
        foreach (var command in Commands)
        {
            if (Input.GetKeyDown(command.Key(this)))
            {
                command.Run(this);
            }
        }
    }

    private void ReadInputMap()
    {
        UpdateDpad();
        targetHorizontal = Input.GetAxis(SteerAxis);
        Acceleration = Input.GetAxis(AccelerationAxis);
        BrakeReverse = Input.GetAxis(BrakeReverseAxis);
        Boost = Input.GetButton(BoostButton);
        HandBrake = Input.GetButton(HandBrakeButton);
        Pitch = Input.GetAxis(PitchAxis);
        foreach (var command in Commands)
        {
            if (Input.GetButtonDown(command.Button(this)) || (command.DpadEdge?.Invoke(this) ?? false))
            {
                command.Run(this);
            }
        }
    }

    // Only a full deflection counts, and only on the frame it leaves the rest position.
    private void UpdateDpad()
    {
        int x = (int)Input.GetAxis(DpadX);
        int y = (int)Input.GetAxis(DpadY);
        dpadUpDown = y >= 1 && prevDpadValue.Y == 0;
        dpadDownDown = y <= -1 && prevDpadValue.Y == 0;
        dpadRightDown = x >= 1 && prevDpadValue.X == 0;
        dpadLeftDown = x <= -1 && prevDpadValue.X == 0;
        prevDpadValue = (x, y);
    }
}
