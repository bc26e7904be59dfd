using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// A headless engine with one screen canvas of on-foot controls, driven by fingers through the
/// real event system (a finger stays down until lifted). The registry starts empty.
/// </summary>
internal sealed class OnFootWorld : IDisposable
{
    public const float Step = 1f / 60f;
    public static readonly Color KnobColor = new(0.9f, 0.9f, 0.9f);
    public static readonly Color ButtonColor = new(0.2f, 0.4f, 0.8f);
    public static readonly Color PressColor = new(1f, 0.3f, 0.1f);

    private readonly FingerHost host = new();

    public Engine Engine { get; }
    public Canvas Canvas { get; }

    public OnFootWorld()
    {
        VirtualInput.Clear();
        Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        Engine.MakeCurrent();
        Canvas = UiBuilder.CreateCanvas(Engine, "OnFootCanvas");
        Frames(1);
    }

    /// <summary>A stick whose background has its pivot at the bottom-right corner, knob as first child.</summary>
    public VirtualAnalog AddStick(string x = "Horizontal", string y = "Vertical", string button = "Jump",
        Vector2? size = null, Vector2? anchor = null, float sensitivity = 1f)
    {
        var bg = UiBuilder.CreateElement(Canvas, "Stick", anchor ?? new Vector2(0.3f, 0.3f), new Vector2(1f, 0f), Vector2.Zero,
            size ?? new Vector2(200f, 100f));
        bg.AddImage(Color.Grey);
        var knob = UiBuilder.CreateElement(bg, "Knob", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        knob.AddImage(KnobColor);
        var stick = bg.SceneObject.AddComponent<VirtualAnalog>();
        stick.inputXAxis = x;
        stick.inputYAxis = y;
        stick.buttonName = button;
        stick.pressColor = PressColor;
        stick.sensitivity = sensitivity;
        Frames(1);
        return stick;
    }

    public VirtualButton AddButton(string name, Vector2? anchor = null)
    {
        var rt = UiBuilder.CreateElement(Canvas, name, anchor ?? new Vector2(0.8f, 0.3f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(80f, 80f));
        rt.AddImage(ButtonColor);
        var button = rt.SceneObject.AddComponent<VirtualButton>();
        button.inputName = name;
        button.pressColor = PressColor;
        Frames(1);
        return button;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame(Step, host);
    }

    /// <summary>Puts finger <paramref name="id"/> on (or moves it to) a UI screen point (pixels, y up).</summary>
    public void Finger(int id, Vector2 screenPoint) =>
        host.Fingers[id] = RectTransformUtility.ToTopLeft(screenPoint, Engine.Input.ScreenHeight);

    public void Lift(int id) => host.Fingers.Remove(id);

    /// <summary>The screen point of a point in the stick background's local space (origin at its pivot).</summary>
    public static Vector2 ScreenOf(VirtualAnalog stick, Vector2 local) =>
        Vector2.Transform(local, RectTransform.Of(stick.SceneObject).LocalToScreen);

    public static Vector2 CenterOf(Component c)
    {
        var rt = RectTransform.Of(c.SceneObject);
        return Vector2.Transform(rt.Rect.Center, rt.LocalToScreen);
    }

    public void Dispose()
    {
        VirtualInput.Clear();
        Engine.Dispose();
    }

    private sealed class FingerHost : IFrameHost
    {
        public readonly Dictionary<int, Vector2> Fingers = new();

        public void PollInput(Engine engine)
        {
            engine.Input.BeginFrame();
            foreach (var (id, p) in Fingers) engine.Input.SetTouch(id, p);
        }

        public void Draw(Engine engine) { }
    }
}
