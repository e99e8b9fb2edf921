using System.Numerics;
using Karo.Engine;
using Karo.UI;

namespace Karo;

/// <summary>
/// The on-foot walker's input: walking and looking from the keyboard and mouse, or on mobile from two touch
/// sticks; the enter key, the gamepad's enter button or the on-screen button asks to get into a car.
/// </summary>
public class CharacterInput : Behaviour
{
    public string HorizontalMoveAxis = "Horizontal";
    public string VerticalMoveAxis = "Vertical";
    public string HorizontalViewAxis = "Mouse X";
    public string VerticalViewAxis = "Mouse Y";
    public KeyCode EnterExitKeyboardKey = KeyCode.F;

    /// <summary>
    /// The input map's button that also leaves a car: when the map has it, it replaces the key and pad button above,
    /// so getting in follows the player's rebinding of getting out.
    /// </summary>
    public string EnterExitButton = "EnterExit";

    /// <summary>The gamepad button that also leaves a car (the input map's "EnterExit"), so one button does both.</summary>
    public GamepadButton EnterExitGamepadKey = GamepadButton.East;

    /// <summary>Parent of the walker's on-screen controls: shown on mobile only.</summary>
    public SceneObject? PfrentForUI;

    public MobileStickUI? MoveStick;
    public MobileStickUI? ViewStick;

    /// <summary>Degrees per frame at full deflection of the view stick.</summary>
    public float MobileViewMultiplier = 10f;

    public ButtonCustom? EntrerInCarBtn;

    // Frames the mouse look waits after the walker comes on: a window that has just opened reports its first pointer
    // position as a jump of hundreds of pixels, which would turn the walker away before the player touched the mouse.
    private const int MouseSettleFrames = 5;

    private readonly bool[] padHeld = new bool[InputState.MaxGamepads];
    private int mouseSettle;

    /// <summary>Raised when the player asks to get into a car.</summary>
    public event Action? OnEntrerInCar;

    /// <summary>Walking input: X sideways, Y forward, each −1..1.</summary>
    public Vector2 MoveInput { get; private set; }

    /// <summary>Look input of this frame, degrees: X turning, Y looking up.</summary>
    public Vector2 ViewInput { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        if (EntrerInCarBtn is not null)
        {
            EntrerInCarBtn.Click += () => OnEntrerInCar.SafeInvoke();
        }

        PfrentForUI?.SetActive(GameSettings.IsMobilePlatform);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mouseSettle = MouseSettleFrames;
    }

    protected override void OnFrame()
    {
        base.OnFrame();

        // A paused game reads nothing; the mouse look waits again once the game goes on, as the cursor is locked anew
        // and the window moves the pointer.
        if (Runtime!.Application.IsPaused)
        {
            MoveInput = Vector2.Zero;
            ViewInput = Vector2.Zero;
            mouseSettle = MouseSettleFrames;
            return;
        }

        bool mapped = Runtime.Input.AxisMap?.HasAxis(EnterExitButton) == true;
        if (mapped ? Input.GetButtonDown(EnterExitButton) : Input.GetKeyDown(EnterExitKeyboardKey) | GamepadButtonDown())
        {
            OnEntrerInCar.SafeInvoke();
        }

        MoveInput = MoveStick is { IsPressed: true } move
            ? move.InputValue
            : new Vector2(Input.GetAxis(HorizontalMoveAxis), Input.GetAxis(VerticalMoveAxis));

        // Any finger on the screen means the sticks are in use: the look comes from the view stick, (0, 0) when released.
        ViewInput = ViewStick is { IsPressed: true } || Input.TouchCount > 0
            ? (ViewStick?.InputValue ?? Vector2.Zero) * MobileViewMultiplier
            : mouseSettle > 0 ? Vector2.Zero : new Vector2(Input.GetAxis(HorizontalViewAxis), Input.GetAxis(VerticalViewAxis));
        if (mouseSettle > 0)
        {
            mouseSettle--;
        }
    }

    // Edges are tracked here: the pad state is read as held flags.
    private bool GamepadButtonDown()
    {
        var system = Runtime!.Input;
        bool down = false;
        for (int i = 0; i < padHeld.Length; i++)
        {
            var pad = system.GetGamepad(i);
            bool held = pad.Connected && pad.Buttons[(int)EnterExitGamepadKey];
            down |= held && !padHeld[i];
            padHeld[i] = held;
        }

        return down;
    }
}
