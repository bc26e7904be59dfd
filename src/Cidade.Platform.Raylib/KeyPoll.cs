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
    private readonly Dictionary<KeyboardKey, int> indexOf = new();
    private readonly bool[] down;
    private readonly int[] pending;

    // More waiting presses than this are a stuck or flooding source, not a player.
    private const int MaxPending = 4;

    public KeyPoll()
    {
        keys = Enum.GetValues<Key>().Where(k => KeyMap.ToRaylib(k) != KeyboardKey.Null).ToArray();
        raylibKeys = keys.Select(KeyMap.ToRaylib).ToArray();
        for (int i = 0; i < raylibKeys.Length; i++) indexOf.TryAdd(raylibKeys[i], i);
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
            if (indexOf.TryGetValue(pressed, out int i) && pending[i] < MaxPending) pending[i]++;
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
