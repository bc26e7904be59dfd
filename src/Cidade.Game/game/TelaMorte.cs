using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>
/// The death screen: its buttons start the city again with full vitals or go back to the garage.
/// While it is up the player is held still: the on-foot controls (the sticks, the buttons and the
/// keys, which live on the on-foot canvas) are off, and a car being driven loses its driver's
/// pedals and comes to rest, and its driving canvas (gauges, SAIR, the dashboard) is put away.
/// Entering a car, leaving it and buying at a supply point refuse on their own while the player
/// is dead.
/// </summary>
public sealed class TelaMorte : Component
{
    public string citySceneName = "3CIDADE";
    public string garageSceneName = "Garage";
    /// <summary>The on-foot canvas (sticks, buttons and the keyboard / gamepad reader).</summary>
    public SceneObject? CanvasPersonagem;
    /// <summary>The player's car switcher, for the car being driven.</summary>
    public EntrarNoCarro? entrar;
    /// <summary>The line under the title that says what ended the life.</summary>
    public Platform.UI.Text? causeText;

    /// <summary>The line for a death by hunger (an empty stomach drains health).</summary>
    public const string HungerCause = "An empty stomach got the better of you. Eat before the hunger bar runs out.";
    /// <summary>The line for health run out with food still in the stomach.</summary>
    public const string HealthCause = "Your health ran out. The clinic on the plaza heals you for $100.";

    /// <summary>Loads the city anew; its vitals start full again.</summary>
    public void TentarDeNovo() => Engine.Scenes.Load(citySceneName);

    public void Garagem() => Engine.Scenes.Load(garageSceneName);

    // The driving canvas this screen put away, to give back should the player live again without a new scene.
    private SceneObject? hiddenDrivingCanvas;

    protected override void OnUpdate()
    {
        if (!Controle.Morto)
        {
            if (hiddenDrivingCanvas.IsAlive() && !hiddenDrivingCanvas.ActiveSelf && entrar.IsAlive() && entrar.IsDriving) hiddenDrivingCanvas.SetActive(true);
            hiddenDrivingCanvas = null;
            return;
        }
        if (causeText.IsAlive())
        {
            string cause = Controle.FomeAtual <= 0f ? HungerCause : HealthCause;
            if (causeText.Value != cause) causeText.Value = cause;
        }
        if (CanvasPersonagem.IsAlive() && CanvasPersonagem.ActiveSelf) CanvasPersonagem.SetActive(false);
        if (entrar.IsAlive() && entrar.drivenCar is { } car && car.IsAlive() && car.canControl) car.canControl = false;
        // At the wheel the gauges stop reading a car nobody drives, so under this screen they would
        // hold the speed of the moment of death while the car rolls to rest; SAIR cannot be used
        // either. The driving canvas goes while the screen is up.
        if (entrar.IsAlive() && entrar.IsDriving && entrar.CanvasVDX is { } canvas && canvas.IsAlive() && canvas.ActiveSelf)
        {
            canvas.SetActive(false);
            hiddenDrivingCanvas = canvas;
        }
    }
}
