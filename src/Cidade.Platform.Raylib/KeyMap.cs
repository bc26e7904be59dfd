/*
 * Translates the engine's key, mouse button, gamepad axis and gamepad button values into raylib's,
 * through pure switches that keep no state. KeyPoll's constructor runs the whole Key enum through
 * the key switch once and keeps the pairs, while RaylibHost.PollInput calls the mouse and gamepad
 * switches again at each poll. A value with no arm never throws: keys and gamepad buttons fall
 * back to a "nothing" code, mouse buttons and axes to a real input.
 */
using Cidade.Platform.Input;
using Raylib_cs;
using GamepadAxis = Cidade.Platform.Input.GamepadAxis;
using GamepadButton = Cidade.Platform.Input.GamepadButton;
using MouseButton = Cidade.Platform.Input.MouseButton;

namespace Cidade.Platform.Raylib;

/// <summary>Our device names to raylib's.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The four range arms add the key's offset to raylib's first code, so letters, digits, F1 to
    /// F12 and keypad digits must stay contiguous and in the same order in both enums: Key.D3 is 3
    /// past D0 and gives Zero + 3, which is Three. A key that ends as Null is left out of KeyPoll's
    /// tables, so it is never polled or written to the input state.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        >= Key.Keypad0 and <= Key.Keypad9 => KeyboardKey.Kp0 + (key - Key.Keypad0),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Insert => KeyboardKey.Insert,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Backslash => KeyboardKey.Backslash,
        Key.Grave => KeyboardKey.Grave,
        Key.KeypadAdd => KeyboardKey.KpAdd,
        Key.KeypadSubtract => KeyboardKey.KpSubtract,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        Key.KeypadMultiply => KeyboardKey.KpMultiply,
        Key.KeypadDivide => KeyboardKey.KpDivide,
        Key.KeypadPeriod => KeyboardKey.KpDecimal,
        Key.KeypadEqual => KeyboardKey.KpEqual,
        Key.CapsLock => KeyboardKey.CapsLock,
        Key.NumLock => KeyboardKey.NumLock,
        Key.ScrollLock => KeyboardKey.ScrollLock,
        Key.PrintScreen => KeyboardKey.PrintScreen,
        Key.Pause => KeyboardKey.Pause,
        Key.Menu => KeyboardKey.KeyboardMenu,
        Key.LeftMeta => KeyboardKey.LeftSuper,
        Key.RightMeta => KeyboardKey.RightSuper,
        _ => KeyboardKey.Null,
    };

    /// <summary>
    /// Middle is also the fallback. PollInput walks the whole enum, so a button added there without
    /// an arm here would mirror the middle button.
    /// </summary>
    public static Raylib_cs.MouseButton ToRaylib(MouseButton b) => b switch
    {
        MouseButton.Left => Raylib_cs.MouseButton.Left,
        MouseButton.Right => Raylib_cs.MouseButton.Right,
        MouseButton.Forward => Raylib_cs.MouseButton.Forward,
        MouseButton.Back => Raylib_cs.MouseButton.Back,
        _ => Raylib_cs.MouseButton.Middle,
    };

    /// <summary>
    /// RightTrigger is reached through the default arm, so an axis added without its own arm would
    /// read the right trigger, and without the rescaling that IsTrigger switches on.
    /// </summary>
    public static Raylib_cs.GamepadAxis ToRaylib(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => Raylib_cs.GamepadAxis.LeftX,
        GamepadAxis.LeftY => Raylib_cs.GamepadAxis.LeftY,
        GamepadAxis.RightX => Raylib_cs.GamepadAxis.RightX,
        GamepadAxis.RightY => Raylib_cs.GamepadAxis.RightY,
        GamepadAxis.LeftTrigger => Raylib_cs.GamepadAxis.LeftTrigger,
        _ => Raylib_cs.GamepadAxis.RightTrigger,
    };

    /// <summary>
    /// Marks the axes PollInput rescales with (v + 1) * 0.5, so −1 becomes 0, 0 becomes 0.5 and 1
    /// stays 1. Sticks keep their signed value.
    /// </summary>
    public static bool IsTrigger(GamepadAxis a) => a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;

    /// <summary>
    /// Face buttons are matched by position, not by printed letter: South is the lower button of
    /// the right-hand cluster. The shoulders are raylib's Trigger1 pair; the analogue triggers are
    /// read as axes instead.
    /// </summary>
    public static Raylib_cs.GamepadButton ToRaylib(GamepadButton b) => b switch
    {
        GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
        GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
        GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        GamepadButton.Select => Raylib_cs.GamepadButton.MiddleLeft,
        GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        GamepadButton.Guide => Raylib_cs.GamepadButton.Middle,
        GamepadButton.LeftStick => Raylib_cs.GamepadButton.LeftThumb,
        GamepadButton.RightStick => Raylib_cs.GamepadButton.RightThumb,
        GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        GamepadButton.DpadRight => Raylib_cs.GamepadButton.LeftFaceRight,
        _ => Raylib_cs.GamepadButton.Unknown,
    };
}
