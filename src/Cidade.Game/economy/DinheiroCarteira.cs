using Cidade.Platform.Core;

namespace Cidade.Game.Economy;

/// <summary>
/// The player's wallet: money and diamonds, mirrored from the progress store for one scene and
/// written back on every change. The scene's wallet publishes itself as <see cref="dinheiro"/>
/// when first enabled, so the shop and the ads reach it without a reference.
/// </summary>
public sealed class DinheiroCarteira : Component
{
    /// <summary>Money one diamond buys in <see cref="trocadiamantes"/>.</summary>
    public const int MoneyPerDiamond = 10;

    /// <summary>The wallet of the current scene; set when it is first enabled.</summary>
    public static DinheiroCarteira? dinheiro;

    /// <summary>Hidden once the diamond balance reaches 100.</summary>
    public SceneObject? intragam;
    /// <summary>Hidden once the diamond balance reaches 200.</summary>
    public SceneObject? YOUTUB;
    /// <summary>The lock over the skin selection; hidden once skins are unlocked.</summary>
    public SceneObject? btn_bloquarParaUsarSkins;

    public int money;
    public int diamantes;

    private bool enabledOnce;

    /// <summary>Whether the character skins were bought (kept in the store).</summary>
    public bool SkinsUnlocked => ProgressKeys.Store(Engine).GetInt(ProgressKeys.SkinsUnlocked, 0) == 1;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        dinheiro = this;
        var store = ProgressKeys.Store(Engine);
        money = store.GetInt(ProgressKeys.Money, 0);
        diamantes = store.GetInt(ProgressKeys.Diamonds, 0);
        if (SkinsUnlocked) Hide(btn_bloquarParaUsarSkins);
    }

    protected override void OnUpdate()
    {
        if (diamantes >= 100)
        {
            Hide(intragam);
            if (diamantes >= 200) Hide(YOUTUB);
        }
        // In memory only: the store gets the corrected value with the next change.
        if (money <= 0) money = 0;
        if (diamantes <= 0) diamantes = 0;
    }

    /// <summary>Adds <paramref name="valor"/> to the money (negative to spend) and stores it.</summary>
    public void Dinheiro(int valor)
    {
        money = Add(money, valor);
        Engine.Log.Info("comprou" + valor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ProgressKeys.Store(Engine).SetInt(ProgressKeys.Money, money);
    }

    /// <summary>Adds <paramref name="valor"/> to the diamonds (negative to spend) and stores them.</summary>
    public void Diamantes(int valor)
    {
        diamantes = Add(diamantes, valor);
        Engine.Log.Info("comprou" + valor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ProgressKeys.Store(Engine).SetInt(ProgressKeys.Diamonds, diamantes);
    }

    public bool VerificarSeTemDinheiro(int valor) => money >= valor;

    public bool VerificarSeTemDiamantes(int valor) => diamantes >= valor;

    /// <summary>Exchanges <paramref name="valor"/> diamonds for ten times as much money.</summary>
    public void trocadiamantes(int valor)
    {
        if (diamantes < valor)
        {
            Engine.Log.Info("nao tem dimaantes");
            return;
        }
        Diamantes(-valor);
        Dinheiro(valor * MoneyPerDiamond);
        Engine.Log.Info("comprou;");
    }

    /// <summary>
    /// Unlocks the character skins for <paramref name="valor"/> diamonds. The unlock is stored,
    /// so it outlives the scene and a restart, and a second press never charges again.
    /// </summary>
    public void LiberarSkin(int valor)
    {
        if (SkinsUnlocked)
        {
            Hide(btn_bloquarParaUsarSkins);
            Engine.Log.Info("skins already unlocked; nothing charged");
            return;
        }
        if (diamantes < valor)
        {
            Engine.Log.Info("nao tem dimaantes");
            return;
        }
        Diamantes(-valor);
        ProgressKeys.Store(Engine).SetInt(ProgressKeys.SkinsUnlocked, 1);
        Hide(btn_bloquarParaUsarSkins);
        Engine.Log.Info("comprou skins;");
    }

    // Balances saturate instead of wrapping round past the int range.
    private static int Add(int balance, int change) => (int)Math.Clamp((long)balance + change, int.MinValue, int.MaxValue);

    private static void Hide(SceneObject? o)
    {
        if (o.IsAlive() && o.ActiveSelf) o.SetActive(false);
    }
}
