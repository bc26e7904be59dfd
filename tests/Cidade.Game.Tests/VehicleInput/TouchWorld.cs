/*
 * Sets up the touch canvas in an engine without a window and lets tests play fingers on it. The
 * constructor makes the engine current, applies the layout to the shared settings, builds the
 * canvas and runs two frames. `Finger` and `Lift` only change a table of held fingers, which the
 * frame host hands to the engine's input at the start of the next `Frame`, so a test must run
 * frames to see an effect.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.VehicleInput;

/// <summary>
/// The touch canvas in a headless engine, fed by fingers on a 1280×720 screen through the real
/// event system (a finger stays down until lifted).
/// </summary>
internal sealed class TouchWorld : IDisposable
{
    private readonly FingerHost host = new();
    /// <summary>
    /// True only when the constructor made the engine itself. A passed engine stays the caller's to
    /// fill with content and to dispose.
    /// </summary>
    private readonly bool ownsEngine;

    public Engine Engine { get; }
    public VDX_Settings Settings { get; }
    public TouchCanvasParts Parts { get; }
    public VDX_MobileButtons Buttons => Parts.Buttons;
    public VDX_Inputs Touch => VDX_MobileButtons.mobileInputs;
    public VDX_InputManager Manager { get; }

    public TouchWorld(VDX_Settings.MobileControllerType layout = VDX_Settings.MobileControllerType.TouchScreen, bool touchMode = true,
        Engine? engine = null)
    {
        ownsEngine = engine is null;
        Engine = engine ?? new Engine(new EngineOptions { ConsoleLogLevel = null });
        Engine.MakeCurrent();
        if (ownsEngine) VehicleContent.Register(Engine);
        Settings = VDX_Settings.Instance ?? throw new InvalidOperationException("no vehicle settings");
        Settings.mobileControllerEnabled = touchMode;
        Settings.mobileController = layout;
        // The touch record is static and outlives a world, so it is cleared here and again in
        // `Dispose` to keep one test's input out of the next.
        VDX_MobileButtons.ZeroRecord();
        Manager = VDX_InputManager.Instance;
        Manager.readDevices = true;
        Parts = VehicleTouchCanvas.Build(Engine);
        Frames(2);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame(1f / 60f, host);
    }

    public void Run(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Puts finger <paramref name="id"/> on (or moves it to) a UI point (pixels, y up).</summary>
    public void Finger(int id, Vector2 screenPoint) =>
        host.Fingers[id] = RectTransformUtility.ToTopLeft(screenPoint, Engine.Input.ScreenHeight);

    public void Lift(int id) => host.Fingers.Remove(id);

    /// <summary>A tap: one frame down, then up.</summary>
    public void Tap(Component target)
    {
        // Finger 9 stays clear of low ids a test may be holding at the same time, such as finger
        // 0.
        Finger(9, CenterOf(target));
        Frames(1);
        Lift(9);
        Frames(2);
    }

    public static Vector2 CenterOf(Component c)
    {
        var rt = RectTransform.Of(c.SceneObject);
        return Vector2.Transform(rt.Rect.Center, rt.LocalToScreen);
    }

    /// <summary>
    /// Inactive buttons are searched too, so a button hidden by the layout is still found; a type
    /// with no button throws.
    /// </summary>
    public VDX_UIDashboardButton Dashboard(VDX_UIDashboardButton.ButtonType type) =>
        Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).First(b => b._buttonType == type);

    public void Dispose()
    {
        VDX_MobileButtons.ZeroRecord();
        if (ownsEngine) Engine.Dispose();
    }

    private sealed class FingerHost : IFrameHost
    {
        /// <summary>
        /// Points are stored from the top left, converted with the screen height at the time of the
        /// call, so set the screen size before placing a finger.
        /// </summary>
        public readonly Dictionary<int, Vector2> Fingers = new();

        public void PollInput(Engine engine)
        {
            engine.Input.BeginFrame();
            // Held fingers are sent again in every frame, which is what keeps them down until they
            // are lifted.
            foreach (var (id, p) in Fingers) engine.Input.SetTouch(id, p);
        }

        public void Draw(Engine engine) { }
    }
}
