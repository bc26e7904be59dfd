using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>The death screen's buttons: start the city again with full vitals, or go back to the garage.</summary>
public sealed class TelaMorte : Component
{
    public string citySceneName = "3CIDADE";
    public string garageSceneName = "Garage";

    /// <summary>Loads the city anew; its vitals start full again.</summary>
    public void TentarDeNovo() => Engine.Scenes.Load(citySceneName);

    public void Garagem() => Engine.Scenes.Load(garageSceneName);
}
