/*
 * Checks the wallet's money, diamonds, goals and skin unlock on a bare engine with an in-memory
 * store. The constructor makes the engine current and registers the store before any wallet
 * exists, because a wallet takes its balances from that store. Each test seeds the store, calls
 * Wallet to switch one on, changes it, and compares its fields, the store and the log. A second
 * call to Wallet on the same store stands for the next scene or a restart, and the newest wallet
 * takes over the static field.
 */
using Cidade.Game.Economy;
using Cidade.Platform.Core;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.Economy;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class WalletTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so engine, store and goal objects
    /// are not carried over.
    /// </summary>
    private readonly Engine engine = new(new EngineOptions { ConsoleLogLevel = null });
    private readonly KeyValueStore store = KeyValueStore.CreateInMemory();
    private readonly SceneObject goal100, goal200, skinLock;

    public WalletTests()
    {
        engine.MakeCurrent();
        engine.SetService(store);
        goal100 = new SceneObject(engine, "intragam");
        goal200 = new SceneObject(engine, "YOUTUB");
        skinLock = new SceneObject(engine, "lock");
    }

    public void Dispose() => engine.Dispose();

    // A wallet as a scene has it: made inactive, its objects set, then switched on.
    private DinheiroCarteira Wallet()
    {
        var o = new SceneObject(engine, "Wallet");
        o.SetActive(false);
        var w = o.AddComponent<DinheiroCarteira>();
        w.intragam = goal100;
        w.YOUTUB = goal200;
        w.btn_bloquarParaUsarSkins = skinLock;
        o.SetActive(true);
        return w;
    }

    private List<string> Lines() => engine.Log.Lines.Select(l => l.Text).ToList();

    [Fact]
    public void A_fresh_install_starts_empty_and_every_change_is_stored_at_once_under_its_key()
    {
        var w = Wallet();
        Assert.Same(w, DinheiroCarteira.dinheiro);
        Assert.Equal((0, 0), (w.money, w.diamantes));

        w.Dinheiro(250);
        w.Diamantes(7);
        w.Dinheiro(-40);
        // 250 - 40 = 210. The default of -1 would show up if the key had never been written.
        Assert.Equal(210, store.GetInt("money", -1));
        Assert.Equal(7, store.GetInt("diamantes", -1));
        Assert.Contains("comprou-40", Lines());

        // The next scene's wallet reads what this one wrote.
        var next = Wallet();
        Assert.Equal((210, 7), (next.money, next.diamantes));
        Assert.Same(next, DinheiroCarteira.dinheiro);
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    [InlineData(0, 1, false)]
    public void Diamonds_exchange_for_ten_money_each_only_when_there_are_enough(int diamonds, int exchange, bool happens)
    {
        store.SetInt("diamantes", diamonds);
        store.SetInt("money", 3);
        var w = Wallet();
        // Drops whatever was logged during set-up, so the exact lists below cover the exchange
        // alone.
        engine.Log.Clear();
        w.trocadiamantes(exchange);
        if (happens)
        {
            // For the 5, 5 case: 3 + 5 × 10 = 53 money and no diamonds left. The log order shows
            // the diamonds taken before the money is paid.
            Assert.Equal((3 + exchange * 10, diamonds - exchange), (w.money, w.diamantes));
            Assert.Equal([$"comprou-{exchange}", $"comprou{exchange * 10}", "comprou;"], Lines());
            Assert.Equal(3 + exchange * 10, store.GetInt("money"));
            Assert.Equal(diamonds - exchange, store.GetInt("diamantes"));
        }
        else
        {
            Assert.Equal((3, diamonds), (w.money, w.diamantes));
            Assert.Equal(["nao tem dimaantes"], Lines());
        }
    }

    /// <summary>
    /// Values on both sides of each limit: a goal is still shown at 99 or 199 and hidden from 100
    /// or 200 exactly.
    /// </summary>
    [Theory]
    [InlineData(99, true, true)]
    [InlineData(100, false, true)]
    [InlineData(199, false, true)]
    [InlineData(200, false, false)]
    public void Diamond_goals_hide_at_100_and_200(int diamonds, bool firstShown, bool secondShown)
    {
        store.SetInt("diamantes", diamonds);
        Wallet();
        engine.Frames(1);
        Assert.Equal((firstShown, secondShown), (goal100.ActiveSelf, goal200.ActiveSelf));
    }

    [Fact]
    public void A_negative_balance_reads_as_zero_but_the_store_keeps_it_until_the_next_change()
    {
        store.SetInt("money", -30);
        var w = Wallet();
        engine.Frames(1);
        Assert.Equal(0, w.money);
        Assert.Equal(-30, store.GetInt("money"));
        w.Dinheiro(5);
        // The change starts from the zero that was read, giving 5; starting from the stored -30
        // would give -25.
        Assert.Equal(5, store.GetInt("money"));
    }

    [Fact]
    public void Skins_are_paid_once_and_stay_unlocked_after_a_restart()
    {
        store.SetInt("diamantes", 120);
        var w = Wallet();
        // 120 diamonds cannot pay 150, so the lock stays and nothing is taken.
        w.LiberarSkin(150);
        Assert.True(skinLock.ActiveSelf);
        Assert.Contains("nao tem dimaantes", Lines());

        w.LiberarSkin(50);
        Assert.False(skinLock.ActiveSelf);
        Assert.Equal(70, w.diamantes);
        Assert.Contains("comprou skins;", Lines());
        // The remaining 70 would cover another 50, so it is the earlier unlock, not a lack of
        // diamonds, that stops a second charge.
        w.LiberarSkin(50);
        Assert.Equal(70, w.diamantes);
        Assert.Equal(1, store.GetInt("skinsLiberadas"));

        // Shows the lock again, as a newly loaded scene would have it, so the next wallet must
        // hide it from the stored flag.
        skinLock.SetActive(true);
        var next = Wallet();
        Assert.False(skinLock.ActiveSelf);
        next.LiberarSkin(50);
        Assert.Equal(70, next.diamantes);
    }
}
