/*
 * Numbers the keys without gaps, so that a value cast to int is directly an index into
 * InputState.Keys.
 */
namespace Karo.Engine;

/// <summary>Keyboard keys by position-independent code.</summary>
public enum KeyCode
{
    /// <summary>
    /// Takes slot 0, so A is 1, Z is 26 and Alpha0 is 27.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    /// <summary>
    /// New keys go before Count, which sizes InputState.Keys; one placed after it would index past
    /// the end.
    /// </summary>
    KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadEnter, KeypadPeriod,

    /// <summary>Number of codes; not a key.</summary>
    Count,
}
