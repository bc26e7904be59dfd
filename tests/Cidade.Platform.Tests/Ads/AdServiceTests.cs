/*
 * Checks the ads service from load to close: when a load reports, when a reward is paid, when an
 * ad may be closed, and how banners and queued full-screen ads behave. Each test builds its own
 * AdWorld, issues calls on ad units, then steps frames, because the service reports only while the
 * engine is stepped. The recorded event list is compared in order, so a missing, extra or early
 * event fails the test. Unless a test passes its own settings, a load takes 0.5 s, a rewarded
 * countdown 2 s and an interstitial wait 1 s.
 */
using Cidade.Platform.Ads;
using Cidade.Platform.Input;
using Cidade.Platform.UI;

namespace Cidade.Platform.Tests.Ads;

public sealed class AdServiceTests
{
    [Fact]
    public void A_load_reports_after_its_delay_on_the_main_thread_never_inside_the_call()
    {
        using var world = new AdWorld();
        var ad = world.Rewarded();
        int mainThread = Environment.CurrentManagedThreadId;
        int? reportedOn = null;
        ad.OnAdLoaded += () => reportedOn = Environment.CurrentManagedThreadId;

        ad.Load(new AdRequest());
        // Checked before any frame runs, so a report raised inside Load itself would already be in
        // the list.
        Assert.Empty(world.Events);
        Assert.True(ad.IsLoading);
        // With a 0.5 s delay, 0.4 s is too early, and the further 0.15 s brings the total to 0.55
        // s, just past it.
        world.Seconds(0.4f);
        Assert.False(ad.IsLoaded());
        world.Seconds(0.15f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["rewarded: loaded"], world.Events);
        Assert.Equal(mainThread, reportedOn);

        // Even with no delay the report waits for the service's next step.
        world.Service.Settings = world.Service.Settings with { LoadDelaySeconds = 0f };
        var quick = world.Rewarded();
        quick.Load(new AdRequest());
        Assert.False(quick.IsLoaded());
        world.Frames(1);
        Assert.True(quick.IsLoaded());
    }

    /// <summary>
    /// The first case has a good unit id but a fill rate of 0; the other two have a certain fill
    /// but an empty or blank id, so the id alone must make them fail.
    /// </summary>
    [Theory]
    [InlineData(0f, "unit-rewarded", "No fill")]
    [InlineData(1f, "", "Invalid ad unit id")]
    [InlineData(1f, "   ", "Invalid ad unit id")]
    public void A_load_without_an_ad_fails_with_a_message_and_leaves_nothing_to_show(float fillRate, string unit, string message)
    {
        using var world = new AdWorld(new AdServiceSettings { FillRate = fillRate, LoadDelaySeconds = 0.1f });
        var ad = world.Rewarded(unit);
        ad.Load(new AdRequest());
        world.Seconds(0.2f);
        Assert.Equal(["rewarded: failed " + message], world.Events);
        // Showing after a failed load must be harmless: two frames later there is still no current
        // ad.
        ad.Show();
        world.Frames(2);
        Assert.Null(world.Service.Current);
    }

    /// <summary>
    /// With 400 loads at 0.3 the expected count is 120 and the standard deviation about 9, so the
    /// range 80 to 160 leaves more than four deviations either side and a random failure is very
    /// unlikely.
    /// </summary>
    [Fact]
    public void A_fill_rate_between_fills_about_that_share_of_loads()
    {
        using var world = new AdWorld(new AdServiceSettings { FillRate = 0.3f, LoadDelaySeconds = 0f });
        int filled = 0, failed = 0;
        for (int i = 0; i < 400; i++)
        {
            var ad = new InterstitialAd(world.Service, "unit");
            ad.OnAdLoaded += () => filled++;
            ad.OnAdFailedToLoad += _ => failed++;
            ad.Load(new AdRequest());
        }
        // A single frame is enough for all 400 loads because their delay is 0; the sum below
        // proves that each reported exactly once, as filled or failed.
        world.Frames(1);
        Assert.Equal(400, filled + failed);
        Assert.InRange(filled, 80, 160);
    }

    [Fact]
    public void A_rewarded_ad_pays_only_once_its_countdown_has_run_out_on_screen_then_closes_on_Esc()
    {
        using var world = new AdWorld();
        var ad = world.Rewarded();
        ad.Load(new AdRequest());
        world.Seconds(0.6f);
        ad.Show();
        Assert.False(ad.IsLoaded()); // taken for showing
        world.Frames(1);
        Assert.Equal(FullScreenKind.Rewarded, world.Service.Current?.Kind);
        Assert.True(world.Service.IsBlockingInput);
        // Find may return null, and a null condition fails the assertion just as false does, so
        // the overlay must both exist and be active.
        Assert.True(world.Engine.Find(AdOverlay.FullScreenName)?.ActiveInHierarchy, "the advertisement is not on screen");

        // One frame has already been shown, so this reaches about 1.82 s of the 2 s countdown, and
        // the next 0.3 s takes it to about 2.12 s, past the end.
        world.Seconds(1.8f);
        Assert.DoesNotContain("rewarded: reward", world.Events);
        world.Seconds(0.3f);
        Assert.Single(world.Events, "rewarded: reward");
        Assert.True(world.Service.Current!.RewardPaid);

        world.Tap(Key.Escape);
        Assert.Null(world.Service.Current);
        Assert.Equal(["rewarded: loaded", "rewarded: opening", "rewarded: reward", "rewarded: closed"], world.Events);
        // Either outcome passes here: the overlay object may be gone or merely inactive.
        Assert.False(world.Engine.Find(AdOverlay.FullScreenName)?.ActiveInHierarchy ?? false);
        // More than a whole countdown passes after closing, to show that the reward is not paid a
        // second time.
        world.Seconds(3f);
        Assert.Single(world.Events, "rewarded: reward");
    }

    [Fact]
    public void Skipping_a_rewarded_ad_before_its_end_closes_it_and_earns_nothing()
    {
        using var world = new AdWorld();
        var ad = world.Rewarded();
        ad.Load(new AdRequest());
        world.Seconds(0.6f);
        ad.Show();
        // Halfway through the 2 s countdown the ad can already be closed, so closing and earning
        // are separate conditions for a rewarded ad.
        world.Seconds(1f);
        Assert.True(world.Service.Current!.CanClose);
        world.Tap(Key.Escape);
        // Runs well past the moment the countdown would have ended, so a reward paid late for the
        // skipped ad would be caught.
        world.Seconds(3f);
        Assert.DoesNotContain("rewarded: reward", world.Events);
        Assert.Contains("rewarded: closed", world.Events);
        Assert.True(world.Engine.Log.Contains(Cidade.Platform.Core.LogLevel.Info, "rewarded ad closed before its countdown ended: no reward"));
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_wait_and_its_close_button_closes_it_after()
    {
        using var world = new AdWorld();
        var ad = new InterstitialAd(world.Service, "unit-interstitial");
        world.Watch(ad, "interstitial");
        ad.Load(new AdRequest());
        world.Seconds(0.6f);
        ad.Show();
        world.Frames(1);
        // Only about three frames of the 1 s wait have passed by the end of this tap, so both
        // Escape and a direct Close call must be refused, the latter by returning false.
        world.Tap(Key.Escape);
        Assert.NotNull(world.Service.Current);
        Assert.False(world.Service.Close());

        world.Seconds(1f);
        // Closing through the button's Press, after the extra second, covers a different path from
        // the Escape key used in the other tests.
        var close = world.Engine.Find(AdOverlay.CloseButtonName)!.GetComponent<Button>()!;
        Assert.True(close.Interactable);
        close.Press();
        Assert.Null(world.Service.Current);
        Assert.Equal(["interstitial: loaded", "interstitial: opening", "interstitial: closed"], world.Events);
    }

    [Fact]
    public void Show_without_a_loaded_ad_does_nothing_and_a_second_show_waits_for_the_first_to_close()
    {
        using var world = new AdWorld();
        var first = world.Rewarded("first");
        var second = new RewardedAd(world.Service, "second");
        world.Watch(second, "second");
        // Nothing has been loaded yet, so this call must not be remembered and must not open the
        // ad once its load finishes.
        first.Show();
        world.Frames(2);
        Assert.Null(world.Service.Current);

        first.Load(new AdRequest());
        second.Load(new AdRequest());
        world.Seconds(0.6f);
        first.Show();
        // Asked for while the first is not yet closed, the second show is queued: the first stays
        // current through its countdown, and the second takes over within the two frames of the
        // Escape tap.
        second.Show();
        world.Frames(1);
        Assert.Same(first, world.Service.Current?.Ad);
        world.Seconds(2.2f);
        world.Tap(Key.Escape);
        Assert.Same(second, world.Service.Current?.Ad);
        Assert.True(world.Service.IsShowingFullScreen);
    }

    [Fact]
    public void Loading_again_keeps_the_loaded_ad_ready_and_showing_it_leaves_the_next_load_running()
    {
        using var world = new AdWorld();
        var ad = world.Rewarded();
        ad.Load(new AdRequest());
        world.Seconds(0.6f);
        // This starts a second load while one ad is ready, so the unit holds a loaded ad and a
        // pending load at once. Show takes the ready ad, IsLoaded turns false, and the pending
        // load fills the slot again 0.6 s later.
        ad.Load(new AdRequest());
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.False(ad.IsLoaded());
        Assert.True(ad.IsLoading);
        world.Seconds(0.6f);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void A_destroyed_banner_leaves_the_screen_and_its_pending_load_never_reports()
    {
        using var world = new AdWorld();
        var shown = new BannerView(world.Service, "banner", AdSize.Banner, AdPosition.Top);
        world.Watch(shown, "shown");
        shown.Load(new AdRequest());
        world.Seconds(0.6f);
        Assert.Same(shown, world.Service.VisibleBanner);
        Assert.True(world.Engine.Find(AdOverlay.BannerName)?.ActiveInHierarchy);

        var pending = new BannerView(world.Service, "banner", AdSize.Banner, AdPosition.Bottom);
        world.Watch(pending, "pending");
        pending.Load(new AdRequest());
        // Destroyed before its 0.5 s load delay has passed. Running a full second afterwards would
        // expose a late report, yet the list holds only the first banner's load.
        pending.Destroy();
        shown.Destroy();
        world.Seconds(1f);
        Assert.Null(world.Service.VisibleBanner);
        Assert.False(world.Engine.Find(AdOverlay.BannerName)?.ActiveInHierarchy ?? false);
        Assert.Equal(["shown: loaded"], world.Events);
    }

    [Fact]
    public void A_click_on_a_banner_opens_the_advertisers_page_and_closing_it_reports_closed()
    {
        using var world = new AdWorld();
        var banner = new BannerView(world.Service, "banner", AdSize.Banner, AdPosition.Top);
        world.Watch(banner, "banner");
        banner.Load(new AdRequest());
        world.Seconds(0.6f);
        banner.Click();
        world.Frames(1);
        Assert.Equal(FullScreenKind.BannerPage, world.Service.Current?.Kind);
        // The page opened by the click must carry the very creative the banner is showing, not
        // another one.
        Assert.Same(banner.Creative, world.Service.Current!.Creative);
        world.Tap(Key.Escape);
        Assert.Equal(["banner: loaded", "banner: opening", "banner: closed"], world.Events);
        // Closing the page leaves the banner itself on screen.
        Assert.Same(banner, world.Service.VisibleBanner);
    }

    [Fact]
    public void The_ads_outlive_a_scene_load_and_posted_work_runs_at_the_next_step()
    {
        using var world = new AdWorld();
        world.Engine.Scenes.Register("A", 0, _ => { });
        world.Engine.Scenes.Register("B", 1, _ => { });
        world.Engine.Scenes.LoadNow("A");
        var ad = world.Rewarded();
        ad.Load(new AdRequest());
        // The load starts in scene A and its delay runs out in scene B, so the pending load must
        // survive the change of scene.
        world.Engine.Scenes.LoadNow("B");
        int ran = 0;
        var worker = new Thread(() => world.Service.Post(() => ran = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining guarantees that the work has been posted before the check. Managed thread ids
        // are never 0, so 0 can only mean that it has not run, and the later comparison shows it
        // ran on the stepping thread.
        worker.Join();
        Assert.Equal(0, ran);
        world.Seconds(0.6f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    /// <summary>
    /// NaN falls back to a fill rate of 1, while numbers are clamped to 0 to 1: -2 becomes 0 and 7
    /// becomes 1. The negative delay of -1 becomes 0 in each case.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    public void Settings_out_of_range_are_brought_back_into_it(float fill, float expected)
    {
        using var world = new AdWorld();
        world.Service.Settings = new AdServiceSettings { FillRate = fill, LoadDelaySeconds = -1f };
        Assert.Equal(expected, world.Service.Settings.FillRate);
        Assert.Equal(0f, world.Service.Settings.LoadDelaySeconds);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_advertisement_lies_whole_on_any_window_its_card_clear_of_the_countdown_and_the_skip_button(int width, int height)
    {
        using var world = new AdWorld();
        // The window size is set before the ad is shown, so the overlay is measured at the size
        // under test.
        world.Engine.Input.ScreenWidth = width;
        world.Engine.Input.ScreenHeight = height;
        var ad = world.Rewarded();
        ad.Load(new AdRequest());
        world.Seconds(0.6f);
        ad.Show();
        world.Frames(2);
        UiRect Bounds(string name) => RectTransform.Of(world.Engine.Find(name)!).ScreenBounds;
        var parts = new[] { "Badge", "Card", "Countdown Bar", "Countdown", AdOverlay.CloseButtonName }.Select(n => (n, Bounds(n))).ToList();
        foreach (var (name, r) in parts)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{name} at {r} is off the {width}×{height} screen");
        // Starting b at a + 1 compares each pair once, ten pairs for the five parts. The strict
        // comparisons let two rectangles share an edge without counting as overlapping.
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
            {
                var (p, q) = (parts[a].Item2, parts[b].Item2);
                Assert.False(p.X < q.XMax && q.X < p.XMax && p.Y < q.YMax && q.Y < p.YMax, $"{parts[a].n} {p} overlaps {parts[b].n} {q} at {width}×{height}");
            }
    }
}
