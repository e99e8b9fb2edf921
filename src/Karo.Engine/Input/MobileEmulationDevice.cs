using System.Numerics;

namespace Karo.Engine;

/// <summary>
/// Makes a desktop device look like a phone (the --mobile option): while the left mouse button is held
/// the pointer is one touch (finger 0: Began, Moved or Stationary, then Ended on release), and the
/// device tilt comes from keys: Keypad4 / Keypad6 tilt left / right, PageUp / PageDown tilt forward /
/// back, each easing to a full 1 g tilt in <see cref="TiltTime"/> seconds and back when released.
/// A phone has no pointer that hovers: while the button is up the pointer stays where the finger was last lifted,
/// so mouse motion alone neither hovers over the touch controls nor turns the view.
/// </summary>
public sealed class MobileEmulationDevice : IInputDevice
{
    private readonly IInputDevice inner;
    private bool down;
    private bool parkedKnown;
    private Vector2 last;
    private Vector2 parked;
    private Vector2 tilt;
    private long lastTicks = -1;

    public MobileEmulationDevice(IInputDevice inner) => this.inner = inner;

    /// <summary>Seconds from level to a full tilt.</summary>
    public float TiltTime { get; set; } = 0.25f;

    /// <summary>Seconds per poll used for the tilt easing; none uses the real time between polls.</summary>
    public float? FixedPollInterval { get; set; }

    public void Poll(InputState state)
    {
        inner.Poll(state);
        EmulateTouch(state);
        EmulateTilt(state);
    }

    private void EmulateTouch(InputState state)
    {
        state.Touches.Clear();
        bool held = state.MouseButtons[(int)MouseButton.Left];
        var pos = state.MousePosition;
        if (held && !down)
        {
            state.Touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
        }
        else if (held)
        {
            state.Touches.Add(new Touch(0, pos, pos - last, pos != last ? TouchPhase.Moved : TouchPhase.Stationary));
        }
        else if (down)
        {
            state.Touches.Add(new Touch(0, pos, pos - last, TouchPhase.Ended));
        }

        if (held || down || !parkedKnown)
        {
            parked = pos;
            parkedKnown = true;
        }
        else
        {
            state.MousePosition = parked;
        }

        down = held;
        last = pos;
    }

    private void EmulateTilt(InputState state)
    {
        float dt;
        if (FixedPollInterval is float f)
        {
            dt = f;
        }
        else
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            dt = lastTicks < 0 ? 0f : (float)((now - lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency);
            lastTicks = now;
        }

        var keys = state.Keys;
        var target = new Vector2(
            (keys[(int)KeyCode.Keypad6] ? 1f : 0f) - (keys[(int)KeyCode.Keypad4] ? 1f : 0f),
            (keys[(int)KeyCode.PageUp] ? 1f : 0f) - (keys[(int)KeyCode.PageDown] ? 1f : 0f));
        float step = TiltTime > 0f ? dt / TiltTime : 1f;
        tilt = new Vector2(Toward(tilt.X, target.X, step), Toward(tilt.Y, target.Y, step));

        // Lying flat the device reads (0, 0, -1) g; tilting right moves gravity onto +X, forward onto +Y.
        var a = new Vector3(tilt.X, tilt.Y, -1f);
        state.Acceleration = Vector3.Normalize(a);
    }

    private static float Toward(float v, float target, float step) =>
        v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
}
