namespace Cidade.Platform.Ads;

/// <summary>The full-screen ad on the screen now: which one, for how long, and whether it has paid.</summary>
public sealed class AdPresentation
{
    internal AdPresentation(AdUnit ad, FullScreenKind kind, float duration, AdCreative creative)
    {
        Ad = ad;
        Kind = kind;
        Duration = duration;
        Creative = creative;
    }

    public AdUnit Ad { get; }
    public FullScreenKind Kind { get; }
    public AdCreative Creative { get; }
    /// <summary>Real seconds of the countdown (the reward's, or the wait before an interstitial closes).</summary>
    public float Duration { get; }
    /// <summary>Real seconds on screen so far.</summary>
    public float Elapsed { get; internal set; }
    public float Remaining => MathF.Max(0f, Duration - Elapsed);
    public bool CountdownDone => Elapsed >= Duration;
    /// <summary>A rewarded ad whose countdown ran out has paid.</summary>
    public bool RewardPaid { get; internal set; }

    /// <summary>A rewarded ad may be skipped (for nothing) at any time; an interstitial only after its wait.</summary>
    public bool CanClose => Kind != FullScreenKind.Interstitial || CountdownDone;
}
