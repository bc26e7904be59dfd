using System.Globalization;
using System.Numerics;

namespace Cidade.Platform.Input.Scripting;

/// <summary>
/// Timed input read from a small text file, one event a line, so a demo or a regression run
/// drives the real game:
/// <code>
/// # comments start with '#'
/// 0.5  key down W
/// 4    key up W
/// 1    pointer down 640 360      # the mouse (left button), on the 1280×720 reference screen
/// 1.2  pointer move 700 360
/// 1.5  pointer up
/// 2    pointer down 100 600 1    # finger 1 of a touch screen
/// 2.5  pointer up 1
/// 3    axis LeftX -0.5           # gamepad axis: LeftX LeftY RightX RightY LeftTrigger RightTrigger
/// 3    button down South         # gamepad button: South East West North LeftShoulder …
/// 4    mouse down Right          # the right or middle mouse button (the left one is the pointer's)
/// 4.5  mouse up Right
/// </code>
/// Times are seconds from the start of the run and may not go backwards; keys carry the names
/// of <see cref="Input.Key"/> (W, Space, LeftShift, Up …) or the names the controls tables use
/// (1, Shift, Ctrl, Esc, ↑ …), case-insensitive.
/// </summary>
public sealed class InputScript
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    /// <summary>Highest finger id a script may use.</summary>
    public const int MaxPointerId = 31;

    private InputScript(IReadOnlyList<InputScriptEvent> events)
    {
        Events = events;
    }

    public IReadOnlyList<InputScriptEvent> Events { get; }
    /// <summary>Time of the last event (0 for an empty script).</summary>
    public float Duration => Events.Count == 0 ? 0f : Events[^1].Time;

    /// <summary>
    /// At most <paramref name="max"/> characters of <paramref name="text"/> in single quotes, with
    /// anything unprintable shown as '?' and a cut marked by '…': an error message quotes what it
    /// was given without flooding the terminal with a huge line or raw bytes.
    /// </summary>
    public static string Quote(string? text, int max = 40)
    {
        text ??= "";
        var b = new System.Text.StringBuilder(Math.Min(text.Length, max) + 3);
        b.Append('\'');
        for (int i = 0; i < text.Length && i < max; i++) b.Append(char.IsControl(text[i]) || char.IsSurrogate(text[i]) || text[i] == '\uFFFD' ? '?' : text[i]);
        if (text.Length > max) b.Append('…');
        b.Append('\'');
        return b.ToString();
    }

    /// <summary>As <see cref="Quote"/>, without the quotes (for numbers already read).</summary>
    public static string Clip(string? text, int max = 40) => Quote(text, max)[1..^1];

    /// <summary>Largest input script file read, bytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Longest line of a script, characters.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>
    /// Reads a script file; a file that cannot be a script (missing, a folder, a device, over
    /// <see cref="MaxFileBytes"/>) is an error of line 0 and is never read whole into memory.
    /// </summary>
    public static InputScriptParseResult Load(string path)
    {
        static InputScriptParseResult Refuse(string text) => new(null, new InputScriptError(0, text));
        if (string.IsNullOrWhiteSpace(path)) return Refuse("no input script file named");
        string text;
        try
        {
            if (Directory.Exists(path)) return Refuse($"{path} is a folder, not an input script file");
            var info = new FileInfo(path);
            if (!info.Exists) return Refuse($"cannot read input script {path}: there is no such file");
            long size = info.Length;
            if (size > MaxFileBytes) return Refuse($"{path} holds {size} bytes; an input script may hold at most {MaxFileBytes / 1024} KB");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // A device or a pipe says it is empty and then never ends: read no more than a script may hold.
            var buffer = new byte[Math.Min(size, MaxFileBytes) + 1];
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (read > size) return Refuse($"{path} is not a regular file (a device or a pipe?), so it cannot be an input script");
            text = new System.Text.UTF8Encoding(false, false).GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse($"cannot read input script {path}: {e.Message}");
        }
        return Parse(text);
    }

    /// <summary>Reads script text; the first malformed line stops the reading with its line number and reason.</summary>
    public static InputScriptParseResult Parse(string text)
    {
        var events = new List<InputScriptEvent>();
        var parser = new LineParser();
        // Editors on some systems start a text file with a byte-order mark: it is not part of the first time.
        var lines = (text ?? "").TrimStart('\uFEFF').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length > MaxLineLength)
                return new InputScriptParseResult(null, new InputScriptError(i + 1, $"the line is longer than {MaxLineLength} characters"));
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0) continue;
            var e = parser.Read(i + 1, tokens, out var reason);
            if (e is null) return new InputScriptParseResult(null, new InputScriptError(i + 1, reason!));
            events.Add(e);
        }
        return new InputScriptParseResult(new InputScript(events), null);
    }

    public static bool TryParse(string text, out InputScript? script, out InputScriptError? error)
    {
        var r = Parse(text);
        script = r.Script;
        error = r.Error;
        return r.Succeeded;
    }

    /// <summary>Reads lines in order, remembering which pointers are down so a stray move or lift is caught.</summary>
    private sealed class LineParser
    {
        private float lastTime;
        private bool mouseDown;
        private readonly HashSet<int> fingersDown = new();

        public InputScriptEvent? Read(int line, string[] t, out string? reason)
        {
            reason = null;
            if (!TryNumber(t[0], out float time))
            {
                reason = $"{Quote(t[0])} is not a time in seconds";
                return null;
            }
            if (time < 0f)
            {
                reason = $"time {Clip(t[0])} is negative";
                return null;
            }
            if (time < lastTime)
            {
                reason = $"time {Clip(t[0])} is earlier than the line before ({Format(lastTime)}); times may not go backwards";
                return null;
            }
            if (t.Length < 2)
            {
                reason = "an event (key, pointer, mouse, axis or button) must follow the time";
                return null;
            }
            var e = t[1].ToLowerInvariant() switch
            {
                "key" => Key(line, time, t, out reason),
                "pointer" => Pointer(line, time, t, out reason),
                "axis" => Axis(line, time, t, out reason),
                "button" => Button(line, time, t, out reason),
                "mouse" => Mouse(line, time, t, out reason),
                _ => Fail($"unknown event {Quote(t[1])} (expected key, pointer, mouse, axis or button)", out reason),
            };
            if (e is not null) lastTime = time;
            return e;
        }

        private static InputScriptEvent? Key(int line, float time, string[] t, out string? reason)
        {
            if (!UpOrDown(t, "key", out bool down, out reason)) return null;
            if (t.Length < 4) return Fail($"key {t[2].ToLowerInvariant()} needs a key name (W, Space, LeftShift …)", out reason);
            if (!TryKey(t[3], out var key)) return Fail($"unknown key {Quote(t[3])}", out reason);
            if (!NoMore(t, 4, out reason)) return null;
            return new InputScriptEvent(line, time, down ? InputScriptEventKind.KeyDown : InputScriptEventKind.KeyUp) { Key = key };
        }

        private static InputScriptEvent? Button(int line, float time, string[] t, out string? reason)
        {
            if (!UpOrDown(t, "button", out bool down, out reason)) return null;
            if (t.Length < 4) return Fail($"button {t[2].ToLowerInvariant()} needs a gamepad button ({string.Join(", ", Enum.GetNames<GamepadButton>())})", out reason);
            if (!TryEnum<GamepadButton>(t[3], out var b)) return Fail($"unknown gamepad button {Quote(t[3])}", out reason);
            if (!NoMore(t, 4, out reason)) return null;
            return new InputScriptEvent(line, time, down ? InputScriptEventKind.ButtonDown : InputScriptEventKind.ButtonUp) { Button = b };
        }

        private static InputScriptEvent? Mouse(int line, float time, string[] t, out string? reason)
        {
            if (!UpOrDown(t, "mouse", out bool down, out reason)) return null;
            if (t.Length < 4) return Fail($"mouse {t[2].ToLowerInvariant()} needs a button (Right, Middle, Forward or Back)", out reason);
            if (!TryEnum<MouseButton>(t[3], out var b)) return Fail($"unknown mouse button {Quote(t[3])} (Right, Middle, Forward or Back)", out reason);
            if (b == MouseButton.Left) return Fail("the left mouse button is the mouse pointer's: use pointer down / up", out reason);
            if (!NoMore(t, 4, out reason)) return null;
            return new InputScriptEvent(line, time, down ? InputScriptEventKind.MouseButtonDown : InputScriptEventKind.MouseButtonUp) { MouseButton = b };
        }

        private static InputScriptEvent? Axis(int line, float time, string[] t, out string? reason)
        {
            if (t.Length < 3) return Fail($"axis needs a gamepad axis ({string.Join(", ", Enum.GetNames<GamepadAxis>())}) and a value", out reason);
            if (!TryEnum<GamepadAxis>(t[2], out var a)) return Fail($"unknown gamepad axis {Quote(t[2])}", out reason);
            if (t.Length < 4) return Fail($"axis {t[2]} needs a value", out reason);
            if (!TryNumber(t[3], out float v)) return Fail($"axis value {Quote(t[3])} is not a number", out reason);
            bool trigger = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
            float min = trigger ? 0f : -1f;
            if (v < min || v > 1f) return Fail($"axis value {Clip(t[3])} is outside {Format(min)}..1", out reason);
            if (!NoMore(t, 4, out reason)) return null;
            return new InputScriptEvent(line, time, InputScriptEventKind.Axis) { Axis = a, Value = v };
        }

        private InputScriptEvent? Pointer(int line, float time, string[] t, out string? reason)
        {
            if (t.Length < 3) return Fail("pointer needs down, move or up", out reason);
            var verb = t[2].ToLowerInvariant();
            if (verb is not ("down" or "move" or "up")) return Fail($"pointer needs down, move or up, not {Quote(t[2])}", out reason);
            var position = Vector2.Zero;
            int next = 3;
            if (verb != "up")
            {
                if (t.Length < 5) return Fail($"pointer {verb} needs x and y in pixels of the 1280×720 screen", out reason);
                if (!TryNumber(t[3], out float x)) return Fail($"pointer x {Quote(t[3])} is not a number", out reason);
                if (!TryNumber(t[4], out float y)) return Fail($"pointer y {Quote(t[4])} is not a number", out reason);
                if (x < 0f || x > ReferenceWidth) return Fail($"pointer x {Clip(t[3])} is off the screen (0..1280)", out reason);
                if (y < 0f || y > ReferenceHeight) return Fail($"pointer y {Clip(t[4])} is off the screen (0..720)", out reason);
                position = new Vector2(x, y);
                next = 5;
            }
            int? id = null;
            if (t.Length > next)
            {
                if (!int.TryParse(t[next], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxPointerId)
                    return Fail($"pointer id {Quote(t[next])} is not a whole number from 0 to {MaxPointerId}", out reason);
                id = n;
                next++;
            }
            if (!NoMore(t, next, out reason)) return null;

            string who = id is { } f ? $"pointer {f}" : "the mouse pointer";
            bool isDown = id is { } k ? fingersDown.Contains(k) : mouseDown;
            InputScriptEventKind kind;
            switch (verb)
            {
                case "down":
                    if (isDown) return Fail($"{who} is already down", out reason);
                    SetDown(id, true);
                    kind = InputScriptEventKind.PointerDown;
                    break;
                case "move":
                    // The mouse may hover; a finger exists only while it touches.
                    if (id is not null && !isDown) return Fail($"{who} is not down", out reason);
                    kind = InputScriptEventKind.PointerMove;
                    break;
                default:
                    if (!isDown) return Fail($"{who} is not down", out reason);
                    SetDown(id, false);
                    kind = InputScriptEventKind.PointerUp;
                    break;
            }
            return new InputScriptEvent(line, time, kind) { Position = position, PointerId = id };
        }

        private void SetDown(int? id, bool down)
        {
            if (id is not { } f) mouseDown = down;
            else if (down) fingersDown.Add(f);
            else fingersDown.Remove(f);
        }

        private static bool UpOrDown(string[] t, string what, out bool down, out string? reason)
        {
            down = false;
            reason = null;
            if (t.Length < 3)
            {
                reason = $"{what} needs down or up";
                return false;
            }
            switch (t[2].ToLowerInvariant())
            {
                case "down": down = true; return true;
                case "up": return true;
                default:
                    reason = $"{what} needs down or up, not {Quote(t[2])}";
                    return false;
            }
        }

        private static bool NoMore(string[] t, int used, out string? reason)
        {
            reason = t.Length > used ? $"unexpected {Quote(t[used])} after the event" : null;
            return reason is null;
        }

        private static InputScriptEvent? Fail(string text, out string? reason)
        {
            reason = text;
            return null;
        }

        // The controls tables name keys as a player reads them: digits, Shift, Ctrl, arrows…
        private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
        {
            ["0"] = Input.Key.D0, ["1"] = Input.Key.D1, ["2"] = Input.Key.D2, ["3"] = Input.Key.D3, ["4"] = Input.Key.D4,
            ["5"] = Input.Key.D5, ["6"] = Input.Key.D6, ["7"] = Input.Key.D7, ["8"] = Input.Key.D8, ["9"] = Input.Key.D9,
            ["Shift"] = Input.Key.LeftShift, ["Ctrl"] = Input.Key.LeftControl, ["Control"] = Input.Key.LeftControl,
            ["LeftCtrl"] = Input.Key.LeftControl, ["RightCtrl"] = Input.Key.RightControl, ["Alt"] = Input.Key.LeftAlt,
            ["Esc"] = Input.Key.Escape, ["Return"] = Input.Key.Enter, ["PgUp"] = Input.Key.PageUp, ["PgDn"] = Input.Key.PageDown,
            ["↑"] = Input.Key.Up, ["↓"] = Input.Key.Down, ["←"] = Input.Key.Left, ["→"] = Input.Key.Right,
            ["ArrowUp"] = Input.Key.Up, ["ArrowDown"] = Input.Key.Down, ["ArrowLeft"] = Input.Key.Left, ["ArrowRight"] = Input.Key.Right,
        };

        internal static bool TryKey(string text, out Key key) =>
            KeyAliases.TryGetValue(text, out key) || (TryEnum(text, out key) && key != Input.Key.None);

        private static bool TryEnum<T>(string text, out T value) where T : struct, Enum =>
            Enum.TryParse(text, true, out value) && !char.IsDigit(text[0]) && text[0] != '-' && Enum.IsDefined(value);

        private static bool TryNumber(string text, out float value) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

        private static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
    }
}
