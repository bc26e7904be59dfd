/*
 * Turns binding path strings into controls that read a value from an input state. TryResolve
 * cleans the path, splits it into a device name and a control name, and hands the latter to the
 * builder for that device, or to UsageControl when the name is a usage in braces. A builder does
 * not read input itself: it returns a control holding a function that takes the state later, or
 * null for a name it does not know, which TryResolve turns into a problem text. The lookup tables
 * are filled once and then only read, so resolving one path does not affect another.
 */
using System.Numerics;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// Our devices and the names of their controls, as binding paths spell them:
/// "&lt;Keyboard&gt;/w", "&lt;Mouse&gt;/delta", "&lt;Gamepad&gt;/leftStick/left",
/// "&lt;Joystick&gt;/stick/x". Names are case-insensitive.
/// </summary>
/// <remarks>
/// Conventions the bindings rely on:
/// <list type="bullet">
/// <item>Vector controls have y up: stick up, mouse moved up and wheel turned away read positive y.</item>
/// <item>Gamepad sticks pass a radial dead zone (<see cref="StickDeadZoneMin"/>..<see cref="StickDeadZoneMax"/>) before anything
/// else, so a worn pad at rest does not steer; half-axes ("up", "left", …) read 0..1.</item>
/// <item>"&lt;Mouse&gt;/scroll" reads <see cref="ScrollPerNotch"/> per wheel notch, the classic wheel delta.</item>
/// <item>Any "&lt;HID::…&gt;" device is our joystick, the one generic device we poll (a racing wheel).
/// Its "trigger" is button 1.</item>
/// <item>Gamepad and joystick controls read nothing while their device is not connected.</item>
/// <item>Hand controllers of a headset are known but never present: their bindings read nothing.</item>
/// </list>
/// </remarks>
internal static class DeviceLayouts
{
    /// <summary>
    /// Stick passes this pair to Processing.StickDeadZone for both gamepad sticks; JoystickControl
    /// hands its axes over without it.
    /// </summary>
    public const float StickDeadZoneMin = 0.125f;
    public const float StickDeadZoneMax = 0.925f;
    /// <summary>
    /// Multiplies the state's wheel movement: a MouseScroll y of 1 reads 120, and -0.5 reads -60.
    /// </summary>
    public const float ScrollPerNotch = 120f;

    /// <summary>
    /// A path on one of these devices resolves to true with a null control and no problem text, so
    /// the caller can tell it from a mistake in the path. The whole name must match, ignoring case.
    /// </summary>
    private static readonly HashSet<string> AbsentLayouts = new(StringComparer.OrdinalIgnoreCase)
    {
        "OculusTouchController", "XRController", "XRHMD", "OculusHMD", "OpenXRController", "Pen",
    };

    /// <summary>
    /// One name may stand for several keys, any of which actuates the control. KeyboardControl
    /// relies on the table ignoring case, since it receives the name as the path spells it.
    /// </summary>
    private static readonly Dictionary<string, Key[]> KeyNames = BuildKeyNames();

    /// <summary>
    /// Resolves <paramref name="path"/>. Returns false with a reason when the path cannot be
    /// read; returns true with a null control for a device we know but never have.
    /// </summary>
    public static bool TryResolve(string path, out InputControl? control, out string? problem)
    {
        control = null;
        problem = null;
        // Trimming comes before the length test, so a path of blanks counts as empty and not as an
        // error. The path itself must not be null.
        path = path.Trim();
        if (path.Length == 0) return true; // an empty binding reads nothing
        if (path.StartsWith("*/", StringComparison.Ordinal))
        {
            // Any device's control with that usage ("*/{Submit}").
            control = UsageControl(path, path[2..].Trim('/').Trim());
            if (control is not null) return true;
            problem = $"binding path '{path}': no control of ours has the usage {path[2..]}";
            return false;
        }
        if (path[0] != '<')
        {
            problem = $"binding path '{path}' does not start with a device such as <Keyboard>";
            return false;
        }
        int close = path.IndexOf('>');
        if (close < 0)
        {
            problem = $"binding path '{path}' has no closing '>'";
            return false;
        }
        // For "<Gamepad>/leftStick/left" the layout is "Gamepad" and the rest is
        // "/leftStick/left". Blanks inside the angle brackets are dropped.
        var layout = path[1..close].Trim();
        var rest = path[(close + 1)..];
        if (rest.StartsWith('{'))
        {
            // A usage such as {RightHand} picks one of several devices; each of ours is unique.
            int end = rest.IndexOf('}');
            // "{RightHand}/trigger" leaves "/trigger". Without a closing brace nothing is left, so
            // a device of ours ends in the "names no control" problem below.
            rest = end < 0 ? "" : rest[(end + 1)..];
        }
        // Only outer slashes go; the inner one in "leftStick/left" must stay, because the builders
        // split the name there.
        var controlName = rest.Trim('/').Trim();

        // Tested before the control name is looked at, so a path on an absent device is accepted
        // even if it names no control.
        if (AbsentLayouts.Contains(layout)) return true;
        if (controlName.Length == 0)
        {
            problem = $"binding path '{path}' names no control";
            return false;
        }
        // Braces here enclose the control name itself, unlike those directly after '>' which were
        // removed above. The device goes along in lower case because UsageControl compares it with
        // lower-case names.
        if (controlName.StartsWith('{') && controlName.EndsWith('}'))
        {
            // A control named by its usage on one device ("<Joystick>/{Hatswitch}").
            control = UsageControl(path, controlName, layout.ToLowerInvariant());
            if (control is not null) return true;
            problem = $"binding path '{path}': <{layout}> has no control with the usage {controlName}";
            return false;
        }
        // The builders match lower-case names, so each gets its name lowered, except the keyboard,
        // whose table ignores case. The "?." before On keeps a null from a builder null, so an
        // unknown pad or joystick control is still reported below.
        control = layout.ToLowerInvariant() switch
        {
            "keyboard" => KeyboardControl(path, controlName),
            "pointer" => PointerControl(path, controlName.ToLowerInvariant()),
            "touchscreen" => TouchscreenControl(path, controlName.ToLowerInvariant()),
            "mouse" => MouseControl(path, controlName.ToLowerInvariant()),
            "gamepad" => GamepadControl(path, controlName.ToLowerInvariant())?.On(static s => s.GamepadConnected),
            "joystick" => JoystickControl(path, controlName.ToLowerInvariant())?.On(static s => s.JoystickConnected),
            _ when layout.StartsWith("HID::", StringComparison.OrdinalIgnoreCase) => JoystickControl(path, controlName.ToLowerInvariant())?.On(static s => s.JoystickConnected),
            _ => null,
        };
        if (control is not null) return true;
        // Tells a wrong control from a wrong device: "<Keyboard>/foo" has no control 'foo', while
        // "<Wheel>/x" has no such device. The names listed here must match the arms of the switch
        // above, or a known device would be reported as missing.
        problem = layout.ToLowerInvariant() is "keyboard" or "mouse" or "gamepad" or "joystick" or "pointer" or "touchscreen" || layout.StartsWith("HID::", StringComparison.OrdinalIgnoreCase)
            ? $"binding path '{path}': <{layout}> has no control '{controlName}'"
            : $"binding path '{path}': no device <{layout}>";
        return false;
    }

    // ------------------------------------------------------------------ usages

    /// <summary>
    /// Controls named by what they are for: "Submit" (Enter, the keypad's Enter, the pad's South),
    /// "Cancel" (Escape, the pad's East), "Back" (Backspace, Escape, the pad's East),
    /// "Hatswitch" (the joystick's hat, else the pad's d-pad), "Primary2DMotion" (the stick or
    /// the pointer's motion), "PrimaryAction" (the left button, the pad's South).
    /// </summary>
    private static InputControl? UsageControl(string path, string usage, string? device = null)
    {
        var name = usage.Trim('{', '}').Trim().ToLowerInvariant();
        // No device means any device: all four flags below become true and the sources are
        // combined into one control.
        bool any = device is null;
        bool keyboard = any || device == "keyboard", pad = any || device == "gamepad", stick = any || device == "joystick" || (device?.StartsWith("hid::", StringComparison.Ordinal) ?? false);
        bool mouse = any || device is "mouse" or "pointer";
        // Collects one test per source that could give this usage. The control built at the end
        // keeps the list and runs through it on each read.
        var buttons = new List<Func<InputState, bool>>();
        switch (name)
        {
            case "submit":
                if (keyboard) { buttons.Add(s => s.IsKeyDown(Key.Enter)); buttons.Add(s => s.IsKeyDown(Key.KeypadEnter)); }
                // The connection is tested inside the pad's own function, not for the whole
                // control, so that the keyboard keeps working in a combined control while no pad
                // is connected.
                if (pad) buttons.Add(s => s.GamepadConnected && s.IsButtonDown(GamepadButton.South));
                break;
            case "cancel":
                if (keyboard) buttons.Add(s => s.IsKeyDown(Key.Escape));
                if (pad) buttons.Add(s => s.GamepadConnected && s.IsButtonDown(GamepadButton.East));
                break;
            case "back":
                if (keyboard) { buttons.Add(s => s.IsKeyDown(Key.Backspace)); buttons.Add(s => s.IsKeyDown(Key.Escape)); }
                if (pad) buttons.Add(s => s.GamepadConnected && s.IsButtonDown(GamepadButton.East));
                break;
            case "primaryaction":
                if (mouse) buttons.Add(s => s.IsMouseDown(MouseButton.Left));
                if (pad) buttons.Add(s => s.GamepadConnected && s.IsButtonDown(GamepadButton.South));
                break;
            case "hatswitch":
                // With the joystick as the only source, the connection test can cover the whole
                // control, so it is passed to the control and not repeated in the reader.
                if (stick && !pad) return new InputControl(path, ControlKind.Vector2, s => s.JoystickHat, static s => s.JoystickConnected);
                if (pad && !stick) return GamepadControl(path, "dpad")?.On(static s => s.GamepadConnected);
                // For any device the hat wins while it is off centre; a centred hat or a missing
                // joystick leaves the reading to the d-pad. D-pad right and up held together give
                // (1, 1), and opposite directions cancel to 0.
                return new InputControl(path, ControlKind.Vector2, s => s.JoystickConnected && s.JoystickHat != Vector2.Zero
                    ? s.JoystickHat
                    : s.GamepadConnected ? new Vector2(Btn(s, GamepadButton.DpadRight) - Btn(s, GamepadButton.DpadLeft), Btn(s, GamepadButton.DpadUp) - Btn(s, GamepadButton.DpadDown)) : Vector2.Zero);
            case "primary2dmotion":
                if (mouse && !pad) return PointerControl(path, "delta");
                return new InputControl(path, ControlKind.Vector2, s => s.GamepadConnected ? Stick(s, GamepadAxis.LeftX, GamepadAxis.LeftY) : Vector2.Zero);
            default:
                return null;
        }
        // A known usage can still have no source on the named device, as in "<Mouse>/{Submit}";
        // null lets TryResolve report it.
        if (buttons.Count == 0) return null;
        return InputControl.Scalar(path, ControlKind.Button, s =>
        {
            // The first source that is down settles it, so Enter and the pad's South held together
            // still read 1, not 2.
            foreach (var b in buttons) if (b(s)) return 1f;
            return 0f;
        });
    }

    // ------------------------------------------------------------------ pointer and touch screen

    /// <summary>A finger that moved less than this from where it went down, pixels, and lifted, was a tap.</summary>
    public const float TapSlop = 12f;

    /// <summary>The first finger on the screen (not the mouse), if any.</summary>
    private static Pointer? PrimaryTouch(InputState s)
    {
        // Whether the finger is down is not tested, so one that has ended is still returned while
        // the state lists it. That is what lets "primaryTouch/tap" see the lift.
        foreach (var p in s.Pointers)
            if (!p.IsMouse) return p;
        return null;
    }

    /// <summary>
    /// Turns a position measured from the top into one measured from the bottom: on a screen 1080
    /// high, y 100 becomes 980. Movements need only a change of sign, since the height cancels out
    /// between two positions.
    /// </summary>
    private static Vector2 ScreenUp(InputState s, Vector2 topDown) => new(topDown.X, s.ScreenHeight - topDown.Y);

    /// <summary>
    /// "&lt;Pointer&gt;": the mouse or, while a finger is down, the first finger: position (pixels,
    /// y up), delta, press.
    /// </summary>
    private static InputControl? PointerControl(string path, string name)
    {
        // Looks for a finger on each read, so one control can pass from mouse to finger and back
        // without being resolved again.
        static Vector2 Position(InputState s) => PrimaryTouch(s) is { } t ? ScreenUp(s, t.Position) : new(s.MousePosition.X, s.ScreenHeight - s.MousePosition.Y);
        static Vector2 Delta(InputState s) => PrimaryTouch(s) is { } t ? new Vector2(t.Delta.X, -t.Delta.Y) : new Vector2(s.MouseDelta.X, -s.MouseDelta.Y);
        // Position and delta come from one source, the finger if there is one, but press accepts
        // either: a held left mouse button reads 1 even while a finger supplies the position.
        return name switch
        {
            "position" => new InputControl(path, ControlKind.Vector2, Position),
            "position/x" => InputControl.Scalar(path, ControlKind.Axis, s => Position(s).X),
            "position/y" => InputControl.Scalar(path, ControlKind.Axis, s => Position(s).Y),
            "delta" => new InputControl(path, ControlKind.Vector2, Delta),
            "delta/x" => InputControl.Scalar(path, ControlKind.Axis, s => Delta(s).X),
            "delta/y" => InputControl.Scalar(path, ControlKind.Axis, s => Delta(s).Y),
            "press" => InputControl.Scalar(path, ControlKind.Button, s => (PrimaryTouch(s) is { IsDown: true }) || s.IsMouseDown(MouseButton.Left) ? 1f : 0f),
            _ => null,
        };
    }

    /// <summary>
    /// "&lt;Touchscreen&gt;": the first finger ("primaryTouch/…", or the screen's own position,
    /// delta and press), a numbered finger ("touch0/…" to "touch9/…", in the order they went
    /// down) or any finger ("touch*/…"). Each has position, delta, press and tap (one frame: the
    /// finger lifted near where it went down).
    /// </summary>
    private static InputControl? TouchscreenControl(string path, string name)
    {
        // "touch3/press" splits into "touch3" and "press". A bare "press" is taken as the first
        // finger's, while a bare "primaryTouch" is refused just below because it names no value.
        int slash = name.IndexOf('/');
        var head = slash < 0 ? "primarytouch" : name[..slash];
        var sub = slash < 0 ? name : name[(slash + 1)..];
        if (slash < 0 && name is not ("position" or "delta" or "press" or "tap")) return null;
        // Picks the fingers afresh from the state given at each read, so the control holds no
        // finger between reads.
        Func<InputState, IEnumerable<Pointer>> fingers;
        // The number in "touch2" is a place in the current list: it skips two fingers and takes
        // the third, so it is not a lasting identity for one finger. "touch10" and above are
        // refused, and a place with no finger yields an empty sequence.
        if (head == "primarytouch") fingers = s => PrimaryTouch(s) is { } t ? [t] : [];
        else if (head == "touch*") fingers = s => s.Pointers.Where(p => !p.IsMouse);
        else if (head.StartsWith("touch", StringComparison.Ordinal) && int.TryParse(head.AsSpan(5), out int n) && n is >= 0 and <= 9)
            fingers = s => s.Pointers.Where(p => !p.IsMouse).Skip(n).Take(1);
        else return null;

        // Only the end points count, not the route between them or the time taken. The limit is
        // inclusive: a lift exactly 12 pixels away is a tap, one 13 away is not.
        static bool Tapped(Pointer p) => p.Phase == PointerPhase.Ended && Vector2.Distance(p.Position, p.StartPosition) <= TapSlop;
        // With no finger to read, position and delta fall back to the zero vector. For "touch*"
        // those two follow the first finger, whereas press and tap read 1 if any finger qualifies.
        return sub switch
        {
            "position" => new InputControl(path, ControlKind.Vector2, s => fingers(s).Select(p => ScreenUp(s, p.Position)).FirstOrDefault()),
            "delta" => new InputControl(path, ControlKind.Vector2, s => fingers(s).Select(p => new Vector2(p.Delta.X, -p.Delta.Y)).FirstOrDefault()),
            "press" => InputControl.Scalar(path, ControlKind.Button, s => fingers(s).Any(p => p.IsDown) ? 1f : 0f),
            "tap" => InputControl.Scalar(path, ControlKind.Button, s => fingers(s).Any(Tapped) ? 1f : 0f),
            _ => null,
        };
    }

    // ------------------------------------------------------------------ keyboard

    private static InputControl? KeyboardControl(string path, string name)
    {
        // Handled before the table because it is answered by the state as a whole and has no list
        // of keys.
        if (string.Equals(name, "anyKey", StringComparison.OrdinalIgnoreCase))
            return InputControl.Scalar(path, ControlKind.Button, s => s.AnyKeyDown ? 1f : 0f);
        if (!KeyNames.TryGetValue(name, out var keys)) return null;
        // A name for one key captures that key directly, so its reads need no loop.
        if (keys.Length == 1)
        {
            var k = keys[0];
            return InputControl.Scalar(path, ControlKind.Button, s => s.IsKeyDown(k) ? 1f : 0f);
        }
        return InputControl.Scalar(path, ControlKind.Button, s =>
        {
            // For "shift", letting go of the left key while the right one is held keeps the
            // reading at 1.
            foreach (var k in keys) if (s.IsKeyDown(k)) return 1f;
            return 0f;
        });
    }

    private static Dictionary<string, Key[]> BuildKeyNames()
    {
        var d = new Dictionary<string, Key[]>(StringComparer.OrdinalIgnoreCase);
        // Assigning through the indexer means that a name added twice keeps its last keys and does
        // not throw.
        void Add(string name, params Key[] keys) => d[name] = keys;
        // Counts up from Key.A, so the letters must be consecutive in the enum: i = 2 pairs "c"
        // with the key two after A. The digit, keypad and function key loops below need the same
        // of their ranges.
        for (int i = 0; i < 26; i++) Add(((char)('a' + i)).ToString(), Key.A + i);
        // Each digit gets three names: for 7, "7" and "digit7" mean the key in the main row and
        // "numpad7" the one on the keypad.
        for (int i = 0; i < 10; i++)
        {
            Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Key.D0 + i);
            Add($"digit{i}", Key.D0 + i);
            Add($"numpad{i}", Key.Keypad0 + i);
        }
        // Function keys are named from 1 but offset from 0, hence the subtraction: "f12" is Key.F1
        // + 11.
        for (int i = 1; i <= 12; i++) Add($"f{i}", Key.F1 + (i - 1));
        Add("space", Key.Space);
        Add("enter", Key.Enter);
        Add("escape", Key.Escape);
        Add("tab", Key.Tab);
        Add("backspace", Key.Backspace);
        Add("delete", Key.Delete);
        Add("insert", Key.Insert);
        Add("home", Key.Home);
        Add("end", Key.End);
        Add("pageUp", Key.PageUp);
        Add("pageDown", Key.PageDown);
        Add("leftShift", Key.LeftShift);
        Add("rightShift", Key.RightShift);
        Add("shift", Key.LeftShift, Key.RightShift);
        Add("leftCtrl", Key.LeftControl);
        Add("rightCtrl", Key.RightControl);
        Add("ctrl", Key.LeftControl, Key.RightControl);
        Add("leftAlt", Key.LeftAlt);
        Add("rightAlt", Key.RightAlt);
        Add("alt", Key.LeftAlt, Key.RightAlt);
        Add("upArrow", Key.Up);
        Add("downArrow", Key.Down);
        Add("leftArrow", Key.Left);
        Add("rightArrow", Key.Right);
        Add("minus", Key.Minus);
        Add("equals", Key.Equal);
        Add("comma", Key.Comma);
        Add("period", Key.Period);
        Add("slash", Key.Slash);
        Add("semicolon", Key.Semicolon);
        Add("quote", Key.Apostrophe);
        Add("leftBracket", Key.LeftBracket);
        Add("rightBracket", Key.RightBracket);
        Add("backslash", Key.Backslash);
        Add("backquote", Key.Grave);
        Add("numpadPlus", Key.KeypadAdd);
        Add("numpadMinus", Key.KeypadSubtract);
        Add("numpadEnter", Key.KeypadEnter);
        Add("numpadMultiply", Key.KeypadMultiply);
        Add("numpadDivide", Key.KeypadDivide);
        Add("numpadPeriod", Key.KeypadPeriod);
        Add("numpadEquals", Key.KeypadEqual);
        Add("capsLock", Key.CapsLock);
        Add("numLock", Key.NumLock);
        Add("scrollLock", Key.ScrollLock);
        Add("printScreen", Key.PrintScreen);
        Add("pause", Key.Pause);
        Add("contextMenu", Key.Menu);
        // Adds eight names for two keys, so "leftWindows" and "leftCommand" read the same key as
        // "leftMeta".
        foreach (var side in new[] { "Meta", "Windows", "Apple", "Command" })
        {
            Add("left" + side, Key.LeftMeta);
            Add("right" + side, Key.RightMeta);
        }
        Add("meta", Key.LeftMeta, Key.RightMeta);
        return d;
    }

    // ------------------------------------------------------------------ mouse

    private static InputControl? MouseControl(string path, string name)
    {
        // The state's mouse y grows downward, so a movement of (3, 4) reads (3, -4).
        static Vector2 Delta(InputState s) => new(s.MouseDelta.X, -s.MouseDelta.Y);
        // Unlike the movement and the position, the wheel's y keeps the state's sign; it is only
        // scaled.
        static Vector2 Scroll(InputState s) => s.MouseScroll * ScrollPerNotch;
        static Vector2 Position(InputState s) => new(s.MousePosition.X, s.ScreenHeight - s.MousePosition.Y);
        // These controls read the mouse fields of the state and do not look for a finger, which is
        // where they differ from the pointer's.
        return name switch
        {
            "delta" => new InputControl(path, ControlKind.Vector2, Delta),
            "delta/x" => InputControl.Scalar(path, ControlKind.Axis, s => Delta(s).X),
            "delta/y" => InputControl.Scalar(path, ControlKind.Axis, s => Delta(s).Y),
            "scroll" => new InputControl(path, ControlKind.Vector2, Scroll),
            "scroll/x" => InputControl.Scalar(path, ControlKind.Axis, s => Scroll(s).X),
            "scroll/y" => InputControl.Scalar(path, ControlKind.Axis, s => Scroll(s).Y),
            "position" => new InputControl(path, ControlKind.Vector2, Position),
            "position/x" => InputControl.Scalar(path, ControlKind.Axis, s => Position(s).X),
            "position/y" => InputControl.Scalar(path, ControlKind.Axis, s => Position(s).Y),
            "leftbutton" or "press" => MouseButtonControl(path, MouseButton.Left),
            "rightbutton" => MouseButtonControl(path, MouseButton.Right),
            "middlebutton" => MouseButtonControl(path, MouseButton.Middle),
            "forwardbutton" => MouseButtonControl(path, MouseButton.Forward),
            "backbutton" => MouseButtonControl(path, MouseButton.Back),
            _ => null,
        };
    }

    private static InputControl MouseButtonControl(string path, MouseButton b) =>
        InputControl.Scalar(path, ControlKind.Button, s => s.IsMouseDown(b) ? 1f : 0f);

    // ------------------------------------------------------------------ gamepad

    /// <summary>A stick with y up, through the pad's radial dead zone.</summary>
    internal static Vector2 Stick(InputState s, GamepadAxis x, GamepadAxis y) =>
        Processing.StickDeadZone(new Vector2(s.GetAxis(x), -s.GetAxis(y)), StickDeadZoneMin, StickDeadZoneMax);

    /// <summary>
    /// Does not check the connection itself; callers add that through On, as TryResolve and the
    /// "Hatswitch" usage do.
    /// </summary>
    private static InputControl? GamepadControl(string path, string name)
    {
        int slash = name.IndexOf('/');
        var head = slash < 0 ? name : name[..slash];
        var sub = slash < 0 ? "" : name[(slash + 1)..];
        // Only the 2D controls get a reader here. The d-pad's is built from four buttons: right
        // with up gives (1, 1), which is not scaled back to length 1, and left with right gives 0.
        Func<InputState, Vector2>? vector = head switch
        {
            "leftstick" => s => Stick(s, GamepadAxis.LeftX, GamepadAxis.LeftY),
            "rightstick" => s => Stick(s, GamepadAxis.RightX, GamepadAxis.RightY),
            "dpad" => s => new Vector2(Btn(s, GamepadButton.DpadRight) - Btn(s, GamepadButton.DpadLeft), Btn(s, GamepadButton.DpadUp) - Btn(s, GamepadButton.DpadDown)),
            _ => null,
        };
        if (vector is not null) return VectorOrPart(path, sub, vector, head == "dpad");
        // What remains are single values, which have no parts, so a name such as "buttonSouth/x"
        // is refused instead of having its tail ignored.
        if (sub.Length != 0) return null;
        // Triggers are held to 0..1, so an axis that reports -0.2 reads 0.
        return head switch
        {
            "lefttrigger" => InputControl.Scalar(path, ControlKind.Axis, s => Math.Clamp(s.GetAxis(GamepadAxis.LeftTrigger), 0f, 1f)),
            "righttrigger" => InputControl.Scalar(path, ControlKind.Axis, s => Math.Clamp(s.GetAxis(GamepadAxis.RightTrigger), 0f, 1f)),
            "buttonsouth" => ButtonControl(path, GamepadButton.South),
            "buttoneast" => ButtonControl(path, GamepadButton.East),
            "buttonwest" => ButtonControl(path, GamepadButton.West),
            "buttonnorth" => ButtonControl(path, GamepadButton.North),
            "leftshoulder" => ButtonControl(path, GamepadButton.LeftShoulder),
            "rightshoulder" => ButtonControl(path, GamepadButton.RightShoulder),
            "start" => ButtonControl(path, GamepadButton.Start),
            "select" => ButtonControl(path, GamepadButton.Select),
            "leftstickpress" => ButtonControl(path, GamepadButton.LeftStick),
            "rightstickpress" => ButtonControl(path, GamepadButton.RightStick),
            _ => null,
        };
    }

    /// <summary>
    /// Gives a button as a number so that two opposite ones can be subtracted to form an axis.
    /// </summary>
    private static float Btn(InputState s, GamepadButton b) => s.IsButtonDown(b) ? 1f : 0f;

    private static InputControl ButtonControl(string path, GamepadButton b) =>
        InputControl.Scalar(path, ControlKind.Button, s => s.IsButtonDown(b) ? 1f : 0f);

    /// <summary>A 2D control or one of its parts: x, y, or the half-axes up / down / left / right (0..1).</summary>
    private static InputControl? VectorOrPart(string path, string sub, Func<InputState, Vector2> v, bool buttons)
    {
        // Directions of a d-pad or hat are on or off and so become buttons; those of a stick keep
        // their analog value as axes. The full x and y are axes in both cases.
        var half = buttons ? ControlKind.Button : ControlKind.Axis;
        // With the vector at (-0.6, 0), "x" reads -0.6, "left" 0.6 and "right" 0: a half-axis is
        // cut off at zero on its far side and does not go negative.
        return sub switch
        {
            "" => new InputControl(path, ControlKind.Vector2, v),
            "x" => InputControl.Scalar(path, ControlKind.Axis, s => v(s).X),
            "y" => InputControl.Scalar(path, ControlKind.Axis, s => v(s).Y),
            "up" => InputControl.Scalar(path, half, s => MathF.Max(0f, v(s).Y)),
            "down" => InputControl.Scalar(path, half, s => MathF.Max(0f, -v(s).Y)),
            "left" => InputControl.Scalar(path, half, s => MathF.Max(0f, -v(s).X)),
            "right" => InputControl.Scalar(path, half, s => MathF.Max(0f, v(s).X)),
            _ => null,
        };
    }

    // ------------------------------------------------------------------ joystick

    private static InputControl? JoystickControl(string path, string name)
    {
        int slash = name.IndexOf('/');
        var head = slash < 0 ? name : name[..slash];
        var sub = slash < 0 ? "" : name[(slash + 1)..];
        // Both axes are passed on as the state gives them, with neither the sign change nor the
        // dead zone of Stick, so a small turn of a wheel is not swallowed.
        if (head == "stick")
            return VectorOrPart(path, sub, s => new Vector2(s.GetJoystickAxis(JoystickAxis.X), s.GetJoystickAxis(JoystickAxis.Y)), false);
        if (head == "hat") return VectorOrPart(path, sub, s => s.JoystickHat, true);
        if (sub.Length != 0) return null;
        // Null marks a name that is no axis and lets it go on to the button names below, without
        // confusing it with a real axis.
        JoystickAxis? axis = head switch
        {
            "x" => JoystickAxis.X,
            "y" => JoystickAxis.Y,
            "z" => JoystickAxis.Z,
            "rx" => JoystickAxis.Rx,
            "ry" => JoystickAxis.Ry,
            "rz" => JoystickAxis.Rz,
            "slider" => JoystickAxis.Slider,
            "dial" => JoystickAxis.Dial,
            _ => null,
        };
        if (axis is { } a) return InputControl.Scalar(path, ControlKind.Axis, s => s.GetJoystickAxis(a));
        // Zero stands for "no button" and is rejected by the range test below, so a name that
        // fails to parse needs no exit of its own.
        int number = 0;
        // Digits alone may follow "button": "button12" gives 12, while "button", "button+3" and a
        // number too large for an int fail to parse and leave zero.
        if (head == "trigger") number = 1;
        else if (head.StartsWith("button", StringComparison.Ordinal) &&
                 int.TryParse(head.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            number = n;
        // Buttons are counted from 1 and the maximum is included, so "button0" is refused. The
        // same 1-based number is passed to the state when the control is read.
        if (number is < 1 or > InputState.MaxJoystickButtons) return null;
        return InputControl.Scalar(path, ControlKind.Button, s => s.IsJoystickButtonDown(number) ? 1f : 0f);
    }
}
