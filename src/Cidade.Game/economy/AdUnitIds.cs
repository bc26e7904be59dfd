namespace Cidade.Game.Economy;

/// <summary>The game's three ad unit ids: settings, not code, so another build can use its own.</summary>
public sealed record AdUnitIds
{
    public required string Banner { get; init; }
    public required string Interstitial { get; init; }
    /// <summary>Shared by both rewarded ads.</summary>
    public required string Rewarded { get; init; }

    /// <summary>The ids this game ships with on the simulated network.</summary>
    public static readonly AdUnitIds Default = new()
    {
        Banner = "cidade-banner-garage",
        Interstitial = "cidade-interstitial",
        Rewarded = "cidade-rewarded-money",
    };
}
