/*
 * Runs the player's meters and the supply points in a fresh engine with an in-memory store. The
 * meters are static on Controle, so tests set them directly, step time and read them back;
 * enabling the Controle object in the constructor fills them again for the next test. Shop adds a
 * wallet and a supply point for the sale tests. The engine is made current and given its store
 * before any component is created.
 */
using Cidade.Game.Economy;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Storage;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.GameRules;

/// <summary>Health and hunger on a bare engine: drain, starvation, death, and what the supply points sell.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class VitalsTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { ConsoleLogLevel = null });
    private readonly KeyValueStore store = KeyValueStore.CreateInMemory();
    private readonly Controle controle;
    private readonly SceneObject deathScreen;
    private readonly Image healthBar, hungerBar;

    public VitalsTests()
    {
        engine.MakeCurrent();
        engine.SetService(store);
        deathScreen = new SceneObject(engine, "TelaMorte");
        deathScreen.SetActive(false);
        var canvas = UiBuilder.CreateCanvas(engine, "Hud");
        healthBar = UiBuilder.CreateElement(canvas, "Vida").AddImage(Platform.Rendering.Color.Red, null, ImageType.Filled);
        hungerBar = UiBuilder.CreateElement(canvas, "Fome").AddImage(Platform.Rendering.Color.Yellow, null, ImageType.Filled);
        var o = new SceneObject(engine, "Controle");
        // The object stays off while its fields are set, so that its enabling code runs with the
        // death screen and both bars in place.
        o.SetActive(false);
        controle = o.AddComponent<Controle>();
        controle.Canvas1 = deathScreen;
        controle.BarraVida = healthBar;
        controle.BarraFome = hungerBar;
        o.SetActive(true);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// One frame lasts 0.02 s, the length of a physics step, so 50 of them make one second.
    /// </summary>
    private void Steps(int n) => engine.Frames(n, 0.02f);

    private int DeathLines() => engine.Log.Lines.Count(l => l.Text == "Morreu");

    [Fact]
    public void Enabling_fills_every_meter_and_the_bars_follow_the_drain()
    {
        Assert.Equal(100f, Controle.VidaAtual);
        Assert.Equal(500f, Controle.FomeAtual);
        Assert.Equal(100f, Controle.EstaminaAtual);
        Assert.Equal(100f, Controle.SedeAtual);
        // One second costs one point of hunger: 500 becomes 499, and the bar shows 499 / 500 =
        // 0.998. Health does not drain while there is food.
        Steps(50);
        Assert.Equal(499f, Controle.FomeAtual, 2);
        Assert.Equal(499f / 500f, hungerBar.FillAmount, 4);
        Assert.Equal(1f, healthBar.FillAmount);
    }

    [Fact]
    public void From_full_the_player_starves_after_500_s_and_dies_after_1100_s_and_the_death_is_told_once()
    {
        float? emptyAt = null, deadAt = null;
        float firstBite = 0f;
        // Hunger falls by 1 a second and is empty at 500 s. Health then loses 0.5 every 3 s, so
        // 100 points take 200 bites or 600 s, and death comes at 1100 s. The loop limit only ends
        // a run in which nobody dies; reading deadAt then fails the test.
        for (int i = 0; i < 56_000 && deadAt is null; i++)
        {
            engine.Frame(0.1f);
            float t = engine.Time.FixedTime;
            if (emptyAt is null && Controle.FomeAtual <= 0f) emptyAt = t;
            // Zero means that no bite has been seen yet, so only the first loss of health is
            // recorded.
            if (emptyAt is not null && firstBite == 0f && Controle.VidaAtual < 100f) firstBite = t;
            if (deathScreen.ActiveSelf) deadAt = t;
        }
        // Single-precision sums of 0.02 s steps drift a few steps either way over 25,000 of them.
        Assert.InRange(emptyAt!.Value, 499.5f, 500.5f);
        // Half a point every 3 s: 200 bites.
        Assert.InRange(firstBite - emptyAt.Value, 2.85f, 3.05f); // sampled once a 0.1 s frame
        Assert.InRange(deadAt!.Value, 1099.5f, 1100.8f);
        Assert.Equal(0f, Controle.VidaAtual);
        Assert.True(Controle.Morto);
        Assert.Equal(0f, healthBar.FillAmount);

        // The player stays dead for five more seconds, and the log line must not be repeated on
        // each step.
        engine.RunFor(5f, 0.1f);
        Assert.Equal(1, DeathLines());
        Assert.True(deathScreen.ActiveSelf);
        Assert.True(Controle.EstaminaAtual < 0f, "starvation also drains stamina");
    }

    [Fact]
    public void Health_bounds_clamp_an_overdose_and_only_zero_is_death()
    {
        Controle.VidaAtual = 550f;
        Steps(1);
        Assert.Equal(100f, Controle.VidaAtual);

        // A quarter of a point is still alive: it must be neither rounded down nor treated as
        // death. Hunger is full, so nothing drains it meanwhile.
        Controle.VidaAtual = 0.25f;
        Steps(3);
        Assert.Equal(0.25f, Controle.VidaAtual);
        Assert.False(deathScreen.ActiveSelf);

        Controle.VidaAtual = 0f;
        Steps(1);
        Assert.True(deathScreen.ActiveSelf);
        Assert.Equal(1, DeathLines());
    }

    [Fact]
    public void A_second_death_after_being_healed_is_told_again()
    {
        Controle.VidaAtual = 0f;
        Steps(5);
        Controle.VidaAtual = 40f;
        Steps(5);
        // Healing to 40 in between makes this a new death and so a second log line. The value
        // below zero is brought back to 0.
        Controle.VidaAtual = -3f;
        Steps(5);
        Assert.Equal(2, DeathLines());
        Assert.Equal(0f, Controle.VidaAtual);
    }

    [Fact]
    public void Eating_at_zero_hunger_refills_the_meter_and_stops_the_starvation_clock()
    {
        Controle.FomeAtual = 0f;
        // Two seconds are less than the 3 s a bite takes, so health is still full here.
        Steps(100); // 2 s starving
        Assert.True(controle.starvationTimer > 1.9f);
        Controle.FomeAtual += 500f;
        Steps(1);
        Assert.Equal(0f, controle.starvationTimer);
        Assert.Equal(499.98f, Controle.FomeAtual, 2);
        // Had the clock kept its 2 s, two more would have passed the 3 s mark and cost health.
        Steps(100);
        Assert.Equal(100f, Controle.VidaAtual);
    }

    [Fact]
    public void A_damaged_value_becomes_full_instead_of_poisoning_the_bars()
    {
        // NaN fails every ordered comparison, so a plain clamp by less-than and greater-than would
        // let it through to the bars.
        Controle.VidaAtual = float.NaN;
        Controle.FomeAtual = float.PositiveInfinity;
        Steps(1);
        Assert.Equal(100f, Controle.VidaAtual);
        // A range is used because the step that repairs the value may also drain a little hunger.
        Assert.InRange(Controle.FomeAtual, 499f, 500f);
    }

    // ------------------------------------------------------------------ supply points

    private (DinheiroCarteira Wallet, Repositores Point, SceneObject NoMoney) Shop(int money, SupplyKind kind)
    {
        // The balance is stored before the wallet is added, because the wallet takes its starting
        // money from the store.
        store.SetInt(ProgressKeys.Money, money);
        new SceneObject(engine, "Carteira").AddComponent<DinheiroCarteira>();
        var noMoney = new SceneObject(engine, "SemDinheiro");
        noMoney.SetActive(false);
        var point = new SceneObject(engine, "Ponto").AddComponent<Repositores>();
        point.Tipo = kind;
        point.SemDinheiro = noMoney;
        return (DinheiroCarteira.dinheiro!, point, noMoney);
    }

    [Theory]
    // kind, money before, money after, health or hunger gained
    [InlineData(SupplyKind.Food, 10, 0, 500f)]
    [InlineData(SupplyKind.Food, 150, 140, 500f)]
    [InlineData(SupplyKind.Food, 9, 9, 0f)]
    [InlineData(SupplyKind.Food, 5, 5, 0f)]
    [InlineData(SupplyKind.Clinic, 100, 0, 500f)]
    [InlineData(SupplyKind.Clinic, 250, 150, 500f)]
    [InlineData(SupplyKind.Clinic, 99, 99, 0f)]
    [InlineData(SupplyKind.Clinic, 5, 5, 0f)]
    public void A_sale_checks_the_balance_and_spends_through_the_wallet_which_stores_it(SupplyKind kind, int before, int after, float gained)
    {
        var (wallet, point, noMoney) = Shop(before, kind);
        // Both meters start low, so a gain shows up, and so does a gain in the wrong meter.
        Controle.VidaAtual = 20f;
        Controle.FomeAtual = 30f;
        if (kind == SupplyKind.Clinic) point.Curar(); else point.Comer();

        Assert.Equal(after, wallet.money);
        Assert.Equal(after, store.GetInt(ProgressKeys.Money));
        // No step runs after the sale, so health reads 20 + 500 = 520 here; the clamp to 100 comes
        // only with the next step.
        Assert.Equal(kind == SupplyKind.Clinic ? 20f + gained : 20f, Controle.VidaAtual);
        Assert.Equal(kind == SupplyKind.Food ? 30f + gained : 30f, Controle.FomeAtual);
        bool sold = gained > 0f;
        int price = kind == SupplyKind.Clinic ? 100 : 10;
        Assert.Equal(sold, engine.Log.Lines.Any(l => l.Text == "comprou-" + price));
        // The sign appears exactly when the sale is refused. A balance equal to the price is
        // enough: 10 buys food and 9 does not.
        Assert.Equal(!sold, noMoney.ActiveSelf);
    }

    [Theory]
    [InlineData(SupplyKind.Food, 9, true)]
    [InlineData(SupplyKind.Food, 10, false)]
    [InlineData(SupplyKind.Clinic, 60, true)]
    [InlineData(SupplyKind.Clinic, 100, false)]
    public void The_no_money_sign_shows_while_the_balance_is_short_of_the_points_price(SupplyKind kind, int money, bool shown)
    {
        // Nothing is bought here; the sign follows the balance by itself. A balance of 60 would
        // pay for food but is short at the clinic, so the price must depend on the kind.
        var (_, _, noMoney) = Shop(money, kind);
        engine.Frames(2);
        Assert.Equal(shown, noMoney.ActiveSelf);
    }

    [Fact]
    public void Without_a_wallet_nothing_is_sold_and_the_log_says_so()
    {
        // The wallet is a static reference, so it is cleared by hand and does not depend on what
        // ran before.
        DinheiroCarteira.dinheiro = null;
        var point = new SceneObject(engine, "Ponto").AddComponent<Repositores>();
        Controle.FomeAtual = 30f;
        point.Comer();
        Assert.Equal(30f, Controle.FomeAtual);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no wallet"));
    }
}
