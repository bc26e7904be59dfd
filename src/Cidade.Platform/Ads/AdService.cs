using System.Collections.Concurrent;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Ads;

/// <summary>
/// The game's ads network, simulated: loads wait <see cref="AdServiceSettings.LoadDelaySeconds"/>
/// and are filled with the chance <see cref="AdServiceSettings.FillRate"/>; full-screen ads are
/// drawn as a clearly labelled advertisement over the whole game with a countdown and a close
/// button; banners sit at the edge of the screen. One service per engine (<see cref="Of"/>); it
/// lives across scene loads.
/// Threading: every callback (loaded, failed, opening, closed, reward) is raised from the
/// service's per-frame step on the main thread; work handed over from another thread goes
/// through <see cref="Post"/> and runs there too. Time is real (unscaled) time, so slow motion
/// or a paused game does not stretch an ad.
/// </summary>
public sealed class AdService
{
    public const string NoFillMessage = "No fill";
    public const string InvalidUnitMessage = "Invalid ad unit id";
    public const string ObjectName = "Ads Service";

    private readonly Engine engine;
    // The ads draw from their own generator, so watching an ad does not change the game's dice.
    private readonly GameRandom random;
    private readonly List<(AdUnit Ad, float Remaining)> loads = new();
    private readonly Queue<(AdUnit Ad, FullScreenKind Kind)> waiting = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<BannerView> banners = new();
    private AdServiceSettings settings = new();
    private AdOverlay? overlay;
    private int creativeIndex;
    private int closedFrame = -1;

    private AdService(Engine engine)
    {
        this.engine = engine;
        random = new GameRandom(unchecked(engine.Options.Seed * 7919 + 17));
        var host = new SceneObject(engine, ObjectName);
        engine.Scenes.DontDestroyOnLoad(host);
        host.AddComponent<AdServiceDriver>().service = this;
    }

    /// <summary>The engine's ads service, made on first use.</summary>
    public static AdService Of(Engine engine) => engine.Service(static e => new AdService(e));

    public AdServiceSettings Settings
    {
        get => settings;
        set => settings = (value ?? new AdServiceSettings()).Sanitised();
    }

    /// <summary>The full-screen ad on the screen, or null.</summary>
    public AdPresentation? Current { get; private set; }

    public bool IsShowingFullScreen => Current is not null || waiting.Count > 0;

    /// <summary>
    /// True while a full-screen ad covers the game, and on the frame one was closed, so the key
    /// that closed it does not also act on the game below.
    /// </summary>
    public bool IsBlockingInput => IsShowingFullScreen || closedFrame == engine.Time.FrameCount;

    public int PendingLoads => loads.Count;

    /// <summary>The banner on the screen (the latest loaded one still alive), or null.</summary>
    public BannerView? VisibleBanner
    {
        get
        {
            for (int i = banners.Count - 1; i >= 0; i--)
                if (banners[i].IsShowing) return banners[i];
            return null;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the service's next step; safe from any thread.</summary>
    public void Post(Action action)
    {
        if (action is not null) posted.Enqueue(action);
    }

    /// <summary>The close button: takes the full-screen ad away if it may be closed now.</summary>
    public bool Close()
    {
        if (Current is not { CanClose: true } shown) return false;
        Current = null;
        closedFrame = engine.Time.FrameCount;
        if (shown.Kind == FullScreenKind.Rewarded && !shown.RewardPaid)
            engine.Log.Info("rewarded ad closed before its countdown ended: no reward");
        shown.Ad.RaiseClosed();
        overlay?.Refresh();
        return true;
    }

    internal AdCreative NextCreative()
    {
        var c = AdCreative.All[creativeIndex % AdCreative.All.Count];
        creativeIndex++;
        return c;
    }

    internal bool HasPendingLoad(AdUnit ad) => loads.Exists(l => ReferenceEquals(l.Ad, ad));

    internal void BeginLoad(AdUnit ad) => loads.Add((ad, settings.LoadDelaySeconds));

    internal void Present(AdUnit ad, FullScreenKind kind) => waiting.Enqueue((ad, kind));

    internal void OpenBannerPage(BannerView banner) => waiting.Enqueue((banner, FullScreenKind.BannerPage));

    internal void BannerChanged()
    {
        banners.RemoveAll(static b => b.IsDestroyed);
        EnsureOverlay().Refresh();
    }

    internal void Forget(AdUnit ad)
    {
        loads.RemoveAll(l => ReferenceEquals(l.Ad, ad));
        if (waiting.Count > 0)
        {
            var keep = waiting.Where(w => !ReferenceEquals(w.Ad, ad)).ToList();
            waiting.Clear();
            foreach (var w in keep) waiting.Enqueue(w);
        }
        if (ReferenceEquals(Current?.Ad, ad)) Current = null;
        overlay?.Refresh();
    }

    /// <summary>One step of the network and the screen: posted work, finished loads, the countdown.</summary>
    internal void Tick(float deltaTime)
    {
        while (posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { engine.Log.Exception(e, "ads service posted work"); }
        }

        if (loads.Count > 0)
        {
            var done = new List<AdUnit>();
            for (int i = loads.Count - 1; i >= 0; i--)
            {
                var (ad, remaining) = loads[i];
                remaining -= deltaTime;
                if (remaining > 0f) loads[i] = (ad, remaining);
                else
                {
                    loads.RemoveAt(i);
                    done.Insert(0, ad);
                }
            }
            foreach (var ad in done)
            {
                if (ad is BannerView b && !banners.Contains(b)) banners.Add(b);
                Raise(() => ad.CompleteLoad(Outcome(ad)), "ad load");
            }
        }

        if (Current is null && waiting.Count > 0) Open(waiting.Dequeue());

        if (Current is { } shown)
        {
            shown.Elapsed += deltaTime;
            if (shown.Kind == FullScreenKind.Rewarded && !shown.RewardPaid && shown.CountdownDone)
            {
                shown.RewardPaid = true;
                if (shown.Ad is RewardedAd rewarded) Raise(() => rewarded.RaiseReward(new Reward("reward", 1)), "ad reward");
            }
        }
        overlay?.Refresh();
    }

    private AdError? Outcome(AdUnit ad)
    {
        if (string.IsNullOrWhiteSpace(ad.UnitId)) return new AdError(InvalidUnitMessage);
        if (settings.FillRate < 1f && random.Value >= settings.FillRate) return new AdError(NoFillMessage);
        return null;
    }

    private void Open((AdUnit Ad, FullScreenKind Kind) next)
    {
        if (next.Ad.IsDestroyed) return;
        float duration = next.Kind switch
        {
            FullScreenKind.Rewarded => settings.RewardedSeconds,
            FullScreenKind.Interstitial => settings.InterstitialSeconds,
            _ => 0f,
        };
        var creative = next.Ad is BannerView { Creative: { } c } ? c : NextCreative();
        Current = new AdPresentation(next.Ad, next.Kind, duration, creative);
        EnsureOverlay().Refresh();
        Raise(next.Ad.RaiseOpening, "ad opening");
    }

    private void Raise(Action handler, string what)
    {
        try { handler(); }
        catch (Exception e) { engine.Log.Exception(e, what); }
    }

    private AdOverlay EnsureOverlay() => overlay ??= new AdOverlay(engine, this);
}
