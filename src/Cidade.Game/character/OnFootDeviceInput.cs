using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.UI;
using static Cidade.Game.Character.OnFootInputNames;

namespace Cidade.Game.Character;

/// <summary>
/// Keyboard, mouse and gamepad on foot, offered under the same names as the touch controls
/// through <see cref="VirtualInput"/>'s device layer. It sits on the on-foot canvas, so the keys
/// stop counting while that canvas is off (driving).
/// </summary>
/// <remarks>
/// <para>Move: W A S D or the arrows, or the left stick. Two keys at once give a diagonal of length
/// 1, as the on-screen stick does, so walking diagonally is no faster.</para>
/// <para>Look: the mouse while the right button (aim) is held, or while the left button drags from
/// a point of the screen with no control on it; the right stick always. A mouse turns the camera
/// <see cref="mouseDegreesPerPixel"/> degrees per pixel, up to the camera's top speed.</para>
/// <para>Buttons: see <see cref="ButtonBindings"/>. The help panel reads its own key and pad
/// button, so the touch HELP button alone holds "Submit". A control already held when the canvas comes
/// on (the enter / leave key still down from leaving the car) counts only once it has been let go.</para>
/// </remarks>
public sealed class OnFootDeviceInput : Component, IVirtualInputFeed
{
    /// <summary>How fast the orbit camera turns at full look axis, degrees per second.</summary>
    public const float FullAxisDegreesPerSecond = 360f;

    public static readonly IReadOnlyList<OnFootButtonBinding> ButtonBindings =
    [
        new(Jump, [Key.Space], [], [GamepadButton.South]),
        new(Sprint, [Key.LeftShift, Key.RightShift], [], [GamepadButton.LeftStick, GamepadButton.LeftShoulder]),
        new(Fly, [Key.F], [], [GamepadButton.North]),
        new(Aim, [], [MouseButton.Right], [], GamepadAxis.LeftTrigger),
        new(AimShoulder, [Key.Tab], [MouseButton.Middle], [GamepadButton.RightShoulder]),
        new(Capoera, [Key.D1, Key.Keypad1], [], [GamepadButton.DpadLeft]),
        new(Hiphop, [Key.D2, Key.Keypad2], [], [GamepadButton.DpadRight]),
        new(Entrar, [OnFootTouchCanvas.EnterExitKey], [], [OnFootTouchCanvas.EnterExitPadButton]),
    ];

    /// <summary>Degrees the camera turns per pixel of mouse movement.</summary>
    public float mouseDegreesPerPixel = 0.25f;
    public bool invertMouseY;
    /// <summary>
    /// The enter button: the enter / leave key and pad button count as "Entrar" only while it is shown, as a
    /// finger can press it only then (else the key anywhere would start the car-entering pose).
    /// </summary>
    public SceneObject? enterButton;
    /// <summary>Gamepad stick deflection below which a stick reads as centred.</summary>
    public float stickDeadZone = 0.15f;
    /// <summary>Trigger travel (0..1) at which a trigger counts as pressed.</summary>
    public float triggerPressPoint = 0.5f;

    private readonly bool[] waitForRelease = new bool[ButtonBindings.Count];
    private int sampledFrame = -1;
    private bool leftDragLooks;
    private readonly List<RaycastResult> hits = new();

    /// <summary>Whether the left mouse button is now dragging the view (it was pressed off the controls).</summary>
    public bool LeftDragLooks => leftDragLooks;

    protected override void OnEnable()
    {
        var input = Engine.Input;
        for (int i = 0; i < ButtonBindings.Count; i++) waitForRelease[i] = ButtonBindings[i].IsHeld(input, TriggerPoint);
        // A drag that began while the canvas was off did not start on free screen as far as we know.
        leftDragLooks = false;
        sampledFrame = -1;
        VirtualInput.SetDeviceFeed(this);
    }

    protected override void OnDisable()
    {
        VirtualInput.RemoveDeviceFeed(this);
        VirtualInput.ClearDevice();
        leftDragLooks = false;
    }

    // Readers ask the registry, which asks this first; the update only makes sure no frame goes
    // unsampled, so an edge is never seen a frame late.
    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        int frame = Time.FrameCount;
        if (frame == sampledFrame) return;
        sampledFrame = frame;
        Sample(Engine.Input);
    }

    private float TriggerPoint => float.IsFinite(triggerPressPoint) ? Math.Clamp(triggerPressPoint, 0.05f, 1f) : 0.5f;

    private void Sample(InputState input)
    {
        var move = Stronger(KeyVector(input, Key.D, Key.Right, Key.A, Key.Left, Key.W, Key.Up, Key.S, Key.Down),
            PadStick(input, GamepadAxis.LeftX, GamepadAxis.LeftY));
        VirtualInput.SetDeviceAxis(Horizontal, move.X);
        VirtualInput.SetDeviceAxis(Vertical, move.Y);

        var look = MouseLook(input) + PadStick(input, GamepadAxis.RightX, GamepadAxis.RightY);
        VirtualInput.SetDeviceAxis(LookX, Math.Clamp(look.X, -1f, 1f));
        VirtualInput.SetDeviceAxis(LookY, Math.Clamp(look.Y, -1f, 1f));

        float trigger = TriggerPoint;
        for (int i = 0; i < ButtonBindings.Count; i++)
        {
            bool held = ButtonBindings[i].IsHeld(input, trigger);
            if (held && ButtonBindings[i].Name == Entrar && enterButton is not null && !(enterButton.IsAlive() && enterButton.ActiveInHierarchy)) held = false;
            if (waitForRelease[i] && !held) waitForRelease[i] = false;
            VirtualInput.SetDeviceButton(ButtonBindings[i].Name, held && !waitForRelease[i]);
        }
    }

    private Vector2 MouseLook(InputState input)
    {
        if (input.WasMousePressed(MouseButton.Left)) leftDragLooks = !OverControl(input);
        else if (!input.IsMouseDown(MouseButton.Left)) leftDragLooks = false;
        if (!leftDragLooks && !input.IsMouseDown(MouseButton.Right)) return Vector2.Zero;

        // The camera turns axis × its top speed × frame time; turning the pixels moved into degrees
        // and dividing by both gives the axis that turns exactly that far this frame.
        float dt = Time.FrameDeltaTime;
        float perPixel = float.IsFinite(mouseDegreesPerPixel) ? mouseDegreesPerPixel : 0.25f;
        if (!(dt > 0f)) return Vector2.Zero;
        var delta = input.MouseDelta;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return Vector2.Zero;
        // Screen pixels run downward; moving the mouse up looks up, as pushing the stick up does.
        var look = new Vector2(delta.X, invertMouseY ? delta.Y : -delta.Y) * perPixel / (FullAxisDegreesPerSecond * dt);
        return look;
    }

    /// <summary>Whether the mouse is over a control (any graphic that takes touches) of any canvas.</summary>
    private bool OverControl(InputState input)
    {
        var point = RectTransformUtility.FromTopLeft(input.MousePosition, Math.Max(1, input.ScreenHeight));
        UiWorld.Of(Engine).Raycast(point, hits);
        return hits.Count > 0;
    }

    private static Vector2 KeyVector(InputState input, Key right, Key right2, Key left, Key left2, Key up, Key up2, Key down, Key down2)
    {
        float x = (Down(input, right, right2) ? 1f : 0f) - (Down(input, left, left2) ? 1f : 0f);
        float y = (Down(input, up, up2) ? 1f : 0f) - (Down(input, down, down2) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private static bool Down(InputState input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b);

    /// <summary>A gamepad stick with y up, its dead zone cut out and the rest stretched back to 0..1.</summary>
    private Vector2 PadStick(InputState input, GamepadAxis xAxis, GamepadAxis yAxis)
    {
        var v = new Vector2(input.GetAxis(xAxis), -input.GetAxis(yAxis));
        float length = v.Length();
        float dead = float.IsFinite(stickDeadZone) ? Math.Clamp(stickDeadZone, 0f, 0.9f) : 0.15f;
        if (!(length > dead)) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - dead) / (1f - dead));
        return v * (scaled / length);
    }

    private static Vector2 Stronger(Vector2 a, Vector2 b) => a.LengthSquared() >= b.LengthSquared() ? a : b;
}
