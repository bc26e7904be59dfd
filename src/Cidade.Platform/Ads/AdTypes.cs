namespace Cidade.Platform.Ads;

/// <summary>What a load asks for. The simulated service needs nothing in it; every load takes a fresh one.</summary>
public sealed class AdRequest
{
}

/// <summary>Why a load failed.</summary>
public sealed record AdError(string Message);

/// <summary>What a rewarded ad says the viewer earned.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>A banner's size in reference pixels (1280×720 screen).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>The kind of a full-screen ad.</summary>
public enum FullScreenKind
{
    Interstitial,
    Rewarded,
    /// <summary>The advertiser's page a banner click opens.</summary>
    BannerPage,
}
