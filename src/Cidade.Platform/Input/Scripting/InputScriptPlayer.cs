using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Input.Scripting;

/// <summary>
/// Plays an <see cref="InputScript"/> into the engine's input state in the input phase of each
/// frame, after the backend's poll, so the game reads it through the same path as real devices.
/// </summary>
/// <remarks>
/// <para>Times are compared with the engine's unscaled time, the clock of the run's own time
/// limit, so slow motion or a pause does not hold the script back.</para>
/// <para>What the script holds (keys, buttons, non-zero axes, the mouse once the script moved it,
/// fingers) is written again every frame, since a window backend polls the real devices over it.
/// An event that releases or moves something the script pressed earlier in the same frame waits
/// for the next frame, together with the events after it, so every press is seen; so does a
/// press of something released earlier in the same frame, so quick taps in one long frame are
/// each seen going down (otherwise a release and the next press would cancel out).</para>
/// <para>A pointer without an id is the mouse: its left button and position; the right and
/// middle buttons are events of their own. Positions are on the
/// 1280×720 reference screen and scaled to the real screen size each frame.</para>
/// </remarks>
public sealed class InputScriptPlayer
{
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<GamepadButton> buttons = new();
    private readonly HashSet<MouseButton> mouseButtons = new();
    private readonly Dictionary<GamepadAxis, float> axes = new();
    private readonly SortedDictionary<int, Vector2> fingers = new();
    private readonly HashSet<(InputScriptEventKind, int)> pressedThisFrame = new();
    private readonly HashSet<(InputScriptEventKind, int)> releasedThisFrame = new();
    private bool ownsMouse;
    private bool mouseDown;
    private Vector2 mouse;
    private bool usesGamepad;
    private int next;

    public InputScriptPlayer(InputScript script)
    {
        Script = script;
    }

    public InputScript Script { get; }
    /// <summary>Events applied so far.</summary>
    public int AppliedCount => next;
    public bool Finished => next >= Script.Events.Count;

    /// <summary>
    /// Frames of the run that pass before the first event is played. A game's controls start
    /// listening during its first frame and do not take a key already held then as a press, so
    /// the executable plays events due at time 0 in the frame after (as a player could not press
    /// before the first frame either); their order and the later timing stay as written.
    /// </summary>
    public int FramesBeforeFirstEvent { get; init; }

    /// <summary>Applies this frame's share of the script to <paramref name="engine"/>'s input. Call once per frame, after the poll.</summary>
    public void Apply(Engine engine)
    {
        if (engine.Time.FrameCount <= FramesBeforeFirstEvent) return;
        Apply(engine.Input, engine.Time.UnscaledTime);
    }

    /// <summary>Applies every event due at <paramref name="time"/> (seconds from the start) to <paramref name="input"/>.</summary>
    public void Apply(InputState input, float time)
    {
        Hold(input);
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        var events = Script.Events;
        while (next < events.Count && events[next].Time <= time + 1e-4f)
        {
            var e = events[next];
            var control = ControlOf(e);
            if (IsReleaseOrMove(e.Kind) && pressedThisFrame.Contains(control)) break;
            if (IsPress(e.Kind) && releasedThisFrame.Contains(control)) break;
            Play(input, e);
            if (IsPress(e.Kind)) pressedThisFrame.Add(control);
            else if (IsRelease(e.Kind)) releasedThisFrame.Add(control);
            next++;
        }
        if (usesGamepad)
        {
            input.GamepadConnected = true;
            if (input.GamepadName.Length == 0) input.GamepadName = "input script";
        }
    }

    private void Hold(InputState input)
    {
        foreach (var k in keys) input.SetKey(k, true);
        foreach (var b in buttons) input.SetButton(b, true);
        foreach (var (a, v) in axes) input.SetAxis(a, v);
        if (ownsMouse) input.SetMousePosition(ToScreen(input, mouse));
        if (mouseDown) input.SetMouseButton(MouseButton.Left, true);
        foreach (var b in mouseButtons) input.SetMouseButton(b, true);
        foreach (var (id, p) in fingers) input.SetTouch(id, ToScreen(input, p));
    }

    private void Play(InputState input, InputScriptEvent e)
    {
        switch (e.Kind)
        {
            case InputScriptEventKind.KeyDown:
                keys.Add(e.Key);
                input.SetKey(e.Key, true);
                break;
            case InputScriptEventKind.KeyUp:
                keys.Remove(e.Key);
                input.SetKey(e.Key, false);
                break;
            case InputScriptEventKind.ButtonDown:
                usesGamepad = true;
                buttons.Add(e.Button);
                input.SetButton(e.Button, true);
                break;
            case InputScriptEventKind.ButtonUp:
                usesGamepad = true;
                buttons.Remove(e.Button);
                input.SetButton(e.Button, false);
                break;
            case InputScriptEventKind.MouseButtonDown:
                mouseButtons.Add(e.MouseButton);
                input.SetMouseButton(e.MouseButton, true);
                break;
            case InputScriptEventKind.MouseButtonUp:
                mouseButtons.Remove(e.MouseButton);
                input.SetMouseButton(e.MouseButton, false);
                break;
            case InputScriptEventKind.Axis:
                usesGamepad = true;
                if (e.Value == 0f) axes.Remove(e.Axis);
                else axes[e.Axis] = e.Value;
                input.SetAxis(e.Axis, e.Value);
                break;
            case InputScriptEventKind.PointerDown:
            case InputScriptEventKind.PointerMove:
                if (e.PointerId is { } id)
                {
                    fingers[id] = e.Position;
                    input.SetTouch(id, ToScreen(input, e.Position));
                }
                else
                {
                    ownsMouse = true;
                    mouse = e.Position;
                    input.SetMousePosition(ToScreen(input, mouse));
                    if (e.Kind == InputScriptEventKind.PointerDown)
                    {
                        mouseDown = true;
                        input.SetMouseButton(MouseButton.Left, true);
                    }
                }
                break;
            case InputScriptEventKind.PointerUp:
                if (e.PointerId is { } lifted)
                {
                    fingers.Remove(lifted);
                    input.EndTouch(lifted);
                }
                else
                {
                    mouseDown = false;
                    input.SetMouseButton(MouseButton.Left, false);
                }
                break;
        }
    }

    private static Vector2 ToScreen(InputState input, Vector2 reference) =>
        new(reference.X * input.ScreenWidth / InputScript.ReferenceWidth, reference.Y * input.ScreenHeight / InputScript.ReferenceHeight);

    private static (InputScriptEventKind, int) ControlOf(InputScriptEvent e) => e.Kind switch
    {
        InputScriptEventKind.KeyDown or InputScriptEventKind.KeyUp => (InputScriptEventKind.KeyDown, (int)e.Key),
        InputScriptEventKind.ButtonDown or InputScriptEventKind.ButtonUp => (InputScriptEventKind.ButtonDown, (int)e.Button),
        InputScriptEventKind.Axis => (InputScriptEventKind.Axis, (int)e.Axis),
        InputScriptEventKind.MouseButtonDown or InputScriptEventKind.MouseButtonUp => (InputScriptEventKind.MouseButtonDown, (int)e.MouseButton),
        _ => (InputScriptEventKind.PointerDown, e.PointerId ?? InputState.MousePointerId),
    };

    private static bool IsPress(InputScriptEventKind k) =>
        k is InputScriptEventKind.KeyDown or InputScriptEventKind.ButtonDown or InputScriptEventKind.PointerDown or InputScriptEventKind.MouseButtonDown;

    private static bool IsRelease(InputScriptEventKind k) =>
        k is InputScriptEventKind.KeyUp or InputScriptEventKind.ButtonUp or InputScriptEventKind.PointerUp or InputScriptEventKind.MouseButtonUp;

    private static bool IsReleaseOrMove(InputScriptEventKind k) =>
        k is InputScriptEventKind.KeyUp or InputScriptEventKind.ButtonUp or InputScriptEventKind.PointerUp or InputScriptEventKind.PointerMove
            or InputScriptEventKind.MouseButtonUp;
}
