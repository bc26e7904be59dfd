using System.Numerics;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Scripting;

namespace Cidade.Platform.Tests.Input.Scripting;

public class InputScriptTests
{
    /// <summary>
    /// Words and key names may be in any case, a tab separates as well as a space, and text after #
    /// is dropped. The expected name is parsed with regard to case, so that column must spell the
    /// key exactly as the enum does.
    /// </summary>
    [Theory]
    [InlineData("0 key down W", InputScriptEventKind.KeyDown, "W")]
    [InlineData("1.5 key up leftshift", InputScriptEventKind.KeyUp, "LeftShift")]
    [InlineData("2 KEY DOWN Space   # go", InputScriptEventKind.KeyDown, "Space")]
    [InlineData("0.25\tkey down E", InputScriptEventKind.KeyDown, "E")]
    public void Key_lines(string line, InputScriptEventKind kind, string key)
    {
        var e = Assert.Single(Parse(line).Events);
        Assert.Equal((kind, Enum.Parse<Key>(key)), (e.Kind, e.Key));
    }

    /// <summary>
    /// Arrow signs and short names such as Esc and pgdn are accepted beside the enum's own names.
    /// Shift and Ctrl without a side mean the left key. A single digit names the digit key, so "1"
    /// is Key.D1 and not the key whose enum value is 1.
    /// </summary>
    [Theory]
    // Every key the controls tables of the README name, as they name it.
    [InlineData("W", Key.W)]
    [InlineData("A", Key.A)]
    [InlineData("S", Key.S)]
    [InlineData("D", Key.D)]
    [InlineData("↑", Key.Up)]
    [InlineData("↓", Key.Down)]
    [InlineData("←", Key.Left)]
    [InlineData("→", Key.Right)]
    [InlineData("Shift", Key.LeftShift)]
    [InlineData("Ctrl", Key.LeftControl)]
    [InlineData("Space", Key.Space)]
    [InlineData("Tab", Key.Tab)]
    [InlineData("Enter", Key.Enter)]
    [InlineData("Esc", Key.Escape)]
    [InlineData("1", Key.D1)]
    [InlineData("2", Key.D2)]
    [InlineData("0", Key.D0)]
    [InlineData("F1", Key.F1)]
    [InlineData("F3", Key.F3)]
    [InlineData("F5", Key.F5)]
    [InlineData("PageUp", Key.PageUp)]
    [InlineData("PageDown", Key.PageDown)]
    [InlineData("pgdn", Key.PageDown)]
    public void Keys_are_named_as_the_controls_tables_name_them(string name, Key key)
    {
        var e = Assert.Single(Parse($"1 key down {name}").Events);
        Assert.Equal(key, e.Key);
    }

    /// <summary>
    /// An id of null stands for the mouse pointer, and 0 to 31 for a finger. The edges belong to
    /// the screen, so 0, 720 and 1280 are all valid. The mouse pointer may move without being down
    /// first, as the last two rows do. Positions stay in script pixels here; scaling happens when
    /// the script is played.
    /// </summary>
    [Theory]
    [InlineData("1 pointer down 640 360", InputScriptEventKind.PointerDown, 640f, 360f, null)]
    [InlineData("1 pointer down 1 2 0", InputScriptEventKind.PointerDown, 1f, 2f, 0)]
    [InlineData("1 pointer down 3 4 31", InputScriptEventKind.PointerDown, 3f, 4f, 31)]
    [InlineData("1 pointer down 0 720 2", InputScriptEventKind.PointerDown, 0f, 720f, 2)]
    [InlineData("1 pointer move 1280 0", InputScriptEventKind.PointerMove, 1280f, 0f, null)]
    [InlineData("1 pointer move 10.5 20.25", InputScriptEventKind.PointerMove, 10.5f, 20.25f, null)]
    public void Pointer_lines(string line, InputScriptEventKind kind, float x, float y, int? id)
    {
        var e = Parse(line).Events[^1];
        Assert.Equal((kind, new Vector2(x, y), id), (e.Kind, e.Position, e.PointerId));
    }

    /// <summary>
    /// Rows cover both ranges: sticks run from -1 to 1 and triggers from 0 to 1, with the ends
    /// included.
    /// </summary>
    [Theory]
    [InlineData("3 axis LeftX -0.5", GamepadAxis.LeftX, -0.5f)]
    [InlineData("3 axis righttrigger 1", GamepadAxis.RightTrigger, 1f)]
    [InlineData("3 axis LeftTrigger 0", GamepadAxis.LeftTrigger, 0f)]
    public void Axis_lines(string line, GamepadAxis axis, float value)
    {
        var e = Assert.Single(Parse(line).Events);
        Assert.Equal((InputScriptEventKind.Axis, axis, value), (e.Kind, e.Axis, e.Value));
    }

    /// <summary>
    /// Button names ignore case, as key names do.
    /// </summary>
    [Theory]
    [InlineData("3 button down South", InputScriptEventKind.ButtonDown, GamepadButton.South)]
    [InlineData("3 button up dpadleft", InputScriptEventKind.ButtonUp, GamepadButton.DpadLeft)]
    public void Button_lines(string line, InputScriptEventKind kind, GamepadButton button)
    {
        var e = Assert.Single(Parse(line).Events);
        Assert.Equal((kind, button), (e.Kind, e.Button));
    }

    /// <summary>
    /// The left button is not among the rows because scripts reach it through pointer events, and
    /// the parser refuses it here.
    /// </summary>
    [Theory]
    [InlineData("4 mouse down Right", InputScriptEventKind.MouseButtonDown, MouseButton.Right)]
    [InlineData("4 mouse up middle", InputScriptEventKind.MouseButtonUp, MouseButton.Middle)]
    public void Mouse_button_lines(string line, InputScriptEventKind kind, MouseButton button)
    {
        var e = Assert.Single(Parse(line).Events);
        Assert.Equal((kind, button), (e.Kind, e.MouseButton));
    }

    [Fact]
    public void Comments_blank_lines_and_line_numbers()
    {
        var script = Parse("# a demo\r\n\r\n0 key down W   # hold the accelerator\r\n   \n4 key up W\n1e1 pointer down 1 1\n10 pointer up\n");
        Assert.Equal(new[] { 3, 5, 6, 7 }, script.Events.Select(e => e.Line));
        Assert.Equal(new[] { 0f, 4f, 10f, 10f }, script.Events.Select(e => e.Time));
        Assert.Equal(10f, script.Duration);
        Assert.Empty(Parse("# nothing\n").Events);
    }

    /// <summary>
    /// Each row holds the text, the line blamed and the exact reason. The parser remembers the last
    /// time and which pointers are down, so a line that is well formed on its own can still be
    /// wrong after the ones before it, as when finger 0 is lifted twice. A number such as 55 is
    /// refused as a key, although a plain enum parse would accept it.
    /// </summary>
    [Theory]
    [InlineData("soon key down W", 1, "'soon' is not a time in seconds")]
    [InlineData("NaN key down W", 1, "'NaN' is not a time in seconds")]
    [InlineData("-1 key down W", 1, "time -1 is negative")]
    [InlineData("2 key down W\n1 key up W", 2, "time 1 is earlier than the line before (2); times may not go backwards")]
    [InlineData("1", 1, "an event (key, pointer, mouse, axis or button) must follow the time")]
    [InlineData("1 jump", 1, "unknown event 'jump' (expected key, pointer, mouse, axis or button)")]
    [InlineData("1 mouse down Left", 1, "the left mouse button is the mouse pointer's: use pointer down / up")]
    [InlineData("1 mouse down Thumb", 1, "unknown mouse button 'Thumb' (Right, Middle, Forward or Back)")]
    [InlineData("1 mouse up", 1, "mouse up needs a button (Right, Middle, Forward or Back)")]
    [InlineData("1 key", 1, "key needs down or up")]
    [InlineData("1 key press W", 1, "key needs down or up, not 'press'")]
    [InlineData("1 key down", 1, "key down needs a key name (W, Space, LeftShift …)")]
    [InlineData("# x\n1 key down Hyper", 2, "unknown key 'Hyper'")]
    [InlineData("1 key down 55", 1, "unknown key '55'")]
    [InlineData("1 key down None", 1, "unknown key 'None'")]
    [InlineData("1 key down W now", 1, "unexpected 'now' after the event")]
    [InlineData("1 pointer", 1, "pointer needs down, move or up")]
    [InlineData("1 pointer tap 1 1", 1, "pointer needs down, move or up, not 'tap'")]
    [InlineData("1 pointer down 10", 1, "pointer down needs x and y in pixels of the 1280×720 screen")]
    [InlineData("1 pointer down x 10", 1, "pointer x 'x' is not a number")]
    [InlineData("1 pointer move 10 y", 1, "pointer y 'y' is not a number")]
    [InlineData("1 pointer down 1281 10", 1, "pointer x 1281 is off the screen (0..1280)")]
    [InlineData("1 pointer down 10 -1", 1, "pointer y -1 is off the screen (0..720)")]
    [InlineData("1 pointer down 10 10 -2", 1, "pointer id '-2' is not a whole number from 0 to 31")]
    [InlineData("1 pointer down 10 10 32", 1, "pointer id '32' is not a whole number from 0 to 31")]
    [InlineData("1 pointer down 10 10 1.5", 1, "pointer id '1.5' is not a whole number from 0 to 31")]
    [InlineData("1 pointer down 10 10 1 2", 1, "unexpected '2' after the event")]
    [InlineData("1 pointer up 4", 1, "pointer 4 is not down")]
    [InlineData("1 pointer move 5 5 4", 1, "pointer 4 is not down")]
    [InlineData("1 pointer up", 1, "the mouse pointer is not down")]
    [InlineData("1 pointer down 5 5\n2 pointer down 6 6", 2, "the mouse pointer is already down")]
    [InlineData("1 pointer down 5 5 0\n2 pointer up 0\n3 pointer up 0", 3, "pointer 0 is not down")]
    [InlineData("1 axis", 1, "axis needs a gamepad axis (LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger) and a value")]
    [InlineData("1 axis Wheel 0.5", 1, "unknown gamepad axis 'Wheel'")]
    [InlineData("1 axis LeftX", 1, "axis LeftX needs a value")]
    [InlineData("1 axis LeftX left", 1, "axis value 'left' is not a number")]
    [InlineData("1 axis LeftX 1.5", 1, "axis value 1.5 is outside -1..1")]
    [InlineData("1 axis RightTrigger -0.5", 1, "axis value -0.5 is outside 0..1")]
    [InlineData("1 button down", 1, "button down needs a gamepad button (South, East, West, North, LeftShoulder, RightShoulder, Select, Start, Guide, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight)")]
    [InlineData("1 button hold South", 1, "button needs down or up, not 'hold'")]
    [InlineData("1 button down A", 1, "unknown gamepad button 'A'")]
    public void Malformed_lines_report_their_number_and_reason(string text, int line, string reason)
    {
        // A failed parse gives no script at all, not even the events before the bad line. The
        // error is compared by value, and its text form puts the line number before the reason.
        var r = InputScript.Parse(text);
        Assert.False(r.Succeeded);
        Assert.Null(r.Script);
        Assert.Equal(new InputScriptError(line, reason), r.Error);
        Assert.Equal($"line {line}: {reason}", r.Error!.ToString());
    }

    [Fact]
    public void A_missing_file_is_an_error_without_a_line()
    {
        var r = InputScript.Load(Path.Combine(Path.GetTempPath(), "cidade-no-such-script.txt"));
        Assert.False(r.Succeeded);
        Assert.Equal(0, r.Error!.Line);
        Assert.StartsWith("cannot read input script ", r.Error.ToString());
    }

    [Fact]
    public void An_error_quotes_a_few_dozen_printable_characters_of_what_it_was_given()
    {
        // The line is 917 characters long and so within the limit of 1000, which lets it reach the
        // key lookup. Each control character is quoted as a question mark, and the long tail is
        // cut with an ellipsis.
        string junk = "Q\u0007\u001b[2J" + new string('x', 900);
        var r = InputScript.Parse($"1 key down {junk}");
        string text = r.Error!.Reason;
        Assert.StartsWith("unknown key 'Q??[2Jxxx", text);
        Assert.EndsWith("…'", text);
        Assert.True(text.Length < 70, text);
        Assert.DoesNotContain(text, c => char.IsControl(c));

        // The name alone is over the limit, so the line is refused for its length before the key
        // is looked up, and the reason quotes none of it.
        var huge = InputScript.Parse($"1 key down {new string('k', InputScript.MaxLineLength + 1)}");
        Assert.Equal(new InputScriptError(1, $"the line is longer than {InputScript.MaxLineLength} characters"), huge.Error);
    }

    /// <summary>
    /// These checks must come before the content is read: the device never reaches an end, so
    /// reading it whole would not finish.
    /// </summary>
    [Theory]
    [InlineData("folder", "is a folder, not an input script file")]
    [InlineData("device", "is not a regular file")]
    [InlineData("too big", "may hold at most 1024 KB")]
    [InlineData("empty name", "no input script file named")]
    public void A_file_that_cannot_be_a_script_is_refused_without_reading_it_whole(string kind, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("cidade-script-");
        try
        {
            // The kind "empty name" takes the last arm and gives an empty path.
            string path = kind switch
            {
                "folder" => dir.FullName,
                "device" => "/dev/zero",
                "too big" => Path.Combine(dir.FullName, "big.txt"),
                _ => "",
            };
            // Each line has 33 characters, so 40,000 of them make 1,320,000 bytes, above the limit
            // of 1024 KB, which is 1,048,576. The lines are well formed, so the size is the only
            // reason for the refusal.
            if (kind == "too big") File.WriteAllText(path, string.Concat(Enumerable.Repeat("0 key down W   # padding padding\n", 40_000)));
            var r = InputScript.Load(path);
            Assert.False(r.Succeeded);
            Assert.Equal(0, r.Error!.Line);
            Assert.Contains(reason, r.Error.Reason);
        }
        finally
        {
            // Removes the temporary folder together with the large file, also when an assertion
            // fails.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Gives the file content for a named kind of garbage. A kind that is not listed throws, so a
    /// misspelt row fails instead of testing nothing.
    /// </summary>
    private static byte[] FuzzBytes(string kind)
    {
        // The seed comes from the length of the name, for example 12 * 7919 = 95028 for "random
        // bytes", so a failure can be repeated. A string's hash code would not do, as it changes
        // from process to process.
        var random = new Random(kind.Length * 7919);
        byte[] Random(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        return kind switch
        {
            "random bytes" => Random(20_000),
            "random bytes after a good line" => [.. "0 key down W\n"u8.ToArray(), .. Random(5000)],
            "NUL bytes" => new byte[64],
            "broken UTF-8" => [0x30, 0x20, 0xC3, 0x28, 0xA0, 0xA1, 0x0A],
            "UTF-16 text" => System.Text.Encoding.Unicode.GetBytes("0 key down W\n"),
            "escape sequences" => "0 key down \u001b[2J\u001b]0;x\u0007\n"u8.ToArray(),
            "a huge line" => System.Text.Encoding.ASCII.GetBytes(new string('9', 900_000)),
            "a huge run of blanks" => System.Text.Encoding.ASCII.GetBytes(new string(' ', 5000) + "0 key down W\n"),
            "a huge time" => "1e39 key down W\n"u8.ToArray(),
            "an unknown key" => "0 key down Hyper\n"u8.ToArray(),
            "a key joined with another" => "0 key down ctrl+c\n"u8.ToArray(),
            "a key in another script" => "0 key down \u00e9\n"u8.ToArray(),
            "an unknown event" => "0 explode\n"u8.ToArray(),
            "old line ends" => "0 key down W\r1 key up W\r"u8.ToArray(),
            _ => throw new ArgumentException(kind),
        };
    }

    // Binary garbage, huge lines and names the game does not know: refused with a line number
    // and a short, printable reason, never an exception and never the raw bytes echoed back.
    [Theory]
    [InlineData("random bytes", 1, null)]
    [InlineData("random bytes after a good line", 2, null)]
    [InlineData("NUL bytes", 1, "'????????????????????????????????????????…' is not a time in seconds")]
    [InlineData("broken UTF-8", 1, "unknown event '?(??' (expected key, pointer, mouse, axis or button)")]
    [InlineData("UTF-16 text", 1, null)]
    [InlineData("escape sequences", 1, "unknown key '?[2J?]0;x?'")]
    [InlineData("a huge line", 1, "the line is longer than 1000 characters")]
    [InlineData("a huge run of blanks", 1, "the line is longer than 1000 characters")]
    [InlineData("a huge time", 1, "'1e39' is not a time in seconds")]
    [InlineData("an unknown key", 1, "unknown key 'Hyper'")]
    [InlineData("a key joined with another", 1, "unknown key 'ctrl+c'")]
    [InlineData("a key in another script", 1, "unknown key 'é'")]
    [InlineData("an unknown event", 1, "unknown event 'explode' (expected key, pointer, mouse, axis or button)")]
    [InlineData("old line ends", 1, "unexpected '1' after the event")]
    public void Garbage_files_are_refused_with_a_line_and_a_printable_reason(string kind, int line, string? reason)
    {
        // The random part of the name keeps rows and parallel test runs from writing to the same
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"cidade-fuzz-{Guid.NewGuid():N}.txt");
        File.WriteAllBytes(path, FuzzBytes(kind));
        try
        {
            var r = InputScript.Load(path);
            Assert.False(r.Succeeded);
            Assert.Equal(line, r.Error!.Line);
            // A null reason marks content whose exact message is not laid down. The checks below
            // still hold for every row: no control characters, no Unicode replacement character,
            // and fewer than 200 characters.
            if (reason is not null) Assert.Equal(reason, r.Error.Reason);
            Assert.DoesNotContain(r.Error.Reason, c => char.IsControl(c) || c == '\uFFFD');
            Assert.True(r.Error.Reason.Length < 200, r.Error.Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// If the mark were kept it would stick to "0.5" and the first time would not read as a number,
    /// so both the success and the value are checked.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_at_the_start_is_not_part_of_the_first_time()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cidade-bom-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "0.5 key down W\n1 key up W\n", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        try
        {
            var r = InputScript.Load(path);
            Assert.True(r.Succeeded, r.Error?.ToString());
            Assert.Equal(0.5f, r.Script!.Events[0].Time);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The plain case for loading: a small valid file gives the same kind of script as parsing its
    /// text.
    /// </summary>
    [Fact]
    public void Load_reads_a_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cidade-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "0 key down W\n1 key up W\n");
        try
        {
            var r = InputScript.Load(path);
            Assert.True(r.Succeeded, r.Error?.ToString());
            Assert.Equal(2, r.Script!.Events.Count);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Parses text that is expected to be valid. When it is not, the parser's error becomes the
    /// test's failure message, and the script is returned only after success has been asserted, so
    /// it is not null.
    /// </summary>
    internal static InputScript Parse(string text)
    {
        var r = InputScript.Parse(text);
        Assert.True(r.Succeeded, r.Error?.ToString());
        return r.Script!;
    }
}
