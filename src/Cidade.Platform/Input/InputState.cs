using System.Numerics;

namespace Cidade.Platform.Input;

/// <summary>
/// Device state for the current frame: keyboard, mouse, one gamepad, touches and the screen
/// size. The backend (or an input script) writes it before the frame; game code reads it.
/// Edges (pressed / released) last exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPrev = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mousePrev = new bool[3];
    private readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly bool[] buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] buttonsPrev = new bool[Enum.GetValues<GamepadButton>().Length];
    private Vector2 mousePosition;
    private Vector2 accumulatedDelta;
    private Vector2 accumulatedScroll;

    /// <summary>Screen size in pixels (1280×720 for headless runs).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public Vector2 MousePosition => mousePosition;
    /// <summary>Mouse movement during this frame in pixels.</summary>
    public Vector2 MouseDelta => accumulatedDelta;
    /// <summary>Wheel movement during this frame (y: notches up positive).</summary>
    public Vector2 MouseScroll => accumulatedScroll;

    public bool GamepadConnected { get; set; }
    public string GamepadName { get; set; } = "";

    public bool IsKeyDown(Key key) => keys[(int)key];
    public bool WasKeyPressed(Key key) => keys[(int)key] && !keysPrev[(int)key];
    public bool WasKeyReleased(Key key) => !keys[(int)key] && keysPrev[(int)key];
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < keys.Length; i++) if (keys[i]) return true;
            return false;
        }
    }

    public bool IsMouseDown(MouseButton b) => mouse[(int)b];
    public bool WasMousePressed(MouseButton b) => mouse[(int)b] && !mousePrev[(int)b];
    public bool WasMouseReleased(MouseButton b) => !mouse[(int)b] && mousePrev[(int)b];

    public float GetAxis(GamepadAxis a) => axes[(int)a];
    public bool IsButtonDown(GamepadButton b) => buttons[(int)b];
    public bool WasButtonPressed(GamepadButton b) => buttons[(int)b] && !buttonsPrev[(int)b];
    public bool WasButtonReleased(GamepadButton b) => !buttons[(int)b] && buttonsPrev[(int)b];

    // ---- writers (backend and input scripts) ----

    /// <summary>
    /// Starts a new frame before the devices are written: the previous state becomes the
    /// reference for edges and the movement counters restart.
    /// </summary>
    public void BeginFrame()
    {
        Array.Copy(keys, keysPrev, keys.Length);
        Array.Copy(mouse, mousePrev, mouse.Length);
        Array.Copy(buttons, buttonsPrev, buttons.Length);
        accumulatedDelta = Vector2.Zero;
        accumulatedScroll = Vector2.Zero;
    }

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None) keys[(int)key] = down;
    }

    public void SetMouseButton(MouseButton b, bool down) => mouse[(int)b] = down;

    /// <summary>Moves the pointer; the movement counts toward this frame's delta.</summary>
    public void SetMousePosition(Vector2 position)
    {
        accumulatedDelta += position - mousePosition;
        mousePosition = position;
    }

    public void AddMouseDelta(Vector2 delta) => accumulatedDelta += delta;
    public void AddScroll(Vector2 scroll) => accumulatedScroll += scroll;

    public void SetAxis(GamepadAxis a, float value) => axes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    public void SetButton(GamepadButton b, bool down) => buttons[(int)b] = down;

    /// <summary>Releases everything (focus lost, script end).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Array.Clear(buttons);
        Array.Clear(axes);
    }
}
