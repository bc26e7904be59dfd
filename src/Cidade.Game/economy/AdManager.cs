using Cidade.Platform.Ads;
using Cidade.Platform.Core;

namespace Cidade.Game.Economy;

/// <summary>
/// The game's one contact with the ads service: a banner, an interstitial and two rewarded ads,
/// made when first enabled. Every completed rewarded ad pays 100 money; the first one also
/// retries the purchase of the car on display. The ads live as long as this component.
/// </summary>
public sealed class AdManager : Component
{
    public const int RewardMoney = 100;

    /// <summary>The current banner; each banner request replaces it.</summary>
    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    /// <summary>Pays 100 money, then retries the shop's purchase.</summary>
    public RewardedAd? rewardedAd;
    /// <summary>Pays 100 money.</summary>
    public RewardedAd? rewardedAd2;
    /// <summary>The shop's buttons, whose purchase a reward retries.</summary>
    public Loja_Botao? Loja_Botaost;

    /// <summary>The ad unit ids (settings).</summary>
    public AdUnitIds unitIds = AdUnitIds.Default;

    private bool enabledOnce;

    private AdService Service => AdService.Of(Engine);

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        RequestBanner();
        RequestInterstitial();
        rewardedAd = new RewardedAd(Service, unitIds.Rewarded);
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd2 = new RewardedAd(Service, unitIds.Rewarded);
        rewardedAd2.OnUserEarnedReward += HandleUserEarnedReward2;
    }

    protected override void OnDestroy()
    {
        bannerView?.Destroy();
        interstitial?.Destroy();
        rewardedAd?.Destroy();
        rewardedAd2?.Destroy();
    }

    public void ShowBanner() => RequestBanner();

    /// <summary>Destroys the current banner view (nothing when there is none).</summary>
    public void HideBanner()
    {
        bannerView?.Destroy();
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = new InterstitialAd(Service, unitIds.Interstitial);
        interstitial.Load(new AdRequest());
    }

    /// <summary>Shows the interstitial if it is loaded; it is loaded only once per ad manager.</summary>
    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
    }

    /// <summary>Loads another rewarded ad, and shows the one already loaded, if any.</summary>
    public void WatchAd() => LoadAndShow(rewardedAd);

    /// <summary>The same with the second rewarded ad, which only pays.</summary>
    public void WatchAd2() => LoadAndShow(rewardedAd2);

    private static void LoadAndShow(RewardedAd? ad)
    {
        if (ad is null) return;
        ad.Load(new AdRequest());
        if (ad.IsLoaded()) ad.Show();
    }

    private void RequestBanner()
    {
        // One banner at a time: the one a new request replaces would otherwise stay on screen.
        bannerView?.Destroy();
        bannerView = new BannerView(Service, unitIds.Banner, AdSize.Banner, AdPosition.Top);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleFailedToReceiveAd;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.Load(new AdRequest());
    }

    private void HandleAdLoaded() => Engine.Log.Info("HandleAdLoaded event received");
    private void HandleFailedToReceiveAd(AdError error) => Engine.Log.Info("HandleFailedToReceiveAd event received with message: " + error.Message);
    private void HandleAdOpened() => Engine.Log.Info("HandleAdOpened event received");
    private void HandleAdClosed() => Engine.Log.Info("HandleAdClosed event received");

    private void HandleUserEarnedReward(Reward reward)
    {
        if (!Pay()) return;
        if (Loja_Botaost.IsAlive()) Loja_Botaost.comprar();
    }

    private void HandleUserEarnedReward2(Reward reward)
    {
        Engine.Log.Info("WatchAd2");
        Pay();
    }

    private bool Pay()
    {
        var wallet = DinheiroCarteira.dinheiro;
        if (!wallet.IsAlive())
        {
            Engine.Log.Warning($"AdManager: no wallet in this scene; the reward of {RewardMoney} could not be paid");
            return false;
        }
        wallet.Dinheiro(RewardMoney);
        return true;
    }
}
