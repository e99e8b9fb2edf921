/*
 * Copies raylib's current keyboard, mouse and gamepad state into the engine's shared InputState
 * once per Poll. Keys go through a static table that pairs engine codes with raylib keys and is
 * built once for the type. Each gamepad slot is then read on its own, with signs and ranges turned
 * to the engine's conventions. The only state kept between polls is which slots had a pad, so that
 * connecting and disconnecting are logged on the change and not on every poll.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karo.Engine.Raylib.Input;

/// <summary>
/// The window's keyboard, mouse and gamepads. Pads may come and go at any time: a pad that disappears is
/// logged once and reads as released (all axes 0) until it is back. Touches are not read here: raylib on
/// the desktop reports the mouse as a touch, which <see cref="MobileEmulationDevice"/> does on purpose.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();
    /// <summary>
    /// Connection state as of the previous poll, by slot. PollPad compares it with the present
    /// state to find the moment of change.
    /// </summary>
    private readonly bool[] wasConnected = new bool[InputState.MaxGamepads];

    public void Poll(InputState state)
    {
        // Clearing first makes codes that are missing from the table read as up; the loop then
        // overwrites the ones it knows.
        Array.Clear(state.Keys);
        foreach (var (code, key) in Keys)
        {
            state.Keys[(int)code] = RL.IsKeyDown(key);
        }

        state.MouseButtons[(int)MouseButton.Left] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        state.MouseButtons[(int)MouseButton.Right] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        state.MouseButtons[(int)MouseButton.Middle] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        state.MousePosition = RL.GetMousePosition();
        state.MouseWheel = RL.GetMouseWheelMove();
        state.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            PollPad(i, state.Gamepads[i]);
        }
    }

    private void PollPad(int i, GamepadState pad)
    {
        bool connected = RL.IsGamepadAvailable(i);
        if (!connected)
        {
            if (wasConnected[i])
            {
                // The name is logged before the pad is cleared below, while it is still the one
                // stored on connecting.
                Log.Warning($"Gamepad {i + 1} \"{pad.Name}\" was disconnected.");
                wasConnected[i] = false;
            }

            // Runs on every poll without a pad, not just the first, so nothing written to the
            // state in between survives.
            pad.Clear();
            return;
        }

        if (!wasConnected[i])
        {
            // The name is fetched only on the change to connected. If raylib has none, slot 0
            // becomes "Gamepad 1".
            pad.Name = RL.GetGamepadName_(i) ?? $"Gamepad {i + 1}";
            Log.Info($"Gamepad {i + 1} \"{pad.Name}\" connected.");
            wasConnected[i] = true;
        }

        pad.Connected = true;
        pad.Axes[(int)GamepadAxis.LeftX] = RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX);

        // raylib's stick Y grows downwards; ours grows upwards.
        pad.Axes[(int)GamepadAxis.LeftY] = -RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY);
        pad.Axes[(int)GamepadAxis.RightX] = RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX);
        pad.Axes[(int)GamepadAxis.RightY] = -RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY);

        // Triggers rest at -1 in raylib; ours rest at 0.
        pad.Axes[(int)GamepadAxis.LeftTrigger] = (RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        // Adding 1 and halving maps -1..1 onto 0..1: a reading of 0 gives 0.5 and a full pull of 1
        // gives 1.
        pad.Axes[(int)GamepadAxis.RightTrigger] = (RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        // Needs GamepadButton to keep raylib's order up to RightStick, since only the offset of
        // one is corrected. A button inserted in the middle would shift all later ones.
        for (int b = 0; b <= (int)GamepadButton.RightStick; b++)
        {
            // raylib numbers the same buttons from 1 (0 is "unknown").
            pad.Buttons[b] = RL.IsGamepadButtonDown(i, (Raylib_cs.GamepadButton)(b + 1));
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Adding the offset works because both enums number the letters in one unbroken run: i =
        // 25 pairs Z with Z.
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        // These keys share no common run of numbers, so each is paired by hand. A new KeyCode must
        // be added here or it reads as released.
        list.AddRange(
        [
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
        ]);
        return list.ToArray();
    }
}
