using System.Numerics;

namespace Karo.Engine;

/// <summary>
/// Input of one runtime, sampled once at the start of every frame: keys (held, pressed this frame,
/// released this frame), mouse, touches, acceleration, gamepads and the named axes and buttons of the
/// input map. Values hold still for the whole frame, fixed steps included.
/// </summary>
public sealed class InputSystem
{
    private readonly InputState now = new();
    private readonly InputState before = new();
    private readonly HashSet<string> warnedAxes = new(StringComparer.Ordinal);
    private Vector2 mouseDelta;
    private bool firstPoll = true;

    internal InputSystem(IInputDevice device) => Device = device;

    /// <summary>Where raw input comes from; the window backend puts its device here.</summary>
    public IInputDevice Device { get; set; }

    /// <summary>The named axes and buttons; none answers every name with 0 after one logged error.</summary>
    public IAxisMap? AxisMap { get; set; }

    /// <summary>The raw state of this frame.</summary>
    public InputState State => now;

    public bool GetKey(KeyCode key) => now.Keys[(int)key];

    public bool GetKeyDown(KeyCode key) => now.Keys[(int)key] && !before.Keys[(int)key];

    public bool GetKeyUp(KeyCode key) => !now.Keys[(int)key] && before.Keys[(int)key];

    public bool AnyKey
    {
        get
        {
            foreach (bool k in now.Keys)
            {
                if (k)
                {
                    return true;
                }
            }

            return now.MouseButtons[0] || now.MouseButtons[1] || now.MouseButtons[2];
        }
    }

    public Vector2 MousePosition => now.MousePosition;

    /// <summary>Pointer movement since the last frame in pixels.</summary>
    public Vector2 MouseDelta => mouseDelta;

    public float MouseScroll => now.MouseWheel;

    public bool GetMouseButton(MouseButton b) => now.MouseButtons[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => now.MouseButtons[(int)b] && !before.MouseButtons[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !now.MouseButtons[(int)b] && before.MouseButtons[(int)b];

    public int TouchCount => now.Touches.Count;

    public Touch GetTouch(int index) => now.Touches[index];

    public IReadOnlyList<Touch> Touches => now.Touches;

    public Vector3 Acceleration => now.Acceleration;

    public Vector2 ScreenSize => now.ScreenSize;

    public GamepadState GetGamepad(int index) => now.Gamepads[index];

    /// <summary>Names of the connected gamepads by slot; an empty string for an empty slot.</summary>
    public string[] GetJoystickNames()
    {
        var names = new string[now.Gamepads.Length];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = now.Gamepads[i].Connected ? now.Gamepads[i].Name : "";
        }

        return names;
    }

    /// <summary>A named axis, smoothed by the input map (an override set by a script or on-screen control wins).</summary>
    public float GetAxis(string name)
    {
        if (now.AxisOverrides.TryGetValue(name, out float v))
        {
            return v;
        }

        return Known(name) ? AxisMap!.GetAxis(name) : 0f;
    }

    public float GetAxisRaw(string name)
    {
        if (now.AxisOverrides.TryGetValue(name, out float v))
        {
            return v;
        }

        return Known(name) ? AxisMap!.GetAxisRaw(name) : 0f;
    }

    public bool GetButton(string name)
    {
        if (now.AxisOverrides.TryGetValue(name, out float v))
        {
            return v != 0f;
        }

        return Known(name) && AxisMap!.GetButton(name);
    }

    public bool GetButtonDown(string name)
    {
        if (now.AxisOverrides.TryGetValue(name, out float v))
        {
            return v != 0f && !(before.AxisOverrides.TryGetValue(name, out float b) && b != 0f);
        }

        return Known(name) && AxisMap!.GetButtonDown(name);
    }

    public bool GetButtonUp(string name)
    {
        if (now.AxisOverrides.TryGetValue(name, out float v))
        {
            return v == 0f && before.AxisOverrides.TryGetValue(name, out float b) && b != 0f;
        }

        return Known(name) && AxisMap!.GetButtonUp(name);
    }

    internal void BeginFrame(float unscaledDt)
    {
        // Without a device only the axis overrides can change the state; with none set, this frame equals the last.
        if (Device is NullInputDevice && !firstPoll && now.AxisOverrides.Count == 0 && before.AxisOverrides.Count == 0)
        {
            now.MouseWheel = 0f;
            mouseDelta = Vector2.Zero;
            AxisMap?.Update(this, unscaledDt);
            return;
        }

        // Keep last frame's state for the edges.
        now.CopyTo(before);
        before.AxisOverrides.Clear();
        foreach (var kv in now.AxisOverrides)
        {
            before.AxisOverrides[kv.Key] = kv.Value;
        }

        now.MouseWheel = 0f;
        Device.Poll(now);
        mouseDelta = firstPoll ? Vector2.Zero : now.MousePosition - before.MousePosition;
        firstPoll = false;
        AxisMap?.Update(this, unscaledDt);
    }

    private bool Known(string name)
    {
        if (AxisMap is not null && AxisMap.HasAxis(name))
        {
            return true;
        }

        if (warnedAxes.Add(name))
        {
            Log.Error($"Input axis or button \"{name}\" is not set up in the input map.");
        }

        return false;
    }
}
