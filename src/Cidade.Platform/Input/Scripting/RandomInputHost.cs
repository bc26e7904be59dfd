using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Input.Scripting;

/// <summary>
/// Plays random player input for a soak run, after the wrapped host's poll (or on its own
/// headless): held movement keys and sprints most of the time, every other key now and then,
/// the gamepad's sticks, triggers and buttons, mouse looks and taps anywhere on the screen. The
/// same seed plays the same input; its own generator leaves the game's random numbers alone.
/// </summary>
public sealed class RandomInputHost : IFrameHost
{
    // The keys a player holds for a while: walking, driving, sprinting.
    private static readonly Key[] HeldKeys = [Key.W, Key.W, Key.W, Key.A, Key.D, Key.S, Key.Up, Key.Left, Key.Right, Key.Down, Key.LeftShift, Key.Space];
    // Keys that do one thing when pressed (doors, camera, lights, menus, dances), tried more often than the rest.
    private static readonly Key[] CommandKeys = [Key.V, Key.V, Key.V, Key.C, Key.L, Key.K, Key.Q, Key.E, Key.Z, Key.N, Key.I, Key.B, Key.G, Key.H, Key.F, Key.Tab,
        Key.Escape, Key.Enter, Key.Up, Key.Down, Key.Left, Key.Right, Key.D1, Key.D2, Key.LeftControl, Key.F3];
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] Axes = Enum.GetValues<GamepadAxis>();

    private readonly GameRandom random;
    private readonly Dictionary<Key, int> keysUntil = new();
    private readonly Dictionary<GamepadButton, int> buttonsUntil = new();
    private readonly float[] axes = new float[Axes.Length];
    private int axesUntil;
    private int tapUntil = -1;
    private Vector2 tapAt;
    private int lookUntil = -1;
    private Vector2 look;

    public RandomInputHost(int seed, IFrameHost? inner = null)
    {
        random = new GameRandom(seed);
        Inner = inner;
    }

    public IFrameHost? Inner { get; }

    /// <summary>Key and button presses begun so far (a soak's summary can say how much it played).</summary>
    public long Presses { get; private set; }

    public void PollInput(Engine engine)
    {
        if (Inner is null) engine.Input.BeginFrame();
        else Inner.PollInput(engine);
        Play(engine.Input, engine.Time.FrameCount);
    }

    public void Draw(Engine engine) => Inner?.Draw(engine);

    public void ShowLoading(Engine engine, SceneLoadProgress progress) => Inner?.ShowLoading(engine, progress);

    private void Play(InputState input, int frame)
    {
        // A held key a few frames in ten, a stray key (any of them: menus, camera, lights, doors) now and then.
        if (random.Value < 0.08f) Hold(HeldKeys[random.Range(0, HeldKeys.Length)], frame, random.Range(10, 240));
        if (random.Value < 0.01f) Hold(CommandKeys[random.Range(0, CommandKeys.Length)], frame, random.Range(1, 8));
        if (random.Value < 0.005f) Hold(AllKeys[random.Range(0, AllKeys.Length)], frame, random.Range(1, 20));
        foreach (var key in AllKeys) input.SetKey(key, keysUntil.TryGetValue(key, out int until) && until > frame);

        input.GamepadConnected = true;
        if (random.Value < 0.01f)
        {
            var b = Buttons[random.Range(0, Buttons.Length)];
            buttonsUntil[b] = frame + random.Range(1, 60);
            Presses++;
        }
        foreach (var b in Buttons) input.SetButton(b, buttonsUntil.TryGetValue(b, out int until) && until > frame);
        if (frame >= axesUntil)
        {
            axesUntil = frame + random.Range(20, 200);
            for (int i = 0; i < axes.Length; i++) axes[i] = random.Value < 0.5f ? 0f : random.Range(-1f, 1f);
        }
        for (int i = 0; i < Axes.Length; i++) input.SetAxis(Axes[i], axes[i]);

        // A tap or a short drag somewhere (touch buttons, the sticks, the menus), and mouse looks.
        if (tapUntil < frame && random.Value < 0.01f)
        {
            tapUntil = frame + random.Range(1, 40);
            tapAt = new Vector2(random.Range(0f, input.ScreenWidth), random.Range(0f, input.ScreenHeight));
        }
        if (tapUntil >= frame)
        {
            tapAt += new Vector2(random.Range(-6f, 6f), random.Range(-6f, 6f));
            input.SetMousePosition(tapAt);
            input.SetMouseButton(MouseButton.Left, tapUntil > frame);
        }
        else input.SetMouseButton(MouseButton.Left, false);
        if (lookUntil < frame && random.Value < 0.01f)
        {
            lookUntil = frame + random.Range(10, 90);
            look = new Vector2(random.Range(-20f, 20f), random.Range(-8f, 8f));
        }
        input.SetMouseButton(MouseButton.Right, lookUntil > frame);
        if (lookUntil > frame) input.AddMouseDelta(look);
    }

    private void Hold(Key key, int frame, int frames)
    {
        keysUntil[key] = frame + frames;
        Presses++;
    }
}
