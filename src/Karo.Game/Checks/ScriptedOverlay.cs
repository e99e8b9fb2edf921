using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Game.Checks;

/// <summary>
/// What a scripted check adds to the real devices: the pointer's position, a held left button, Escape and the
/// throttle. It puts itself in front of the runtime's device and clicks buttons as a player would.
/// </summary>
internal sealed class ScriptedOverlay : IInputDevice
{
    public IInputDevice? Inner;
    public Vector2? Mouse;
    public bool MouseDown;
    public bool Escape;
    public float Throttle;

    private int clickFrames;

    /// <summary>Stands in front of the runtime's device (again after a scene load put another there) and lets a click go after its frames.</summary>
    public void Frame(Runtime rt)
    {
        if (!ReferenceEquals(rt.Input.Device, this))
        {
            Inner = rt.Input.Device;
            rt.Input.Device = this;
        }

        Escape = false;
        Throttle = 0f;
        if (clickFrames > 0 && --clickFrames == 0)
        {
            MouseDown = false;
        }
    }

    /// <summary>
    /// A real click on the live button named <paramref name="name"/>: the pointer moves onto it and, once it has rested
    /// there for <paramref name="rested"/> seconds, the left button goes down and up again. False until it clicked.
    /// </summary>
    public bool Click(Runtime rt, string name, float rested)
    {
        if (MouseDown || clickFrames > 0)
        {
            return false;
        }

        var button = rt.FindObjectsOfType<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);
        if (button is null)
        {
            return false;
        }

        Mouse = button.ScreenCenter;
        if (rested < 0.3f)
        {
            return false;
        }

        MouseDown = true;
        clickFrames = 3;
        return true;
    }

    public void Poll(InputState state)
    {
        Inner?.Poll(state);
        if (Mouse is { } m)
        {
            state.MousePosition = m;
        }

        state.MouseButtons[(int)MouseButton.Left] |= MouseDown;
        state.Keys[(int)KeyCode.Escape] |= Escape;
        if (Throttle != 0f)
        {
            state.AxisOverrides["Acceleration"] = Throttle;
            state.AxisOverrides["Vertical"] = Throttle;
        }
    }
}
