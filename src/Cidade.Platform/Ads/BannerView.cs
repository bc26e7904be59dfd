namespace Cidade.Platform.Ads;

/// <summary>
/// A strip ad at the edge of the screen. It shows once loaded and stays until destroyed; a click
/// on it opens the advertiser's page full screen (opening, then closed when the page is closed).
/// </summary>
public sealed class BannerView : AdUnit
{
    public BannerView(AdService service, string unitId, AdSize size, AdPosition position) : base(service, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Loaded and not destroyed: the banner is on the screen.</summary>
    public bool IsShowing => IsLoaded();

    /// <summary>The advertisement this banner shows once loaded.</summary>
    public AdCreative? Creative { get; private set; }

    private protected override void Loaded()
    {
        Creative = Service.NextCreative();
        Service.BannerChanged();
    }

    public override void Destroy()
    {
        bool wasShowing = IsShowing;
        base.Destroy();
        if (wasShowing) Service.BannerChanged();
    }

    /// <summary>What a click on the banner does: the advertiser's page, full screen.</summary>
    public void Click()
    {
        if (!IsShowing) return;
        Service.OpenBannerPage(this);
    }
}
