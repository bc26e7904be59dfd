using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>The exit buttons' actions: they ask the player's <see cref="EntrarNoCarro"/> to leave the car.</summary>
public sealed class SairDoCarro : Component
{
    public SceneObject? Player;

    /// <summary>The scene's ad manager (the first one, found when first enabled), or none.</summary>
    public Economy.AdManager? adManagerSt;

    private bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        adManagerSt = Engine.FindFirst<Economy.AdManager>();
    }

    public void sair()
    {
        // The player object is switched off while driving, so the search includes inactive ones.
        if (Player.IsAlive() && Player.GetComponent<EntrarNoCarro>() is { } entrar) entrar.SairdoCarro();
        else Log.Warning("SairDoCarro: no player with EntrarNoCarro to take out of the car");
    }

    /// <summary>The second exit binding.</summary>
    public void adsex() => sair();

    /// <summary>Asks the ad manager for a banner; nothing without one.</summary>
    public void ShowBanner()
    {
        if (adManagerSt.IsAlive()) adManagerSt.ShowBanner();
    }

    /// <summary>Destroys the ad manager's current banner; nothing without one.</summary>
    public void HideBanner()
    {
        if (adManagerSt.IsAlive()) adManagerSt.HideBanner();
    }
}
