using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>The exit buttons' actions: they ask the player's <see cref="EntrarNoCarro"/> to leave the car.</summary>
public sealed class SairDoCarro : Component
{
    public SceneObject? Player;

    public void sair()
    {
        // The player object is switched off while driving, so the search includes inactive ones.
        if (Player.IsAlive() && Player.GetComponent<EntrarNoCarro>() is { } entrar) entrar.SairdoCarro();
        else Log.Warning("SairDoCarro: no player with EntrarNoCarro to take out of the car");
    }

    /// <summary>The second exit binding; the banner hooks come with the ads.</summary>
    public void adsex() => sair();
}
