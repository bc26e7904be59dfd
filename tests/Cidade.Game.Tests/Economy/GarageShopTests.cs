/*
 * Plays the garage scene through GarageWorld: a test seeds the progress store, taps keys or pad
 * buttons, steps frames, then reads the shop, wallet, HUD, ad service, store and log. The seed
 * runs before the scene loads, so it is the state the game starts from. Ad tests depend on
 * simulated time: a load takes 0.5 s and a full-screen ad runs 1 s, hence the waits of 0.6 s
 * before an ad is expected and 1.1 or 1.2 s before it is closed. Shop and wallet are reached
 * through static fields, so only one world may be live at a time; the shared collection keeps
 * xUnit from running these classes in parallel.
 */
using Cidade.Game.Content.Garage;
using Cidade.Platform.Ads;
using Cidade.Platform.Input;

namespace Cidade.Game.Tests.Economy;

/// <summary>The garage played with its keys: browsing, buying, the ad offer, the ads' rewards.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class GarageShopTests
{
    /// <summary>
    /// With no seed there is no money, no owned car and no stored index, so the shop must fall back
    /// to index 0.
    /// </summary>
    [Fact]
    public void The_garage_opens_on_the_first_car_not_owned_with_its_price_and_the_ad_offer()
    {
        using var world = new GarageWorld();
        Assert.Equal(0, world.Shop.carroAtual);
        Assert.Equal("Hatchback", world.Shop.carroatualobj!.Name);
        Assert.True(world.Shop.carroatualobj.Transform.IsChildOf(world.Shop.vitrine!), "the car is not on the turntable");
        Assert.True(world.Shown(GarageShop.Buy));
        Assert.False(world.Shown(GarageShop.Use));
        Assert.Equal("BUY  $300   [B]", world.Hud.buyLabel!.Value);
        Assert.Equal("$ 0", world.Hud.moneyText!.Value);
        // The banner came up when the ad manager was first enabled.
        world.Seconds(0.6f);
        // The banner's load delay is 0.5 s, so the 0.6 s stepped above is enough for the loaded
        // event to be logged and the banner to show.
        Assert.True(world.Logged("HandleAdLoaded event received"));
        Assert.NotNull(AdService.Of(world.Engine).VisibleBanner);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_owns_the_car_and_offers_to_drive_it()
    {
        // 300 is exactly the Hatchback's price: the boundary case, where a check for strictly more
        // money would refuse the sale.
        using var world = new GarageWorld(s => s.SetInt("money", 300));
        world.Tap(GamepadButton.South);
        Assert.Equal(0, world.Wallet.money);
        // The default of -1 tells a stored zero from a key that was never written.
        Assert.Equal(0, world.Store.GetInt("money", -1));
        Assert.Equal("ativo", world.Store.GetString("salvarcarros0"));
        Assert.True(world.Logged("comprei"));
        Assert.True(world.Logged("comprou-300"));
        world.Frames(1);
        Assert.False(world.Shown(GarageShop.Buy));
        Assert.True(world.Shown(GarageShop.Use));
        Assert.Equal("OWNED", world.Hud.priceText!.Value);
        Assert.Equal(Cidade.Game.Content.GarageScene.Name, world.Engine.Scenes.ActiveScene.Name);

        // Owned: another press of buy, from a key or a late reward, charges nothing.
        world.Wallet.Dinheiro(500);
        // Calls the purchase directly, because the buy button is hidden once the car is owned and
        // a tap could no longer reach it.
        world.Engine.FindFirst<Cidade.Game.Economy.Loja_Botao>()!.comprar();
        // The balance was 0 after the sale, so 0 + 500 must still be 500; a second charge would
        // leave 200.
        Assert.Equal(500, world.Wallet.money);

        // South now drives it: the same button uses what it bought.
        world.Tap(GamepadButton.South);
        Assert.Equal("3CIDADE", world.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(500, world.Store.GetInt("money"));
        // The store and the static wallet are both checked, so the balance is known to have
        // survived the change of scene on disk and in play.
        Assert.Equal(500, Cidade.Game.Economy.DinheiroCarteira.dinheiro!.money);
    }

    [Fact]
    public void Short_of_money_buy_asks_for_a_rewarded_ad_whose_reward_retries_the_purchase()
    {
        // 200 is short of the 300 price by exactly one reward of 100, so a single ad is enough to
        // complete the purchase.
        using var world = new GarageWorld(s => s.SetInt("money", 200));
        var service = AdService.Of(world.Engine);
        world.Tap(Key.B);
        Assert.True(world.Logged("sem dinheiro"));
        Assert.Null(service.Current); // the first ask only loads
        Assert.False(world.Store.HasKey("salvarcarros0"));

        // Waits out the 0.5 s load, so that the second press finds an ad ready to show.
        world.Seconds(0.6f);
        world.Tap(Key.B);
        world.Frames(1);
        Assert.Equal(FullScreenKind.Rewarded, service.Current?.Kind);
        // The garage's keys wait while the ad is up.
        world.Tap(Key.Right);
        // Right would otherwise move the shop from car 0 to car 1.
        Assert.Equal(0, world.Shop.carroAtual);

        world.Seconds(1.1f);
        // The ad pays after 1 s: 200 + 100 = 300, and the retried purchase takes all of it, with
        // no further press of B.
        Assert.Equal(0, world.Wallet.money);
        Assert.Equal("ativo", world.Store.GetString("salvarcarros0"));
        // Count matches whole log lines, so this proves the reward led to one purchase and not
        // two.
        Assert.Equal(1, world.Count("comprei"));
        world.Tap(Key.Escape);
        Assert.Null(service.Current);
        // The Escape that closed the ad must not also act on the garage and leave it.
        Assert.Equal(Cidade.Game.Content.GarageScene.Name, world.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Ads_watched_to_the_end_buy_the_first_car_from_nothing()
    {
        using var world = new GarageWorld();
        var service = AdService.Of(world.Engine);
        world.Tap(Key.B);
        world.Seconds(0.6f);
        world.Tap(Key.B);
        // No pass presses B. Each reward retries the purchase, and a retry that is still short
        // asks for the next ad: the balance goes 100, 200, then 300, which buys the car. Escape
        // closes the paid ad so that the next one can run its full second within the following 1.2
        // s.
        for (int ad = 0; ad < 3; ad++)
        {
            world.Seconds(1.2f);
            Assert.True(service.Current?.RewardPaid, $"ad {ad} did not pay");
            world.Tap(Key.Escape);
        }
        Assert.Equal(3, world.Count("comprou100"));
        Assert.Equal(1, world.Count("comprei"));
        Assert.Equal(0, world.Wallet.money);
        // The third retry succeeds, so no fourth ad may be waiting behind the one just closed.
        Assert.Null(service.Current);
        world.Frames(1);
        Assert.True(world.Shown(GarageShop.Use));
    }

    [Fact]
    public void The_ad_offer_loads_first_shows_on_the_next_press_and_pays_100_without_buying()
    {
        using var world = new GarageWorld();
        var service = AdService.Of(world.Engine);
        world.Tap(Key.A);
        Assert.Null(service.Current);
        // The first press has nothing to show, so the label reports the load; once the ad is ready
        // it returns to the offer.
        Assert.Equal("LOADING AN AD…", world.Hud.adLabel!.Value);
        world.Seconds(0.6f);
        Assert.StartsWith("WATCH AD", world.Hud.adLabel.Value);
        // West on the pad does the same as the A key, and this second press shows the ad loaded by
        // the first.
        world.Tap(GamepadButton.West);
        world.Seconds(1.2f);
        world.Tap(Key.Escape);
        Assert.True(world.Logged("WatchAd2"));
        Assert.Equal(100, world.Store.GetInt("money"));
        Assert.False(world.Store.HasKey("salvarcarros0"));
        // The second press loaded another: the next one shows at once.
        world.Seconds(0.6f);
        world.Tap(Key.A);
        world.Frames(1);
        Assert.NotNull(service.Current);
    }

    [Fact]
    public void Browsing_stops_at_both_ends_making_the_same_car_again_and_is_remembered()
    {
        using var world = new GarageWorld();
        var first = world.Shop.carroatualobj;
        world.Tap(Key.Left);
        Assert.Equal(0, world.Shop.carroAtual);
        // Pressing past the end keeps the index but still rebuilds the car, so the name matches
        // while the object is a new one.
        Assert.NotSame(first, world.Shop.carroatualobj);
        Assert.Equal("Hatchback", world.Shop.carroatualobj!.Name);

        // There are four cars, so this is six presses from index 0: three reach index 3 and the
        // other three must stay there.
        for (int i = 0; i < GarageCars.Count + 2; i++) world.Tap(GamepadButton.RightShoulder);
        Assert.Equal(GarageCars.Count - 1, world.Shop.carroAtual);
        Assert.Equal("Van", world.Shop.carroatualobj!.Name);
        // Every press builds a car, even at the end of the list. One body under the turntable
        // shows that the earlier cars were removed and not left stacked inside each other.
        Assert.Equal(1, world.Engine.FindAll<Platform.Rendering.MeshRenderer>().Count(r => r.Name == "Body" && r.Transform.IsChildOf(world.Shop.vitrine!)));
        Assert.True(world.Logged("Salvou moto 3"));
        Assert.Equal("BUY  $600   [B]", world.Hud.buyLabel!.Value);

        world.Tap(Key.Left);
        // Steps back from 3 to 2 first, so the remembered car is neither the default nor an end of
        // the list. The restart passes no seed, so the index can only come from the file.
        world.Restart();
        Assert.Equal(2, world.Shop.carroAtual);
        Assert.Equal("Pickup", world.Shop.carroatualobj!.Name);
    }

    [Fact]
    public void The_browse_buttons_fade_where_the_showroom_ends_and_the_plate_names_the_car_in_words()
    {
        using var world = new GarageWorld();
        world.Frames(1);
        // At index 0 there is nothing to the left, so only the previous button is faded.
        Assert.Equal((GarageHud.EndOfShowroomAlpha, 1f), (world.Hud.previousLook!.Alpha, world.Hud.nextLook!.Alpha));
        Assert.Equal("HATCHBACK", world.Hud.carName!.Value);

        world.Tap(Key.Right);
        Assert.Equal((1f, 1f), (world.Hud.previousLook.Alpha, world.Hud.nextLook.Alpha));
        Assert.Equal("SPORTS CAR", world.Hud.carName.Value);

        // Four presses from index 1: two reach the last car and the other two change nothing.
        for (int i = 0; i < GarageCars.Count; i++) world.Tap(Key.Right);
        Assert.Equal((1f, GarageHud.EndOfShowroomAlpha), (world.Hud.previousLook.Alpha, world.Hud.nextLook.Alpha));
        Assert.Equal("VAN", world.Hud.carName.Value);
        // Faded, not switched off: the button still answers, as the shop stays where it is.
        Assert.True(world.Control(GarageShop.Next).IsInteractable());
    }

    /// <summary>
    /// A capital inside the name starts a new word, an underscore becomes a single space even
    /// before a capital, the offline suffix is dropped, and null gives an empty plate.
    /// </summary>
    [Theory]
    [InlineData("SportsCar", "SPORTS CAR")]
    [InlineData("Hatchback", "HATCHBACK")]
    [InlineData("Pickup_offline", "PICKUP")]
    [InlineData("Big_Van", "BIG VAN")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_cars_plate_name_is_its_name_in_capitals_a_word_each(string? template, string shown) =>
        Assert.Equal(shown, GarageHud.DisplayName(template));

    /// <summary>
    /// Nine diamonds is one short of the exchange, and zero is the empty wallet. The prices are
    /// written out as numbers, so a change to either one in the shop fails here.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 50)]
    [InlineData(9, 10, 50)]
    public void A_diamond_button_the_wallet_cannot_pay_says_so_on_screen_and_changes_nothing(int diamonds, int exchange, int skins)
    {
        using var world = new GarageWorld(s => s.SetInt("diamantes", diamonds));
        world.Tap(Key.X);
        Assert.Equal(GarageShop.TooFewDiamonds(exchange, diamonds), world.Hud.statusText!.Value);
        Assert.Equal((diamonds, 0), (world.Wallet.diamantes, world.Wallet.money));

        // Lets the first notice expire; otherwise the text read after the second button could be
        // left over from the first.
        world.Seconds(GarageHud.NoAdNoticeSeconds + 0.1f);
        Assert.NotEqual(GarageShop.TooFewDiamonds(exchange, diamonds), world.Hud.statusText!.Value);
        world.Engine.FindAll<Platform.UI.Button>().Single(b => b.Name == GarageShop.Skins).OnClick.Invoke();
        world.Frames(1);
        Assert.Equal(GarageShop.TooFewDiamonds(skins, diamonds), world.Hud.statusText!.Value);
        Assert.False(world.Wallet.SkinsUnlocked);
    }

    [Fact]
    public void K_unlocks_the_skins_as_their_button_says_and_the_button_goes()
    {
        using var world = new GarageWorld(s => s.SetInt("diamantes", GarageShop.SkinPrice + 5));
        // Fetched before the unlock, because the same button is inspected again after it has been
        // switched off.
        var button = world.Engine.FindAll<Platform.UI.Button>().Single(b => b.Name == GarageShop.Skins);
        Assert.EndsWith("[K]", button.GetComponentInChildren<Platform.UI.Text>()!.Value);
        world.Tap(Key.K);
        Assert.True(world.Wallet.SkinsUnlocked);
        Assert.Equal(5, world.Wallet.diamantes);
        Assert.False(button.SceneObject.ActiveInHierarchy);
        world.Tap(Key.K);
        Assert.Equal(5, world.Wallet.diamantes);
    }

    [Fact]
    public void A_garage_torn_down_lets_go_of_its_shop_buttons()
    {
        using var world = new GarageWorld();
        var buttons = Cidade.Game.Economy.Loja_Botao.btn_loja;
        Assert.NotNull(buttons);
        // The destroyed object is given a frame to run its teardown, which has to clear the static
        // field.
        world.Engine.Destroy(buttons!.SceneObject);
        world.Frames(1);
        // Held by the static, the old garage (its ads, sounds and scene) would outlive the trip.
        Assert.Null(Cidade.Game.Economy.Loja_Botao.btn_loja);
    }

    [Fact]
    public void With_enough_diamonds_the_exchange_pays_without_a_refusal()
    {
        using var world = new GarageWorld(s => s.SetInt("diamantes", 25));
        world.Tap(Key.X);
        // Ten diamonds buy ten money each: 25 - 10 = 15 diamonds, and 10 × 10 = 100 money.
        Assert.Equal((15, 100), (world.Wallet.diamantes, world.Wallet.money));
        Assert.DoesNotContain("Not enough diamonds", world.Hud.statusText!.Value);
    }

    [Fact]
    public void With_no_ad_to_be_had_buy_changes_nothing_and_the_garage_says_so()
    {
        using var world = new GarageWorld(s => s.SetInt("money", 120));
        // Must come after the world is built, since opening it writes its own ad settings. A fill
        // rate of 0 means that no request is answered with an ad.
        AdService.Of(world.Engine).Settings = AdService.Of(world.Engine).Settings with { FillRate = 0f };
        world.Tap(Key.B);
        world.Seconds(0.6f);
        // The first press only starts a load; this one, after the delay has run out, finds no ad
        // and has to report it.
        world.Tap(Key.B);
        world.Frames(2);
        Assert.Null(AdService.Of(world.Engine).Current);
        Assert.StartsWith("No ad available", world.Hud.statusText!.Value);
        Assert.Equal(120, world.Wallet.money);
        Assert.False(world.Store.HasKey("salvarcarros0"));
    }

    /// <summary>
    /// The list runs from 0 to 3, so 9 is brought down to 3 and -4 up to 0. The warning must quote
    /// the stored number, not the corrected one.
    /// </summary>
    [Theory]
    [InlineData(9, 3)]
    [InlineData(-4, 0)]
    public void A_stored_index_outside_the_list_opens_the_nearest_car(int stored, int shown)
    {
        using var world = new GarageWorld(s => s.SetInt("IdMotoSelect", stored));
        Assert.Equal(shown, world.Shop.carroAtual);
        Assert.NotNull(world.Shop.carroatualobj);
        Assert.Contains(world.Engine.Log.Lines, l => l.Level == Platform.Core.LogLevel.Warning && l.Text.Contains($"stored car index {stored}"));
    }

    [Fact]
    public void A_new_banner_request_replaces_the_old_banner_and_hiding_destroys_only_the_latest()
    {
        using var world = new GarageWorld();
        var service = AdService.Of(world.Engine);
        world.Seconds(0.6f);
        var first = world.Ads.bannerView!;
        world.Ads.ShowBanner();
        var second = world.Ads.bannerView!;
        // The old banner goes as soon as the new one is requested, before the new one has loaded;
        // the 0.6 s that follow let the second become visible.
        Assert.True(first.IsDestroyed);
        world.Seconds(0.6f);
        Assert.Same(second, service.VisibleBanner);
        world.Ads.HideBanner();
        Assert.True(second.IsDestroyed);
        Assert.Null(service.VisibleBanner);
    }

    [Fact]
    public void The_interstitial_shows_once_per_ad_manager()
    {
        using var world = new GarageWorld();
        var service = AdService.Of(world.Engine);
        world.Seconds(0.6f);
        world.Ads.ShowInterstitial();
        world.Frames(1);
        Assert.Equal(FullScreenKind.Interstitial, service.Current?.Kind);
        world.Seconds(1.1f);
        world.Tap(Key.Escape);
        // Four times the load delay, so a missing second ad cannot be explained by one that is
        // still loading.
        world.Seconds(2f);
        world.Ads.ShowInterstitial();
        world.Frames(1);
        Assert.Null(service.Current);
    }
}
