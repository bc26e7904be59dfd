using Cidade.Platform.Input;
using Raylib_cs;

namespace Cidade.Platform.Raylib;

/// <summary>
/// Turns the window's keyboard into the engine's key states once per frame. A key is down when
/// the window holds it now, or when it went down at any moment since the last poll: on a long
/// frame a quick tap is pressed and let go between two polls, so the held state alone never
/// sees it, while the window's queue of presses still has it. Such a key reads down for this
/// frame and up at the next, so a tap always counts once. A press that comes while the key
/// still reads down (a second tap in the next long frame, or a held key let go and pressed
/// again inside one) first gets a frame up, then its own frame down.
/// </summary>
internal sealed class KeyPoll
{
    private readonly Key[] keys;
    private readonly KeyboardKey[] raylibKeys;
    // Raylib key code → index into keys, −1 for keys the game does not read (the codes are small).
    private readonly int[] indexOf;
    private readonly bool[] down;
    private readonly int[] pending;

    // More waiting presses than this are a stuck or flooding source, not a player.
    private const int MaxPending = 4;

    public KeyPoll()
    {
        // Plain arrays and loops: query operators and lists over the key enums have no
        // precompiled code, and compiling them cost the window's start a few tens of ms.
        var all = Enum.GetValues<Key>();
        int n = 0;
        foreach (var k in all)
            if (KeyMap.ToRaylib(k) != KeyboardKey.Null) n++;
        keys = new Key[n];
        raylibKeys = new KeyboardKey[n];
        n = 0;
        foreach (var k in all)
        {
            var r = KeyMap.ToRaylib(k);
            if (r == KeyboardKey.Null) continue;
            keys[n] = k;
            raylibKeys[n++] = r;
        }
        int top = 0;
        foreach (var r in raylibKeys) top = Math.Max(top, (int)r);
        indexOf = new int[top + 1];
        Array.Fill(indexOf, -1);
        // The first key of the game's mapped to a code wins, as a dictionary's first add did.
        for (int i = raylibKeys.Length - 1; i >= 0; i--)
            if ((int)raylibKeys[i] >= 0) indexOf[(int)raylibKeys[i]] = i;
        down = new bool[keys.Length];
        pending = new int[keys.Length];
    }

    /// <summary>Presses the window's queue held that no held state showed in the last read.</summary>
    public int TapsCaught { get; private set; }

    /// <summary>
    /// Writes every key into <paramref name="input"/>: <paramref name="isDown"/> gives the held
    /// state, <paramref name="nextPressed"/> drains the presses since the last poll (Null when
    /// none is left).
    /// </summary>
    public void Read(InputState input, Func<KeyboardKey, bool> isDown, Func<KeyboardKey> nextPressed)
    {
        // The window keeps a short queue; a bound keeps a broken source from holding the frame.
        for (int n = 0; n < 64; n++)
        {
            var pressed = nextPressed();
            if (pressed == KeyboardKey.Null) break;
            int code = (int)pressed;
            int i = (uint)code < (uint)indexOf.Length ? indexOf[code] : -1;
            if (i >= 0 && pending[i] < MaxPending) pending[i]++;
        }
        for (int i = 0; i < keys.Length; i++)
        {
            bool held = isDown(raylibKeys[i]);
            bool now;
            if (pending[i] == 0) now = held;
            else if (down[i]) now = false;
            else
            {
                now = true;
                pending[i]--;
                if (!held) TapsCaught++;
            }
            down[i] = now;
            input.SetKey(keys[i], now);
        }
    }
}
