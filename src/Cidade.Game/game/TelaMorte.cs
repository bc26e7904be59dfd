using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>
/// The death screen: its buttons start the city again with full vitals or go back to the garage.
/// While it is up the player is held still: the on-foot controls (the sticks, the buttons and the
/// keys, which live on the on-foot canvas) are off, and a car being driven loses its driver's
/// pedals and comes to rest. Entering a car, leaving it and buying at a supply point refuse on
/// their own while the player is dead.
/// </summary>
public sealed class TelaMorte : Component
{
    public string citySceneName = "3CIDADE";
    public string garageSceneName = "Garage";
    /// <summary>The on-foot canvas (sticks, buttons and the keyboard / gamepad reader).</summary>
    public SceneObject? CanvasPersonagem;
    /// <summary>The player's car switcher, for the car being driven.</summary>
    public EntrarNoCarro? entrar;

    /// <summary>Loads the city anew; its vitals start full again.</summary>
    public void TentarDeNovo() => Engine.Scenes.Load(citySceneName);

    public void Garagem() => Engine.Scenes.Load(garageSceneName);

    protected override void OnUpdate()
    {
        if (!Controle.Morto) return;
        if (CanvasPersonagem.IsAlive() && CanvasPersonagem.ActiveSelf) CanvasPersonagem.SetActive(false);
        if (entrar.IsAlive() && entrar.drivenCar is { } car && car.IsAlive() && car.canControl) car.canControl = false;
    }
}
