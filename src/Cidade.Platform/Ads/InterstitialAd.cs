namespace Cidade.Platform.Ads;

/// <summary>A full-screen ad between two moments of play; it can be closed after a short wait.</summary>
public sealed class InterstitialAd(AdService service, string unitId) : AdUnit(service, unitId)
{
    /// <summary>Shows the loaded ad (after the one on screen, if any); without a loaded ad it does nothing.</summary>
    public void Show()
    {
        if (!TakeLoaded()) return;
        Service.Present(this, FullScreenKind.Interstitial);
    }
}
