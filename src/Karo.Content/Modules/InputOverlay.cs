using Karo.Engine;

namespace Karo.Content.Modules;

/// <summary>
/// A script's hands on the controls, laid over the real devices: every poll the devices under it are read, then the
/// keys, mouse buttons and axes the script holds are written over them. What it let go of it also lets go, whether
/// or not the device under it writes every key each poll.
/// </summary>
public sealed class InputOverlay : IInputDevice
{
    private readonly bool[] keys = new bool[(int)KeyCode.Count];
    private readonly bool[] keysHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);

    public IInputDevice? Inner { get; private set; }

    /// <summary>Puts the overlay over the runtime's devices once; later calls do nothing.</summary>
    public void Install(Runtime runtime)
    {
        if (!ReferenceEquals(runtime.Input.Device, this))
        {
            Inner = runtime.Input.Device;
            runtime.Input.Device = this;
        }
    }

    /// <summary>Gives the runtime its own devices back, if the overlay is still over them.</summary>
    public void Remove(Runtime runtime)
    {
        if (ReferenceEquals(runtime.Input.Device, this) && Inner is { } inner)
        {
            runtime.Input.Device = inner;
        }
    }

    public void Key(KeyCode key, bool held) => keys[(int)key] = held;

    public void Mouse(MouseButton button, bool held) => mouse[(int)button] = held;

    /// <summary>Holds an axis at <paramref name="value"/> over whatever the devices say.</summary>
    public void Axis(string name, float value) => axes[name] = value;

    public void Poll(InputState state)
    {
        Inner?.Poll(state);
        Lay(keys, keysHeld, state.Keys);
        Lay(mouse, mouseHeld, state.MouseButtons);

        foreach (var (name, value) in axes)
        {
            state.AxisOverrides[name] = value;
        }
    }

    // A control the script holds, or has just let go, is written; the rest are the devices' own.
    private static void Lay(bool[] wanted, bool[] held, bool[] into)
    {
        for (int i = 0; i < wanted.Length; i++)
        {
            if (wanted[i] || held[i])
            {
                into[i] = wanted[i];
            }

            held[i] = wanted[i];
        }
    }
}
