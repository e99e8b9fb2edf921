/*
 * Turns keyboard and gamepad state into move, submit and cancel calls on the selected object.
 * ProcessNavigation runs once per frame from OnFrame, after the pointers; it reads one direction,
 * applies the repeat timing and then calls the handlers. When nothing usable is selected, a move
 * or submit only picks a starting control, either FirstSelected or the one found by TopLeft. The
 * held direction, the next repeat time and the two pad button flags carry over between frames, so
 * that a held input is not taken for a new one.
 */
using System.Numerics;

namespace Karo.Engine.UI;

public sealed partial class EventSystem
{
    /// <summary>Seconds a direction is held before it repeats (real time).</summary>
    public float RepeatDelay = 0.5f;

    /// <summary>Seconds between repeats of a held direction (real time).</summary>
    public float RepeatInterval = 0.1f;

    /// <summary>Gamepad button numbers (the window backend's layout): d-pad up, right, down, left, select, back.</summary>
    public int GamepadUp = 1;
    public int GamepadRight = 2;
    public int GamepadDown = 3;
    public int GamepadLeft = 4;
    public int GamepadSubmit = 7;
    public int GamepadCancel = 6;

    /// <summary>Stick deflection that counts as a direction (left stick, axes 0 and 1, Y negative up).</summary>
    public float StickThreshold = 0.5f;

    /// <summary>
    /// Null while no direction is held; a change straight from one direction to another counts as a
    /// new press.
    /// </summary>
    private MoveDirection? heldDirection;
    private double nextRepeat;
    private bool padSubmitHeld;
    private bool padCancelHeld;

    private void ProcessNavigation(UiSystem ui)
    {
        var input = Runtime!.Input;
        var direction = ReadDirection(input);
        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) | PadEdge(input, GamepadSubmit, ref padSubmitHeld);
        // The single | evaluates both sides, so padCancelHeld is brought up to date even on a
        // frame in which Escape goes down.
        bool cancel = input.GetKeyDown(KeyCode.Escape) | PadEdge(input, GamepadCancel, ref padCancelHeld);

        bool move = false;
        double now = Runtime.Time.RealtimeSinceStartup;
        if (direction is null)
        {
            heldDirection = null;
        }
        else if (direction != heldDirection)
        {
            heldDirection = direction;
            // With the default times, a direction held from second 10 moves at about 10, 10.5,
            // 10.6 and so on.
            nextRepeat = now + RepeatDelay;
            move = true;
        }
        else if (now >= nextRepeat)
        {
            // Counted from the current time and not from the missed deadline, so a long frame
            // gives one move and no burst of them.
            nextRepeat = now + RepeatInterval;
            move = true;
        }

        if (!move && !submit && !cancel)
        {
            return;
        }

        var current = CurrentSelected;
        if (current is null || !current.ActiveInHierarchy)
        {
            // The first key press only picks where navigation starts.
            if (move || submit)
            {
                SetSelected(FirstSelected is { ActiveInHierarchy: true } first ? first : TopLeft(ui)?.SceneObject);
            }

            return;
        }

        if (move)
        {
            var d = direction!.Value;
            ExecuteSelf<IMoveHandler>(current, (h, _) => h.OnMove(d));
        }

        // The selection is read again because the move handler may have changed it or destroyed
        // the object; submit then goes to the newly selected control.
        if (submit && CurrentSelected is { } s)
        {
            ExecuteSelf<ISubmitHandler>(s, static (h, es) => h.OnSubmit(es));
        }

        if (cancel && CurrentSelected is { } c)
        {
            ExecuteSelf<ICancelHandler>(c, static (h, es) => h.OnCancel(es));
        }
    }

    /// <summary>
    /// Yields one direction at most: the keyboard goes before the gamepads, vertical before
    /// horizontal, and the first connected pad with a direction wins. A diagonal stick therefore
    /// counts as up or down once its Y passes the threshold.
    /// </summary>
    private MoveDirection? ReadDirection(InputSystem input)
    {
        if (input.GetKey(KeyCode.UpArrow))
        {
            return MoveDirection.Up;
        }

        if (input.GetKey(KeyCode.DownArrow))
        {
            return MoveDirection.Down;
        }

        if (input.GetKey(KeyCode.LeftArrow))
        {
            return MoveDirection.Left;
        }

        if (input.GetKey(KeyCode.RightArrow))
        {
            return MoveDirection.Right;
        }

        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var pad = input.GetGamepad(i);
            if (!pad.Connected)
            {
                continue;
            }

            if (Held(pad, GamepadUp) || pad.Axes[1] <= -StickThreshold)
            {
                return MoveDirection.Up;
            }

            if (Held(pad, GamepadDown) || pad.Axes[1] >= StickThreshold)
            {
                return MoveDirection.Down;
            }

            if (Held(pad, GamepadLeft) || pad.Axes[0] <= -StickThreshold)
            {
                return MoveDirection.Left;
            }

            if (Held(pad, GamepadRight) || pad.Axes[0] >= StickThreshold)
            {
                return MoveDirection.Right;
            }
        }

        return null;
    }

    /// <summary>
    /// The cast turns a negative button number into a huge one, so a single comparison rejects both
    /// ends of the range; a number such as -1 simply never counts as held.
    /// </summary>
    private static bool Held(GamepadState pad, int button) => (uint)button < GamepadState.ButtonCount && pad.Buttons[button];

    /// <summary>
    /// All connected pads act as one button: pressing it on a second pad while the first still
    /// holds it gives no new edge. The flag is rewritten on each call, so skipping a call leaves it
    /// stale.
    /// </summary>
    private static bool PadEdge(InputSystem input, int button, ref bool wasHeld)
    {
        bool held = false;
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var pad = input.GetGamepad(i);
            held |= pad.Connected && Held(pad, button);
        }

        bool edge = held && !wasHeld;
        wasHeld = held;
        return edge;
    }

    private static Selectable? TopLeft(UiSystem ui)
    {
        Selectable? best = null;
        var bestPos = Vector2.Zero;
        foreach (var s in ui.Selectables)
        {
            if (!s.IsInteractable() || !s.Navigable)
            {
                continue;
            }

            var p = s.ScreenCenter;
            // Centres within half a pixel in Y count as one row, where the smaller X wins: (50,
            // 100.3) beats (300, 100). Otherwise the smaller Y, higher on the screen, wins.
            if (best is null || p.Y < bestPos.Y - 0.5f || (MathF.Abs(p.Y - bestPos.Y) <= 0.5f && p.X < bestPos.X))
            {
                best = s;
                bestPos = p;
            }
        }

        return best;
    }
}
