/*
 * Names the keys, mouse buttons and gamepad controls that input is expressed in; input scripts
 * match these member names as text, ignoring case, so renaming one changes what a script may say.
 */
namespace Cidade.Platform.Input;

/// <summary>Keyboard keys the game can bind, named as the controls table of the README names them.</summary>
public enum Key
{
    /// <summary>
    /// Zero, so an unset Key reads as None; scripts may not name it.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadAdd, KeypadSubtract, KeypadEnter,
    KeypadMultiply, KeypadDivide, KeypadPeriod, KeypadEqual,
    CapsLock, NumLock, ScrollLock, PrintScreen, Pause, Menu,
    LeftMeta, RightMeta,
}

public enum MouseButton
{
    /// <summary>
    /// Scripts press this through pointer events; "mouse down Left" is refused.
    /// </summary>
    Left,
    Right,
    Middle,
    /// <summary>The side buttons of a five-button mouse.</summary>
    Forward,
    Back,
}

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    /// <summary>
    /// Scripts accept 0 to 1 for the triggers, but -1 to 1 for the stick axes.
    /// </summary>
    LeftTrigger,
    RightTrigger,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Select, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}
