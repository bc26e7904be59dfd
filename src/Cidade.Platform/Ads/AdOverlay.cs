/*
 * Builds two canvases once, hidden, and afterwards only switches them on or off and rewrites their
 * texts, colours and sizes from the ad service's state. Control runs in a loop through that
 * service: the buttons call into it, and Refresh then reads the outcome back, so no ad state is
 * kept here. The constructor must run first, since Refresh writes to the elements it stored.
 * Refresh updates the banner before the full-screen layer, and the banner is hidden while a
 * full-screen ad is up.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Platform.Ads;

/// <summary>
/// What the ads look like: a full-screen layer over the whole game, plainly marked
/// ADVERTISEMENT, with the advertiser's card, a countdown bar and a close button; and the
/// banner strip. Both live across scene loads and draw above every other canvas; the full-screen
/// layer takes every pointer while it is up.
/// </summary>
internal sealed class AdOverlay
{
    /// <summary>
    /// Must stay above BannerSortingOrder, so that the full-screen layer draws over the strip.
    /// </summary>
    public const int FullScreenSortingOrder = 30000;
    public const int BannerSortingOrder = 29000;
    public const string FullScreenName = "Advertisement";
    public const string BannerName = "Ad Banner";
    public const string CloseButtonName = "Close Ad";

    private static readonly Color Backdrop = new(0.03f, 0.03f, 0.05f, 0.96f);
    private static readonly Color Badge = new(1f, 0.82f, 0.1f);
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.15f);
    private static readonly Color BarFill = new(1f, 0.82f, 0.1f);
    /// <summary>
    /// Shared by the bar's background and by the fill computed in Refresh, so a full countdown ends
    /// exactly at the background's edge.
    /// </summary>
    private const float BarWidth = 560f;

    private readonly AdService service;
    private readonly Canvas screen;
    private readonly Image card;
    private readonly Text advertiser, line, countdown, kind, closeLabel;
    private readonly RectTransform barFill;
    private readonly Button close;
    private readonly Canvas banner;
    private readonly RectTransform strip;
    private readonly Image bannerImage;
    private readonly Text bannerText;

    /// <summary>
    /// Creates every element with empty texts and leaves both canvases inactive; nothing shows
    /// until Refresh finds something to show. The event system is ensured first because the buttons
    /// depend on it for their clicks.
    /// </summary>
    public AdOverlay(Engine engine, AdService service)
    {
        this.service = service;
        EventSystem.Ensure(engine);

        screen = UiBuilder.CreateCanvas(engine, FullScreenName, FullScreenSortingOrder);
        // Scaled so the whole layout fits any window, as the game's own screens are: matched to
        // the width alone, a 21:9 window would push the card down onto the countdown.
        screen.ScreenMatchMode = ScreenMatchMode.Expand;
        engine.Scenes.DontDestroyOnLoad(screen.SceneObject);
        UiBuilder.CreateStretched(screen, "Backdrop").AddImage(Backdrop); // takes every pointer

        var top = new Vector2(0.5f, 1f);
        var badge = UiBuilder.CreateElement(screen, "Badge", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(250f, 44f));
        // Ornaments such as this one are taken out of pointer hits, which leaves the backdrop and
        // the close button to receive them.
        badge.AddImage(Badge, ShapeSprites.RoundedRectangle(8), ImageType.Sliced).RaycastTarget = false;
        UiBuilder.CreateStretched(badge, "Text").AddText("ADVERTISEMENT", 22f, Color.Black, TextAnchor.MiddleCenter, FontStyle.Bold);
        kind = UiBuilder.CreateElement(screen, "Kind", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(290f, -20f), new Vector2(400f, 44f))
            .AddText("", 20f, new Color(1f, 1f, 1f, 0.75f), TextAnchor.MiddleLeft);

        var cardRect = UiBuilder.CreateElement(screen, "Card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 30f), new Vector2(760f, 340f));
        card = cardRect.AddImage(Color.White, ShapeSprites.RoundedRectangle(24), ImageType.Sliced);
        card.RaycastTarget = false;
        advertiser = UiBuilder.CreateElement(cardRect, "Advertiser", top, top, new Vector2(0f, -50f), new Vector2(700f, 90f))
            .AddText("", 54f, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        line = UiBuilder.CreateElement(cardRect, "Line", top, top, new Vector2(0f, -160f), new Vector2(680f, 120f))
            .AddText("", 28f, Color.White, TextAnchor.MiddleCenter);
        UiBuilder.CreateElement(cardRect, "Sponsored", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(600f, 30f))
            .AddText("sponsored message · not part of the game", 16f, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleCenter);

        var bar = UiBuilder.CreateElement(screen, "Countdown Bar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(BarWidth, 14f));
        bar.AddImage(BarBack, ShapeSprites.RoundedRectangle(6), ImageType.Sliced).RaycastTarget = false;
        // Pinned to the left middle of the bar with zero width, so widening it in Refresh makes it
        // grow to the right.
        barFill = UiBuilder.CreateElement(bar, "Fill", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 14f));
        barFill.AddImage(BarFill, ShapeSprites.RoundedRectangle(6), ImageType.Sliced).RaycastTarget = false;
        countdown = UiBuilder.CreateElement(screen, "Countdown", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(700f, 40f))
            .AddText("", 26f, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);

        close = UiBuilder.CreateButton(screen, CloseButtonName, "", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 64f), new Color(0.25f, 0.25f, 0.3f, 1f));
        closeLabel = UiBuilder.CreateStretched(close, "Text").AddText("", 24f, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        // The click only asks the service to close; the layer disappears when Refresh sees that
        // IsShowingFullScreen has turned false.
        close.OnClick.AddListener(() => service.Close());
        screen.SceneObject.SetActive(false);

        banner = UiBuilder.CreateCanvas(engine, BannerName, BannerSortingOrder);
        banner.ScreenMatchMode = ScreenMatchMode.Expand;
        engine.Scenes.DontDestroyOnLoad(banner.SceneObject);
        // The top edge and standard banner size are only starting values: RefreshBanner places the
        // strip anew for each banner it shows.
        strip = UiBuilder.CreateElement(banner, "Strip", top, top, new Vector2(0f, -6f), new Vector2(AdSize.Banner.Width, AdSize.Banner.Height));
        bannerImage = strip.AddImage(Color.White, ShapeSprites.RoundedRectangle(6), ImageType.Sliced);
        var bannerButton = strip.SceneObject.AddComponent<Button>();
        // The banner is looked up at the moment of the click, so one button serves whichever
        // banner is visible then, and a click with none visible does nothing.
        bannerButton.OnClick.AddListener(() => service.VisibleBanner?.Click());
        var adTag = UiBuilder.CreateElement(strip, "Ad Tag", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(34f, 20f));
        adTag.AddImage(Badge, ShapeSprites.RoundedRectangle(4), ImageType.Sliced).RaycastTarget = false;
        UiBuilder.CreateStretched(adTag, "Text").AddText("Ad", 13f, Color.Black, TextAnchor.MiddleCenter, FontStyle.Bold);
        bannerText = UiBuilder.CreateElement(strip, "Text", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(270f, 46f))
            .AddText("", 14f, Color.White, TextAnchor.MiddleLeft);
        banner.SceneObject.SetActive(false);
    }

    /// <summary>Brings the layers up to date with the service (called on every change and every step).</summary>
    public void Refresh()
    {
        // The canvases outlive scene loads but can still be destroyed; with either one gone,
        // nothing is updated.
        if (!screen.IsAlive() || !banner.IsAlive()) return;
        RefreshBanner();
        var shown = service.Current;
        bool up = service.IsShowingFullScreen;
        // The active state is written only when it differs, as this runs every step.
        if (screen.SceneObject.ActiveSelf != up) screen.SceneObject.SetActive(up);
        if (shown is null) return;

        var c = shown.Creative;
        card.Color = Color.FromBytes(c.R, c.G, c.B);
        advertiser.Value = c.Advertiser;
        line.Value = c.Line;
        // A duration of zero or less counts as complete, which also avoids dividing by zero.
        // Otherwise the share is clamped to 0–1: 3 s elapsed of 15 s gives 0.2, a fill 112 units
        // wide.
        float progress = shown.Duration <= 0f ? 1f : Math.Clamp(shown.Elapsed / shown.Duration, 0f, 1f);
        barFill.SizeDelta = new Vector2(BarWidth * progress, barFill.SizeDelta.Y);
        // Rounded up so that the text doesn't reach 0 while time remains: 4.2 s left reads as 5.
        int seconds = (int)MathF.Ceiling(shown.Remaining);
        // A rewarded ad's wording turns on RewardPaid, an interstitial's on CountdownDone; any
        // other kind is shown as an advertiser's page with no countdown text.
        switch (shown.Kind)
        {
            case FullScreenKind.Rewarded:
                kind.Value = "Watch to the end to earn your reward";
                countdown.Value = shown.RewardPaid ? "Reward earned!" : $"Reward in {seconds} s";
                closeLabel.Value = shown.RewardPaid ? "CLOSE ×   [Esc]" : "SKIP (NO REWARD)   [Esc]";
                break;
            case FullScreenKind.Interstitial:
                kind.Value = "The game continues after this message";
                countdown.Value = shown.CountdownDone ? "" : $"You can close this in {seconds} s";
                closeLabel.Value = shown.CountdownDone ? "CLOSE ×   [Esc]" : $"CLOSE IN {seconds}";
                break;
            default:
                kind.Value = "Advertiser's page";
                countdown.Value = "";
                closeLabel.Value = "CLOSE ×   [Esc]";
                break;
        }
        // Whether the button works comes from the service alone, not from the label chosen above.
        close.Interactable = shown.CanClose;
    }

    private void RefreshBanner()
    {
        var visible = service.VisibleBanner;
        bool on = visible is not null && !service.IsShowingFullScreen;
        if (banner.SceneObject.ActiveSelf != on) banner.SceneObject.SetActive(on);
        // Without a banner or its creative, the strip keeps its last place, colour and text.
        if (visible?.Creative is not { } c) return;
        // The strip sits along the top or the bottom edge; corners and centre go to the nearer edge.
        bool bottom = visible.Position is AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight;
        // The same point serves for both arguments of Place, and the 6-unit offset points inward:
        // up from the bottom edge, down from the top.
        var edge = new Vector2(0.5f, bottom ? 0f : 1f);
        strip.Place(edge, edge, new Vector2(0f, bottom ? 6f : -6f), new Vector2(visible.Size.Width, visible.Size.Height));
        bannerImage.Color = Color.FromBytes(c.R, c.G, c.B);
        bannerText.Value = $"{c.Advertiser}: {c.Line}";
    }
}
