namespace Cidade.Platform.Ads;

/// <summary>
/// A full-screen ad that pays the viewer: <see cref="OnUserEarnedReward"/> is raised once its
/// countdown has run out on screen; closing it sooner earns nothing.
/// </summary>
public sealed class RewardedAd(AdService service, string unitId) : AdUnit(service, unitId)
{
    public event Action<Reward>? OnUserEarnedReward;

    /// <summary>Shows the loaded ad (after the one on screen, if any); without a loaded ad it does nothing.</summary>
    public void Show()
    {
        if (!TakeLoaded()) return;
        Service.Present(this, FullScreenKind.Rewarded);
    }

    internal void RaiseReward(Reward reward)
    {
        if (!IsDestroyed) OnUserEarnedReward?.Invoke(reward);
    }
}
