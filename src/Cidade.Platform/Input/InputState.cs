using System.Numerics;

namespace Cidade.Platform.Input;

/// <summary>
/// Device state for the current frame: keyboard, mouse, one gamepad, a joystick (a racing
/// wheel), touches, an accelerometer and the screen size. The backend (or an input script)
/// writes it before the frame; game code reads it. Edges (pressed / released) last exactly
/// one frame.
/// </summary>
/// <remarks>
/// Screen coordinates are pixels from the top-left corner, y down. Gamepad stick y axes read
/// positive downward, as the pad reports them; the joystick's y reads positive forward.
/// </remarks>
public sealed class InputState
{
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPrev = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] mouse = new bool[Enum.GetValues<MouseButton>().Length];
    private readonly bool[] mousePrev = new bool[Enum.GetValues<MouseButton>().Length];
    private readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly bool[] buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] buttonsPrev = new bool[Enum.GetValues<GamepadButton>().Length];
    private Vector2 mousePosition;
    private Vector2 accumulatedDelta;
    private Vector2 accumulatedScroll;
    private Vector2 mouseFrameStart;
    private Vector2 mousePressStart;
    private readonly float[] joystickAxes = new float[Enum.GetValues<JoystickAxis>().Length];
    private readonly bool[] joystickButtons = new bool[MaxJoystickButtons + 1];
    private readonly bool[] joystickButtonsPrev = new bool[MaxJoystickButtons + 1];
    private Vector2 joystickHat;
    private readonly List<Finger> fingers = new();
    private readonly List<Pointer> pointers = new();
    private bool pointersDirty = true;
    private Vector3 acceleration;

    /// <summary>Pointer id of the mouse (its left button); touch-screen fingers use ids from 0.</summary>
    public const int MousePointerId = -1;

    /// <summary>Highest joystick button number; buttons are numbered from 1 (button 1 is the trigger).</summary>
    public const int MaxJoystickButtons = 32;

    /// <summary>Screen size in pixels (1280×720 for headless runs).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// While true (a menu is over the game), the keyboard, the gamepad, the joystick and mouse
    /// movement read as untouched for the game: a key pressed in the menu drives nothing and
    /// looks nowhere. The pointers (mouse position and buttons, touches) still reach the UI, and
    /// a menu reads its own keys through <see cref="MenuKeyPressed"/> and <see cref="MenuButtonPressed"/>.
    /// </summary>
    public bool GameplayHeld { get; set; }

    public Vector2 MousePosition => mousePosition;
    /// <summary>Mouse movement during this frame in pixels.</summary>
    public Vector2 MouseDelta => GameplayHeld ? Vector2.Zero : accumulatedDelta;
    /// <summary>Wheel movement during this frame (y: notches up positive).</summary>
    public Vector2 MouseScroll => GameplayHeld ? Vector2.Zero : accumulatedScroll;

    public bool GamepadConnected { get; set; }
    public string GamepadName { get; set; } = "";

    public bool IsKeyDown(Key key) => !GameplayHeld && keys[(int)key];
    public bool WasKeyPressed(Key key) => !GameplayHeld && keys[(int)key] && !keysPrev[(int)key];
    public bool WasKeyReleased(Key key) => !GameplayHeld && !keys[(int)key] && keysPrev[(int)key];
    public bool AnyKeyDown
    {
        get
        {
            if (GameplayHeld) return false;
            for (int i = 1; i < keys.Length; i++) if (keys[i]) return true;
            return false;
        }
    }

    /// <summary>A key press as a menu reads it: seen even while <see cref="GameplayHeld"/>.</summary>
    public bool MenuKeyPressed(Key key) => keys[(int)key] && !keysPrev[(int)key];
    /// <summary>A gamepad button press as a menu reads it: seen even while <see cref="GameplayHeld"/>.</summary>
    public bool MenuButtonPressed(GamepadButton b) => buttons[(int)b] && !buttonsPrev[(int)b];

    public bool IsMouseDown(MouseButton b) => mouse[(int)b];
    public bool WasMousePressed(MouseButton b) => mouse[(int)b] && !mousePrev[(int)b];
    public bool WasMouseReleased(MouseButton b) => !mouse[(int)b] && mousePrev[(int)b];

    /// <summary>A stick axis (−1..1, y positive downward) or a trigger (0..1).</summary>
    public float GetAxis(GamepadAxis a) => GameplayHeld ? 0f : axes[(int)a];
    public bool IsButtonDown(GamepadButton b) => !GameplayHeld && buttons[(int)b];
    public bool WasButtonPressed(GamepadButton b) => !GameplayHeld && buttons[(int)b] && !buttonsPrev[(int)b];
    public bool WasButtonReleased(GamepadButton b) => !GameplayHeld && !buttons[(int)b] && buttonsPrev[(int)b];

    // ---- joystick (a racing wheel or a flight stick, the second device) ----

    public bool JoystickConnected { get; set; }
    public string JoystickName { get; set; } = "";

    /// <summary>An axis of the joystick, −1..1 (y positive forward).</summary>
    public float GetJoystickAxis(JoystickAxis a) => !GameplayHeld && (uint)a < (uint)joystickAxes.Length ? joystickAxes[(int)a] : 0f;
    /// <summary>Joystick button by number, 1..<see cref="MaxJoystickButtons"/>; other numbers read as up.</summary>
    public bool IsJoystickButtonDown(int number) => !GameplayHeld && number is >= 1 and <= MaxJoystickButtons && joystickButtons[number];
    public bool WasJoystickButtonPressed(int number) => IsJoystickButtonDown(number) && !joystickButtonsPrev[number];
    /// <summary>The hat switch: x right, y up, each −1, 0 or 1.</summary>
    public Vector2 JoystickHat => GameplayHeld ? Vector2.Zero : joystickHat;

    // ---- accelerometer ----

    /// <summary>Whether the device has an accelerometer at all (a desktop has none).</summary>
    public bool AccelerometerPresent { get; set; }
    /// <summary>Set by the game while it steers by tilting; the backend samples the sensor only then.</summary>
    public bool AccelerometerEnabled { get; set; }
    /// <summary>Last acceleration reading in g (x right, y up, z toward the viewer); zero without a sensor.</summary>
    public Vector3 Acceleration => AccelerometerPresent && !GameplayHeld ? acceleration : Vector3.Zero;

    // ---- pointers: the mouse as one pointer, touch-screen fingers as the others ----

    /// <summary>
    /// Pointers of this frame: the mouse while its left button is down (and on the frame it is
    /// released), then the fingers on the touch screen in the order they touched. A pointer
    /// that lifted appears once more, in the <see cref="PointerPhase.Ended"/> phase.
    /// </summary>
    public IReadOnlyList<Pointer> Pointers
    {
        get
        {
            if (pointersDirty) BuildPointers();
            return pointers;
        }
    }

    /// <summary>Fingers on the touch screen this frame (the mouse not counted, lifted ones not counted).</summary>
    public int TouchCount
    {
        get
        {
            int n = 0;
            foreach (var f in fingers) if (f.Reported) n++;
            return n;
        }
    }

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        foreach (var p in Pointers)
        {
            if (p.Id != id) continue;
            pointer = p;
            return true;
        }
        pointer = default;
        return false;
    }

    // ---- writers (backend and input scripts) ----

    /// <summary>
    /// Starts a new frame before the devices are written: the previous state becomes the
    /// reference for edges and the movement counters restart.
    /// </summary>
    public void BeginFrame()
    {
        // A press during the last frame started the mouse pointer where the mouse ended that frame.
        if (mouse[(int)MouseButton.Left] && !mousePrev[(int)MouseButton.Left]) mousePressStart = mousePosition;
        Array.Copy(keys, keysPrev, keys.Length);
        Array.Copy(mouse, mousePrev, mouse.Length);
        Array.Copy(buttons, buttonsPrev, buttons.Length);
        Array.Copy(joystickButtons, joystickButtonsPrev, joystickButtons.Length);
        accumulatedDelta = Vector2.Zero;
        accumulatedScroll = Vector2.Zero;
        mouseFrameStart = mousePosition;
        // Fingers that lifted last frame are gone; the others must be reported again this frame.
        fingers.RemoveAll(static f => !f.Reported);
        foreach (var f in fingers)
        {
            f.WasDown = true;
            f.Reported = false;
            f.FrameStart = f.Position;
        }
        pointersDirty = true;
    }

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None) keys[(int)key] = down;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        mouse[(int)b] = down;
        pointersDirty = true;
    }

    /// <summary>Moves the pointer; the movement counts toward this frame's delta.</summary>
    public void SetMousePosition(Vector2 position)
    {
        accumulatedDelta += position - mousePosition;
        mousePosition = position;
        pointersDirty = true;
    }

    public void AddMouseDelta(Vector2 delta) => accumulatedDelta += delta;
    public void AddScroll(Vector2 scroll) => accumulatedScroll += scroll;

    public void SetAxis(GamepadAxis a, float value) => axes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    public void SetButton(GamepadButton b, bool down) => buttons[(int)b] = down;

    public void SetJoystickAxis(JoystickAxis a, float value)
    {
        if ((uint)a < (uint)joystickAxes.Length) joystickAxes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public void SetJoystickButton(int number, bool down)
    {
        if (number is >= 1 and <= MaxJoystickButtons) joystickButtons[number] = down;
    }

    public void SetJoystickHat(Vector2 hat) =>
        joystickHat = new Vector2(float.IsFinite(hat.X) ? MathF.Sign(hat.X) : 0f, float.IsFinite(hat.Y) ? MathF.Sign(hat.Y) : 0f);

    /// <summary>A reading of the accelerometer in g; a non-finite reading counts as none.</summary>
    public void SetAcceleration(Vector3 value) =>
        acceleration = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.Zero;

    /// <summary>
    /// Finger <paramref name="id"/> (0 or more) touches the screen at <paramref name="position"/>
    /// this frame. The backend reports every finger each frame after <see cref="BeginFrame"/>;
    /// a finger not reported has lifted.
    /// </summary>
    public void SetTouch(int id, Vector2 position)
    {
        if (id < 0 || !float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        pointersDirty = true;
        foreach (var f in fingers)
        {
            if (f.Id != id) continue;
            f.Reported = true;
            f.Position = position;
            return;
        }
        fingers.Add(new Finger { Id = id, Position = position, FrameStart = position, Start = position, Reported = true });
    }

    /// <summary>Finger <paramref name="id"/> lifts this frame (same as not reporting it).</summary>
    public void EndTouch(int id)
    {
        foreach (var f in fingers)
        {
            if (f.Id != id || !f.Reported) continue;
            f.Reported = false;
            pointersDirty = true;
        }
    }

    /// <summary>Releases everything (focus lost, script end).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Array.Clear(buttons);
        Array.Clear(axes);
        Array.Clear(joystickButtons);
        Array.Clear(joystickAxes);
        joystickHat = Vector2.Zero;
        foreach (var f in fingers) f.Reported = false;
        pointersDirty = true;
    }

    private void BuildPointers()
    {
        pointersDirty = false;
        pointers.Clear();
        int left = (int)MouseButton.Left;
        if (mouse[left] || mousePrev[left])
        {
            PointerPhase phase;
            if (mouse[left] && !mousePrev[left]) phase = PointerPhase.Began;
            else if (!mouse[left]) phase = PointerPhase.Ended;
            else phase = mousePosition != mouseFrameStart ? PointerPhase.Moved : PointerPhase.Stationary;
            var start = phase == PointerPhase.Began ? mousePosition : mousePressStart;
            var delta = phase == PointerPhase.Began ? Vector2.Zero : mousePosition - mouseFrameStart;
            pointers.Add(new Pointer(MousePointerId, phase, mousePosition, delta, start));
        }
        foreach (var f in fingers)
        {
            PointerPhase phase;
            if (!f.Reported) phase = PointerPhase.Ended;
            else if (!f.WasDown) phase = PointerPhase.Began;
            else phase = f.Position != f.FrameStart ? PointerPhase.Moved : PointerPhase.Stationary;
            pointers.Add(new Pointer(f.Id, phase, f.Position, f.Position - f.FrameStart, f.Start));
        }
    }

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position, FrameStart, Start;
        /// <summary>Reported since the frame began (on the screen now).</summary>
        public bool Reported;
        /// <summary>Was on the screen in the previous frame.</summary>
        public bool WasDown;
    }
}
