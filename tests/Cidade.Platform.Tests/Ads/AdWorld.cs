/*
 * Wraps an engine and its ads service so tests can step time, press keys and read back what the
 * ads reported. It passes itself to the engine as the frame host, so PollInput feeds the Keys set
 * into the engine's input. Watch appends each ad event to the shared Events list, which therefore
 * keeps the order across several ads.
 */
using Cidade.Platform.Ads;
using Cidade.Platform.Core;
using Cidade.Platform.Input;

namespace Cidade.Platform.Tests.Ads;

/// <summary>An engine with its ads service, stepped at 60 frames a second, with keys to press.</summary>
internal sealed class AdWorld : IDisposable, IFrameHost
{
    public const float Dt = 1f / 60f;
    public readonly Engine Engine = new(new EngineOptions { ConsoleLogLevel = null });
    public readonly HashSet<Key> Keys = new();
    public readonly List<string> Events = new();

    public AdWorld(AdServiceSettings? settings = null)
    {
        Engine.MakeCurrent();
        Service = AdService.Of(Engine);
        // Passing settings replaces this whole set, so any value the caller leaves out comes from
        // the AdServiceSettings defaults and not from these short times.
        Service.Settings = settings ?? new AdServiceSettings { LoadDelaySeconds = 0.5f, RewardedSeconds = 2f, InterstitialSeconds = 1f };
    }

    public AdService Service { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt, this);
    }

    /// <summary>
    /// Rounds up to whole frames, so any positive time steps at least one: 0.01 s gives one frame
    /// and 0.4 s gives 24.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Presses a key for one frame, then lets it go for one.</summary>
    public void Tap(Key key)
    {
        Keys.Add(key);
        Frames(1);
        Keys.Remove(key);
        Frames(1);
    }

    /// <summary>A rewarded ad whose events are written to <see cref="Events"/>.</summary>
    public RewardedAd Rewarded(string unit = "unit-rewarded")
    {
        var ad = new RewardedAd(Service, unit);
        Watch(ad, "rewarded");
        ad.OnUserEarnedReward += _ => Events.Add("rewarded: reward");
        return ad;
    }

    public void Watch(AdUnit ad, string name)
    {
        ad.OnAdLoaded += () => Events.Add(name + ": loaded");
        ad.OnAdFailedToLoad += e => Events.Add(name + ": failed " + e.Message);
        ad.OnAdOpening += () => Events.Add(name + ": opening");
        ad.OnAdClosed += () => Events.Add(name + ": closed");
    }

    public void PollInput(Engine engine)
    {
        engine.Input.BeginFrame();
        // Writes a state for each key, held or not, so a key taken out of the set is released on
        // the next frame.
        foreach (var k in Enum.GetValues<Key>()) engine.Input.SetKey(k, Keys.Contains(k));
    }

    public void Draw(Engine engine) { }

    public void Dispose() => Engine.Dispose();
}
