using Cidade.Game.Character;
using Cidade.Game.Content.City;
using Cidade.Game.Economy;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.GameRules;

/// <summary>The city as the game starts it, on foot, with a store in memory, stepped frame by frame with held input.</summary>
internal sealed class CityByHand : IDisposable
{
    public readonly Engine Engine = new(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
    public readonly KeyValueStore Store = KeyValueStore.CreateInMemory();
    public readonly PauseMenu Pause;
    public readonly HelpPanel Help;
    public readonly EntrarNoCarro Entrar;

    public CityByHand()
    {
        Engine.MakeCurrent();
        VirtualInput.Clear();
        Engine.SetService(Store);
        GameSetup.Install(Engine, 1);
        Engine.Scenes.LoadNow(CityScene.Name);
        Pause = Engine.FindFirst<PauseMenu>(includeInactive: true)!;
        Help = Engine.FindFirst<HelpPanel>(includeInactive: true)!;
        Entrar = Engine.FindFirst<EntrarNoCarro>(includeInactive: true)!;
        Frames(3);
    }

    /// <summary>Runs <paramref name="n"/> frames of 1/60 s, with what <paramref name="hold"/> presses held in each.</summary>
    public void Frames(int n, Action<InputState>? hold = null)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Input.BeginFrame();
            Engine.Input.ReleaseAll();
            hold?.Invoke(Engine.Input);
            Engine.Frame(1f / 60f);
        }
    }

    /// <summary>The player's own car, parked ahead in the city (the garage's pick).</summary>
    public VDX_CarControllerV3 ShopCar => Engine.FindAll<VDX_CarControllerV3>()
        .First(c => c.SceneObject.Name.EndsWith(LOJA.OfflineSuffix, StringComparison.Ordinal));

    /// <summary>Gets into <paramref name="car"/> at once, as if standing at its door.</summary>
    public void GetInto(VDX_CarControllerV3 car)
    {
        Entrar.carro = car.SceneObject;
        Entrar.ColidiuComPorta = true;
        Entrar.EntrarnoCarro();
    }

    /// <summary>A key down for one frame, then up for one.</summary>
    public void PressKey(Key key)
    {
        Frames(1, s => s.SetKey(key, true));
        Frames(1);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Store.Dispose();
    }
}
