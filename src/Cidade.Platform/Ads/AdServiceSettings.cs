namespace Cidade.Platform.Ads;

/// <summary>
/// How the simulated ads service behaves. There is no ad network behind it: a load waits
/// <see cref="LoadDelaySeconds"/> and is then filled with the chance <see cref="FillRate"/>.
/// </summary>
public sealed record AdServiceSettings
{
    /// <summary>Chance in [0, 1] that a load gets an ad; otherwise it fails with "No fill".</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Real seconds a load takes before it reports (0: on the next frame).</summary>
    public float LoadDelaySeconds { get; init; } = 1f;

    /// <summary>Real seconds a rewarded ad must stay on screen before it pays.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>Real seconds before an interstitial may be closed.</summary>
    public float InterstitialSeconds { get; init; } = 3f;

    /// <summary>A copy with every value brought into range (NaN and negatives become the defaults' floor).</summary>
    public AdServiceSettings Sanitised() => this with
    {
        FillRate = float.IsFinite(FillRate) ? Math.Clamp(FillRate, 0f, 1f) : 1f,
        LoadDelaySeconds = float.IsFinite(LoadDelaySeconds) ? Math.Clamp(LoadDelaySeconds, 0f, 60f) : 1f,
        RewardedSeconds = float.IsFinite(RewardedSeconds) ? Math.Clamp(RewardedSeconds, 0f, 120f) : 5f,
        InterstitialSeconds = float.IsFinite(InterstitialSeconds) ? Math.Clamp(InterstitialSeconds, 0f, 120f) : 3f,
    };
}
