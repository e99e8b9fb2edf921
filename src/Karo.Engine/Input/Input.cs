/*
 * Gives game code static access to input by forwarding each member to the InputSystem of the
 * current runtime, with no state or logic of its own, so results and edge cases are those of that
 * system.
 */
using System.Numerics;

namespace Karo.Engine;

/// <summary>The input of the runtime active on this thread (see <see cref="InputSystem"/>).</summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each use and not cached, so that a change of the current runtime takes
    /// effect with the next call. A current runtime is needed before any member is used.
    /// </summary>
    private static InputSystem Sys => Runtime.Current.Input;

    public static bool GetKey(KeyCode key) => Sys.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Sys.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Sys.GetKeyUp(key);

    public static float GetAxis(string name) => Sys.GetAxis(name);

    public static float GetAxisRaw(string name) => Sys.GetAxisRaw(name);

    public static bool GetButton(string name) => Sys.GetButton(name);

    public static bool GetButtonDown(string name) => Sys.GetButtonDown(name);

    public static bool GetButtonUp(string name) => Sys.GetButtonUp(name);

    public static Vector2 MousePosition => Sys.MousePosition;

    public static bool GetMouseButton(MouseButton b) => Sys.GetMouseButton(b);

    public static bool GetMouseButtonDown(MouseButton b) => Sys.GetMouseButtonDown(b);

    public static bool GetMouseButtonUp(MouseButton b) => Sys.GetMouseButtonUp(b);

    public static int TouchCount => Sys.TouchCount;

    public static Touch GetTouch(int index) => Sys.GetTouch(index);

    public static Vector3 Acceleration => Sys.Acceleration;

    public static string[] GetJoystickNames() => Sys.GetJoystickNames();
}
