using Cidade.Game.Economy;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>What a supply point sells.</summary>
public enum SupplyKind
{
    /// <summary>A snack bar: <see cref="Repositores.Comer"/>.</summary>
    Food,
    /// <summary>A clinic: <see cref="Repositores.Curar"/>.</summary>
    Clinic,
}

/// <summary>
/// A supply point: a snack bar that fills the hunger meter or a clinic that restores health, for
/// money from the wallet. Standing in its zone shows its button; with too little money the
/// "no money" sign shows instead of a sale, and nothing is charged.
/// </summary>
public sealed class Repositores : Component, ITriggerHandler
{
    public const int PrecoCurar = 100;
    public const int PrecoComer = 10;
    public const string PlayerTag = "Player";

    /// <summary>The point's button, shown while the player stands in its zone (none: always left as the scene set it).</summary>
    public SceneObject? Botão;
    /// <summary>Shown while the money is short of this point's price.</summary>
    public SceneObject? SemDinheiro;
    /// <summary>How much one purchase restores.</summary>
    public float QuantoRepor = 500f;
    public SupplyKind Tipo = SupplyKind.Food;

    /// <summary>Whether the player stands in the zone.</summary>
    public bool PlayerInside { get; private set; }

    /// <summary>The price of what this point sells.</summary>
    public int Preco => Tipo == SupplyKind.Clinic ? PrecoCurar : PrecoComer;

    /// <summary>The clinic's button: 100 money for <see cref="QuantoRepor"/> health.</summary>
    public void Curar()
    {
        if (!Pay(PrecoCurar, "a visit to the clinic")) return;
        Controle.VidaAtual += QuantoRepor;
    }

    /// <summary>The snack bar's button: 10 money for <see cref="QuantoRepor"/> seconds of food.</summary>
    public void Comer()
    {
        if (!Pay(PrecoComer, "a meal")) return;
        Controle.FomeAtual += QuantoRepor;
    }

    /// <summary>Buys what this point sells (the button's action).</summary>
    public void Usar()
    {
        if (Tipo == SupplyKind.Clinic) Curar();
        else Comer();
    }

    // Nothing is sold to the dead (the death screen's buttons are the way back). The balance is
    // checked first and the money goes through the wallet, which stores it: a sale never leaves
    // the balance negative or the progress file behind.
    private bool Pay(int price, string what)
    {
        if (Controle.PlayerDead(Engine))
        {
            Log.Info($"Repositores: the player is dead; {what} was not sold");
            return false;
        }
        var wallet = DinheiroCarteira.dinheiro;
        if (!wallet.IsAlive())
        {
            Log.Warning($"Repositores: no wallet in the scene; {what} was not sold");
            return false;
        }
        if (!wallet.VerificarSeTemDinheiro(price))
        {
            Log.Info($"sem dinheiro: {what} costs {price}, the wallet holds {wallet.money}");
            if (SemDinheiro.IsAlive()) SemDinheiro.SetActive(true);
            return false;
        }
        wallet.Dinheiro(-price);
        return true;
    }

    protected override void OnUpdate()
    {
        if (!SemDinheiro.IsAlive()) return;
        var wallet = DinheiroCarteira.dinheiro;
        bool short_ = !wallet.IsAlive() || wallet.money < Preco;
        if (Botão.IsAlive() && !PlayerInside) short_ = false;
        if (SemDinheiro.ActiveSelf != short_) SemDinheiro.SetActive(short_);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        PlayerInside = true;
        if (Botão.IsAlive()) Botão.SetActive(true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        PlayerInside = false;
        if (Botão.IsAlive()) Botão.SetActive(false);
    }

    private static bool IsPlayer(Collider other) =>
        other.IsAlive() && (other.Tag == PlayerTag || other.Transform.Root.SceneObject.Tag == PlayerTag);
}
