/*
 * Holds input set through method calls until the engine polls for it. The setters change only
 * private fields; Poll copies these into the given InputState, so of several changes to one key
 * between two polls just the last shows, while wheel notches add up. Each finger moves through its
 * own small life cycle that Poll advances: Began once, then Moved or Stationary, then Ended, and
 * it leaves the list on the poll after that.
 */
using System.Numerics;

namespace Karo.Engine;

/// <summary>
/// Input that a test or a tool drives: hold and release keys and mouse buttons, move the pointer, put
/// fingers down, move and lift them, set named axes, tilt the device. Changes show from the next frame.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly bool[] keys = new bool[(int)KeyCode.Count];
    private readonly bool[] mouse = new bool[3];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly List<Finger> fingers = new();
    private readonly GamepadState[] pads = Enumerable.Range(0, InputState.MaxGamepads).Select(_ => new GamepadState()).ToArray();
    private Vector2 mousePosition;
    private float wheel;

    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void SetKey(KeyCode key, bool held) => keys[(int)key] = held;

    public void Press(KeyCode key) => SetKey(key, true);

    public void Release(KeyCode key) => SetKey(key, false);

    public void SetMouseButton(MouseButton b, bool held) => mouse[(int)b] = held;

    public void MoveMouse(Vector2 position) => mousePosition = position;

    public void Scroll(float notches) => wheel += notches;

    /// <summary>Sets a named axis or button (non-zero is held) until <see cref="ClearAxis"/>.</summary>
    public void SetAxis(string name, float value) => axes[name] = value;

    public void ClearAxis(string name) => axes.Remove(name);

    public GamepadState Gamepad(int index) => pads[index];

    public void TouchDown(int fingerId, Vector2 position)
    {
        // Drops an older finger with this id, even one not yet reported as Ended, so an id can be
        // reused at once and stays unique in the list.
        fingers.RemoveAll(f => f.Id == fingerId);
        fingers.Add(new Finger { Id = fingerId, Position = position, Last = position, Phase = TouchPhase.Began, Fresh = true });
    }

    public void TouchMove(int fingerId, Vector2 position) => FingerDown(fingerId).Position = position;

    /// <summary>
    /// Only marks the finger. It still counts as down until Poll reports it as Ended, so a move
    /// made before that poll is accepted.
    /// </summary>
    public void TouchUp(int fingerId) => FingerDown(fingerId).Lifted = true;

    // A loop rather than a predicate: scripts move fingers every frame and should not allocate.
    private Finger FingerDown(int fingerId)
    {
        foreach (var f in fingers)
        {
            if (f.Id == fingerId && !f.Ended)
            {
                return f;
            }
        }

        throw new InvalidOperationException($"Finger {fingerId} is not down.");
    }

    public void Poll(InputState state)
    {
        Array.Copy(keys, state.Keys, keys.Length);
        Array.Copy(mouse, state.MouseButtons, mouse.Length);
        state.MousePosition = mousePosition;
        state.MouseWheel = wheel;
        // Notches are reported once: two Scroll(1) calls give 2 on the next poll and 0 on the one
        // after.
        wheel = 0f;
        state.Acceleration = Acceleration;
        state.ScreenSize = ScreenSize;
        // Emptied first so that a name removed by ClearAxis stops overriding the input map.
        state.AxisOverrides.Clear();
        foreach (var kv in axes)
        {
            state.AxisOverrides[kv.Key] = kv.Value;
        }

        for (int i = 0; i < pads.Length; i++)
        {
            var dst = state.Gamepads[i];
            dst.Connected = pads[i].Connected;
            dst.Name = pads[i].Name;
            Array.Copy(pads[i].Axes, dst.Axes, GamepadState.AxisCount);
            Array.Copy(pads[i].Buttons, dst.Buttons, GamepadState.ButtonCount);
        }

        state.Touches.Clear();
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            // The last poll already reported this finger as Ended. Stepping i back keeps the loop
            // from skipping the finger that slides into the freed slot.
            if (f.Ended)
            {
                fingers.RemoveAt(i--);
                continue;
            }

            TouchPhase phase;
            // Tested before Lifted, so a finger put down and lifted between two polls still gives
            // Began on the first and Ended on the second.
            if (f.Fresh)
            {
                phase = TouchPhase.Began;
                f.Fresh = false;
            }
            else if (f.Lifted)
            {
                phase = TouchPhase.Ended;
                f.Ended = true;
            }
            else
            {
                phase = f.Position != f.Last ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            // The delta spans the time since the last poll, or since touch-down for a new finger:
            // down at (10, 10) and moved to (15, 10) before the first poll gives Began at (15, 10)
            // with delta (5, 0).
            state.Touches.Add(new Touch(f.Id, f.Position, f.Position - f.Last, phase));
            f.Last = f.Position;
        }
    }

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Last;
        public TouchPhase Phase;
        public bool Fresh;
        public bool Lifted;
        public bool Ended;
    }
}
