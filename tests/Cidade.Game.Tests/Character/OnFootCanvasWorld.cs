using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// A headless engine with the built on-foot canvas, fed each frame from a held set of keys, mouse
/// buttons, gamepad controls and fingers (all stay down until let go). The registry starts empty.
/// </summary>
internal sealed class OnFootCanvasWorld : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly DeviceHost host = new();

    public Engine Engine { get; }
    public OnFootCanvasParts Parts { get; }

    /// <param name="beforeCanvas">Runs before the canvas is built: components added there update before its own.</param>
    public OnFootCanvasWorld(Action<Engine>? beforeCanvas = null)
    {
        VirtualInput.Clear();
        Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        Engine.MakeCurrent();
        beforeCanvas?.Invoke(Engine);
        Parts = OnFootTouchCanvas.Build(Engine);
        Frames(1);
    }

    public HashSet<Key> Keys => host.Keys;
    public HashSet<MouseButton> Mouse => host.Mouse;
    public HashSet<GamepadButton> Pad => host.Pad;
    public Dictionary<GamepadAxis, float> PadAxes => host.Axes;

    /// <summary>Where the mouse is, in UI screen pixels (y up).</summary>
    public Vector2 MousePoint
    {
        set => host.MousePosition = RectTransformUtility.ToTopLeft(value, Engine.Input.ScreenHeight);
    }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Frame(Step, host);
    }

    public void Frame(float dt) => Engine.Frame(dt, host);

    /// <summary>Puts finger <paramref name="id"/> on (or moves it to) a UI screen point (pixels, y up).</summary>
    public void Finger(int id, Vector2 screenPoint) =>
        host.Fingers[id] = RectTransformUtility.ToTopLeft(screenPoint, Engine.Input.ScreenHeight);

    public void Lift(int id) => host.Fingers.Remove(id);

    public static Vector2 CenterOf(SceneObject obj)
    {
        var rt = RectTransform.Of(obj);
        return Vector2.Transform(rt.Rect.Center, rt.LocalToScreen);
    }

    /// <summary>The screen point of a point in the stick background's local space (origin at its pivot).</summary>
    public static Vector2 ScreenOf(VirtualAnalog stick, Vector2 local) =>
        Vector2.Transform(local, RectTransform.Of(stick.SceneObject).LocalToScreen);

    public void Dispose()
    {
        VirtualInput.Clear();
        Engine.Dispose();
    }

    private sealed class DeviceHost : IFrameHost
    {
        public readonly HashSet<Key> Keys = new();
        public readonly HashSet<MouseButton> Mouse = new();
        public readonly HashSet<GamepadButton> Pad = new();
        public readonly Dictionary<GamepadAxis, float> Axes = new();
        public readonly Dictionary<int, Vector2> Fingers = new();
        public Vector2 MousePosition = new(5f, 5f);

        public void PollInput(Engine engine)
        {
            var input = engine.Input;
            input.BeginFrame();
            foreach (var k in Enum.GetValues<Key>()) input.SetKey(k, Keys.Contains(k));
            foreach (var m in Enum.GetValues<MouseButton>()) input.SetMouseButton(m, Mouse.Contains(m));
            foreach (var b in Enum.GetValues<GamepadButton>()) input.SetButton(b, Pad.Contains(b));
            foreach (var a in Enum.GetValues<GamepadAxis>()) input.SetAxis(a, Axes.GetValueOrDefault(a));
            input.SetMousePosition(MousePosition);
            foreach (var (id, p) in Fingers) input.SetTouch(id, p);
        }

        public void Draw(Engine engine) { }
    }
}
