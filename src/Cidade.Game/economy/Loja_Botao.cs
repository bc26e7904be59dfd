using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.Economy;

/// <summary>
/// The buy and use buttons for the car on display. Buying takes the price from the wallet and
/// records the car as owned; short of money, it asks for a rewarded ad, whose reward retries the
/// purchase. Using stores the car's name and loads the city.
/// </summary>
public sealed class Loja_Botao : Component
{
    /// <summary>The city scene a used car is driven in.</summary>
    public const string CitySceneName = "3CIDADE";

    /// <summary>The button component of the current scene; set on creation.</summary>
    public static Loja_Botao? btn_loja;

    /// <summary>The buy button.</summary>
    public SceneObject? botcompra;
    /// <summary>The scene's ad manager, found on creation.</summary>
    public AdManager? adManagerSt;
    /// <summary>Index of the car the buttons act on.</summary>
    public int id;
    /// <summary>Played on a purchase.</summary>
    public AudioSource? comprei;
    /// <summary>The use button.</summary>
    public Button? UsarButton;

    protected override void OnCreate()
    {
        adManagerSt = Engine.FindFirst<AdManager>();
        btn_loja = this;
    }

    // The static would otherwise keep the left garage's buttons, ads and sounds alive in the city.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(btn_loja, this)) btn_loja = null;
    }

    /// <summary>Buys car <see cref="id"/>, or offers a rewarded ad when the money is short.</summary>
    public void comprar()
    {
        if (Shop() is not { } shop) return;
        // Owned already: a rewarded ad that finishes after the purchase must not charge again.
        if (shop.verificar(id))
        {
            Engine.Log.Info($"car {id} is already owned; nothing charged");
            return;
        }
        if (shop.PriceOf(id) is not { } price)
        {
            Engine.Log.Warning($"Loja_Botao: car {id} has no price; nothing bought");
            return;
        }
        var wallet = DinheiroCarteira.dinheiro;
        if (!wallet.IsAlive())
        {
            Engine.Log.Warning("Loja_Botao: no wallet in this scene; nothing bought");
            return;
        }
        if (wallet.VerificarSeTemDinheiro(price))
        {
            // One write: a game killed in the middle keeps either the money or the car, never neither.
            using (ProgressKeys.Store(Engine).Batch())
            {
                wallet.Dinheiro(-price);
                shop.salvar(id);
            }
            if (botcompra.IsAlive()) botcompra.SetActive(false);
            if (comprei.IsAlive()) comprei.Play();
            Engine.Log.Info("comprei");
            return;
        }
        Engine.Log.Info("sem dinheiro");
        if (adManagerSt.IsAlive()) adManagerSt.WatchAd();
    }

    /// <summary>Drives car <see cref="id"/>: stores its name and loads the city after this frame.</summary>
    public void Usar()
    {
        if (Shop() is not { } shop) return;
        if (shop.TemplateOf(id) is not { } template)
        {
            Engine.Log.Warning($"Loja_Botao: no car {id} to use");
            return;
        }
        ProgressKeys.Store(Engine).SetString(ProgressKeys.ChosenCar, template.Name);
        Engine.Scenes.Load(CitySceneName);
        Engine.Log.Info("usei o carro : " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The same as <see cref="Usar"/>.</summary>
    public void LoadScene() => Usar();

    /// <summary>Takes the index on display and shows buy (not owned) or use (owned).</summary>
    public void refresh()
    {
        if (Shop() is not { } shop) return;
        id = shop.carroAtual;
        bool owned = shop.verificar(id);
        if (botcompra.IsAlive()) botcompra.SetActive(!owned);
        if (UsarButton.IsAlive()) UsarButton.SceneObject.SetActive(owned);
    }

    private LOJA? Shop()
    {
        if (LOJA.save.IsAlive()) return LOJA.save;
        Engine.Log.Warning("Loja_Botao: no shop in this scene");
        return null;
    }
}
