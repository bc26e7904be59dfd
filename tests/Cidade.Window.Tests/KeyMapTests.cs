/*
 * Walks the platform's input enums and checks that KeyMap gives their values separate raylib
 * counterparts, so a newly added member without a mapping of its own fails here.
 */
using Cidade.Platform.Input;
using Cidade.Platform.Raylib;
using Raylib_cs;

namespace Cidade.Window.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_key_reaches_its_own_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(KeyMap.ToRaylib).ToArray();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        // The checks above would still pass if two keys were swapped; these fixed pairs would not.
        Assert.Equal(KeyboardKey.W, KeyMap.ToRaylib(Key.W));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToRaylib(Key.D7));
        Assert.Equal(KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
        Assert.Equal(KeyboardKey.Kp3, KeyMap.ToRaylib(Key.Keypad3));
        Assert.Equal(KeyboardKey.LeftShift, KeyMap.ToRaylib(Key.LeftShift));
    }

    [Fact]
    public void Every_gamepad_button_and_axis_is_mapped()
    {
        var buttons = Enum.GetValues<Platform.Input.GamepadButton>().Select(KeyMap.ToRaylib).ToArray();
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, buttons);
        Assert.Equal(buttons.Length, buttons.Distinct().Count());
        // Axes are checked for duplicates only, with no test for an unknown value.
        var axes = Enum.GetValues<Platform.Input.GamepadAxis>().Select(KeyMap.ToRaylib).ToArray();
        Assert.Equal(axes.Length, axes.Distinct().Count());
    }
}
