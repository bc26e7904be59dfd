using System.Globalization;
using Cidade.Game.Economy;
using Cidade.Platform.Ads;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Content.Garage;

/// <summary>
/// Keeps the garage's screen in step with the shop: balances, the car on display, its price or
/// ownership, what to do next, the ad offer's state, the paint slots' swatches. It also shows
/// the use button as soon as the car on display becomes owned (a purchase paid by an ad's reward
/// happens outside any button), and holds the garage's controls back while an ad covers them.
/// </summary>
public sealed class GarageHud : Component
{
    public LOJA? shop;
    public Loja_Botao? buttons;
    public DinheiroCarteira? wallet;
    public AdManager? ads;
    public TrocaDeCor? paint;
    public CanvasGroup? controls;
    public Text? moneyText, diamondsText, carName, priceText, statusText, adLabel, buyLabel;
    public Image?[] slotSwatches = [];
    /// <summary>The browse buttons' looks, faded on the first and the last car, where they have nowhere to go.</summary>
    public CanvasGroup? previousLook, nextLook;
    public Text?[] slotLabels = [];
    /// <summary>The part (body or trim) the paint buttons work on.</summary>
    public int part = GarageCars.BodySlot;

    private int shownCar = -1;
    private bool shownOwned;
    // Real time until which the status says that no ad came (a load that found none).
    private float noAdUntil = -1f;

    /// <summary>How strongly PREV or NEXT shows when there is no car that way.</summary>
    public const float EndOfShowroomAlpha = 0.35f;

    /// <summary>How long the status tells of an ad that did not come.</summary>
    public const float NoAdNoticeSeconds = 3f;

    // A refusal a button met (too few diamonds), told in the status line for a moment.
    private string notice = "";
    private float noticeUntil = -1f;

    /// <summary>Shows <paramref name="text"/> in the status line for <see cref="NoAdNoticeSeconds"/>.</summary>
    public void Notice(string text)
    {
        notice = text;
        noticeUntil = Time.UnscaledTime + NoAdNoticeSeconds;
    }

    protected override void OnStart()
    {
        if (!ads.IsAlive()) return;
        foreach (var ad in new[] { ads.rewardedAd, ads.rewardedAd2 })
            if (ad is not null) ad.OnAdFailedToLoad += _ => noAdUntil = Time.UnscaledTime + NoAdNoticeSeconds;
    }

    /// <summary>The paint slot of <paramref name="car"/>'s selected part.</summary>
    public int SlotOf(int car) => car * GarageCars.SlotsPerCar + part;

    /// <summary>Selects the part to paint on the car on display.</summary>
    public void SelectPart(int newPart)
    {
        part = Math.Clamp(newPart, 0, GarageCars.SlotsPerCar - 1);
        if (paint.IsAlive() && shop.IsAlive()) paint.currentMaterial(SlotOf(shop.carroAtual));
    }

    /// <summary>Back to the city with the car already chosen (or the first one).</summary>
    public void ToCity()
    {
        Engine.Scenes.Load(Loja_Botao.CitySceneName);
        Engine.Log.Info("garage: back to the city");
    }

    protected override void OnUpdate()
    {
        if (!shop.IsAlive()) return;
        int car = shop.carroAtual;
        bool owned = shop.verificar(car);
        if (car != shownCar || owned != shownOwned)
        {
            if (car != shownCar) SelectPart(part);
            shownCar = car;
            shownOwned = owned;
            if (buttons.IsAlive()) buttons.refresh();
        }
        int money = wallet.IsAlive() ? wallet.money : 0;
        int price = shop.PriceOf(car) ?? 0;
        Set(moneyText, "$ " + Money(money));
        Set(diamondsText, "DIAMONDS  " + (wallet.IsAlive() ? wallet.diamantes : 0).ToString(CultureInfo.InvariantCulture));
        Set(carName, DisplayName(shop.TemplateOf(car)?.Name));
        // The shop stops at both ends, so the way that leads nowhere is shown faded.
        Fade(previousLook, car <= 0);
        Fade(nextLook, car >= shop.carros.Length - 1);
        Set(priceText, owned ? "OWNED" : "$ " + Money(price));
        Set(buyLabel, "BUY  $" + Money(price) + "   [B]");
        var rewarded = ads.IsAlive() ? ads.rewardedAd2 : null;
        Set(adLabel, rewarded switch
        {
            { } r when r.IsLoaded() => "WATCH AD  +$" + AdManager.RewardMoney + "   [A]",
            { IsLoading: true } => "LOADING AN AD…",
            _ => "FIND AN AD  +$" + AdManager.RewardMoney + "   [A]",
        });
        Set(statusText, Status(owned, money, price));
        RefreshSlots(car);
    }

    protected override void OnLateUpdate()
    {
        // While an ad covers the screen the garage's buttons, and their keys, wait.
        if (controls.IsAlive()) controls.Interactable = !AdService.Of(Engine).IsShowingFullScreen;
    }

    private string Status(bool owned, int money, int price)
    {
        if (Time.UnscaledTime < noticeUntil) return notice;
        if (owned) return "Yours! Press Enter to drive it in the city.";
        if (Time.UnscaledTime < noAdUntil) return "No ad available right now: try again in a moment.";
        if (AdService.Of(Engine).PendingLoads > 0 && money < price) return "Loading an ad…";
        if (money >= price) return "Press B to buy it.";
        return $"${Money(price - money)} short: each ad you watch to the end pays ${AdManager.RewardMoney}.";
    }

    private void RefreshSlots(int car)
    {
        if (!paint.IsAlive()) return;
        for (int p = 0; p < slotSwatches.Length && p < GarageCars.SlotsPerCar; p++)
        {
            int slot = car * GarageCars.SlotsPerCar + p;
            if (slotSwatches[p] is { } swatch && (uint)slot < (uint)paint.cores.Length) swatch.Color = paint.cores[slot].ToColor();
            if (p < slotLabels.Length && slotLabels[p] is { } label)
                label.Value = (p == part ? "• " : "") + GarageCars.SlotNames[p] + "  [" + (p + 1) + "]";
        }
    }

    /// <summary>
    /// A car's name as the name plate shows it: in capitals, a word per capital of the template's
    /// name ("SportsCar" is "SPORTS CAR"), without the city copy's suffix.
    /// </summary>
    public static string DisplayName(string? templateName)
    {
        if (string.IsNullOrEmpty(templateName)) return "";
        var name = templateName.EndsWith(LOJA.OfflineSuffix, StringComparison.Ordinal) ? templateName[..^LOJA.OfflineSuffix.Length] : templateName;
        var words = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c) && char.IsLower(name[i - 1])) words.Append(' ');
            words.Append(c == '_' ? ' ' : char.ToUpperInvariant(c));
        }
        return words.ToString();
    }

    private static void Fade(CanvasGroup? look, bool atEnd)
    {
        if (!look.IsAlive()) return;
        float alpha = atEnd ? EndOfShowroomAlpha : 1f;
        if (look.Alpha != alpha) look.Alpha = alpha;
    }

    private static string Money(int v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    private static void Set(Text? t, string value)
    {
        if (t.IsAlive() && t.Value != value) t.Value = value;
    }
}
