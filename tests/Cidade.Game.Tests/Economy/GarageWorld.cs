using Cidade.Game.Character;
using Cidade.Game.Content;
using Cidade.Game.Content.Garage;
using Cidade.Game.Economy;
using Cidade.Platform.Ads;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.Economy;

/// <summary>
/// The real game, headless, on a progress file of its own in a temporary folder: the garage
/// (or the city) loaded, ads that load in half a second and pay after one, and keys to press.
/// <see cref="Restart"/> closes the engine and opens a new one on the same file.
/// </summary>
internal sealed class GarageWorld : IDisposable, IFrameHost
{
    public const float Dt = 1f / 60f;
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<GamepadButton> Pad = new();
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cidade-garage-");

    public GarageWorld(Action<KeyValueStore>? seed = null, string scene = GarageScene.Name)
    {
        Open(seed, scene);
    }

    public Engine Engine { get; private set; } = null!;
    public KeyValueStore Store { get; private set; } = null!;
    public string StorePath => Path.Combine(dir.FullName, KeyValueStore.FileName);

    public LOJA Shop => LOJA.save!;
    public DinheiroCarteira Wallet => DinheiroCarteira.dinheiro!;
    public GarageHud Hud => Engine.FindFirst<GarageHud>()!;
    public AdManager Ads => Engine.FindFirst<AdManager>()!;
    public TrocaDeCor Paint => Engine.FindFirst<TrocaDeCor>()!;

    public Platform.UI.Button Control(string name) =>
        Engine.Find(name)?.GetComponent<Platform.UI.Button>() ?? throw new InvalidOperationException($"no control {name} shown");

    public bool Shown(string name) => Engine.Find(name) is { ActiveInHierarchy: true };

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt, this);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Presses a key (or a gamepad button) for a frame, then lets it go for a frame.</summary>
    public void Tap(Key key)
    {
        Keys.Add(key);
        Frames(1);
        Keys.Remove(key);
        Frames(1);
    }

    public void Tap(GamepadButton button)
    {
        Pad.Add(button);
        Frames(1);
        Pad.Remove(button);
        Frames(1);
    }

    public bool Logged(string text) => Engine.Log.Contains(LogLevel.Info, text);

    public int Count(string text) => Engine.Log.Lines.Count(l => l.Text == text);

    public void Restart(string scene = GarageScene.Name)
    {
        Engine.Dispose();
        Open(null, scene);
    }

    private void Open(Action<KeyValueStore>? seed, string scene)
    {
        VirtualInput.Clear();
        Engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        Engine.MakeCurrent();
        Store = KeyValueStore.Open(StorePath);
        seed?.Invoke(Store);
        Engine.SetService(Store);
        AdService.Of(Engine).Settings = new AdServiceSettings { LoadDelaySeconds = 0.5f, RewardedSeconds = 1f, InterstitialSeconds = 1f };
        GameSetup.Install(Engine, 1);
        Engine.Scenes.LoadNow(scene);
        Frames(2);
    }

    public void PollInput(Engine engine)
    {
        var input = engine.Input;
        input.BeginFrame();
        foreach (var k in Enum.GetValues<Key>()) input.SetKey(k, Keys.Contains(k));
        foreach (var b in Enum.GetValues<GamepadButton>()) input.SetButton(b, Pad.Contains(b));
    }

    public void Draw(Engine engine) { }

    public void Dispose()
    {
        Engine.Dispose();
        try { dir.Delete(recursive: true); }
        catch (IOException) { }
    }
}
