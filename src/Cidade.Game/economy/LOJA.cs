using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;

namespace Cidade.Game.Economy;

/// <summary>
/// The car shop. In the garage it shows one car of <see cref="carros"/> at a time and keeps
/// which ones are owned; in the city (<see cref="CenaPrincipal"/>) it brings the car chosen in
/// the garage: the template of the stored name followed by <see cref="OfflineSuffix"/>, put
/// where this object stands, parked, as the player's car.
/// Set the fields with the object inactive: the creation step reads them.
/// </summary>
public sealed class LOJA : Component
{
    /// <summary>The city's drivable variant of a garage car carries the garage name with this suffix.</summary>
    public const string OfflineSuffix = "_offline";

    /// <summary>The shop of the current scene; set on creation.</summary>
    public static LOJA? save;

    /// <summary>The cars on offer, by index (in the city: their drivable variants).</summary>
    public Template?[] carros = [];
    /// <summary>The price of each car, same index.</summary>
    public int[] valores = [];
    /// <summary>Set in the city: spawn the chosen car instead of browsing.</summary>
    public bool CenaPrincipal;
    /// <summary>Index of the car on display.</summary>
    public int carroAtual;
    /// <summary>The instance on display (garage only).</summary>
    public SceneObject? carroatualobj;
    /// <summary>The scene's buy and use buttons, found on creation.</summary>
    public Loja_Botao? lojabtn;
    /// <summary>Where the car on display stands (the turntable); none: the template's own place.</summary>
    public Transform? vitrine;

    private bool enabledOnce;

    protected override void OnCreate()
    {
        lojabtn = Engine.FindFirst<Loja_Botao>();
        save = this;
        if (CenaPrincipal) SpawnChosenCar();
        else carroatualobj = Display(0);
        if (lojabtn.IsAlive()) lojabtn.refresh();
    }

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        carroAtual = StoredIndex();
        // In the city the chosen car is already there; another car here would take its place.
        if (CenaPrincipal) return;
        if (carroatualobj.IsAlive()) Engine.Destroy(carroatualobj);
        carroatualobj = Display(carroAtual);
        if (lojabtn.IsAlive()) lojabtn.refresh();
    }

    /// <summary>Shows the next car; on the last one it stays (and is made again).</summary>
    public void Proximo()
    {
        if (carroatualobj.IsAlive()) Engine.Destroy(carroatualobj);
        if (carroAtual < carros.Length - 1) carroAtual++;
        carroatualobj = Display(carroAtual);
        if (lojabtn.IsAlive()) lojabtn.refresh();
    }

    /// <summary>Shows the previous car; on the first one it stays (and is made again).</summary>
    public void Voltar()
    {
        if (carroatualobj.IsAlive()) Engine.Destroy(carroatualobj);
        if (carroAtual > 0) carroAtual--;
        carroatualobj = Display(carroAtual);
        if (lojabtn.IsAlive()) lojabtn.refresh();
    }

    /// <summary>Whether car <paramref name="iddacarros"/> was bought.</summary>
    public bool verificar(int iddacarros) =>
        ProgressKeys.Store(Engine).GetString(ProgressKeys.OwnedCar(iddacarros), "") == ProgressKeys.Owned;

    /// <summary>Marks car <paramref name="iddacarros"/> as bought.</summary>
    public void salvar(int iddacarros) => ProgressKeys.Store(Engine).SetString(ProgressKeys.OwnedCar(iddacarros), ProgressKeys.Owned);

    /// <summary>Remembers the car on display, so the garage opens on it next time.</summary>
    public void saveMotosID()
    {
        ProgressKeys.Store(Engine).SetInt(ProgressKeys.ShownCarIndex, carroAtual);
        Engine.Log.Info("Salvou moto " + carroAtual.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The price of car <paramref name="index"/>, or null when the list has none for it.</summary>
    public int? PriceOf(int index) => (uint)index < (uint)valores.Length ? valores[index] : null;

    /// <summary>The template of car <paramref name="index"/>, or null.</summary>
    public Template? TemplateOf(int index) => (uint)index < (uint)carros.Length ? carros[index] : null;

    // The remembered index, brought into the list: a stored index from a longer list (or a
    // damaged value) must not leave the garage empty.
    private int StoredIndex()
    {
        int stored = ProgressKeys.Store(Engine).GetInt(ProgressKeys.ShownCarIndex, 0);
        if (carros.Length == 0) return 0;
        int clamped = Math.Clamp(stored, 0, carros.Length - 1);
        if (clamped != stored)
            Engine.Log.Warning($"LOJA: stored car index {stored} is outside the {carros.Length} cars; showing car {clamped}");
        return clamped;
    }

    private SceneObject? Display(int index)
    {
        if (TemplateOf(index) is not { } template)
        {
            Engine.Log.Warning($"LOJA: no car {index} to show ({carros.Length} in the list)");
            return null;
        }
        var parent = vitrine.IsAlive() ? vitrine : null;
        return Engine.Instantiate(template, parent: parent);
    }

    private void SpawnChosenCar()
    {
        string chosen = ProgressKeys.Store(Engine).GetString(ProgressKeys.ChosenCar, "");
        Engine.Log.Info("moto:" + chosen + OfflineSuffix);
        string wanted = chosen + OfflineSuffix;
        bool any = false;
        foreach (var t in carros)
            if (t is not null && t.Name == wanted) any = true;
        if (!any && FirstCar() is { } first)
        {
            // Nothing chosen yet (a first run, or the city started directly), or a name no car
            // here carries: the first car waits at the shop, so the player never starts stranded.
            if (chosen.Length > 0) Engine.Log.Warning($"LOJA: no car \"{wanted}\" in the city's list; the first car, {first.Name}, waits instead");
            else Engine.Log.Info($"LOJA: no car chosen yet; the first car, {first.Name}, waits at the shop");
            wanted = first.Name;
        }
        foreach (var t in carros)
        {
            if (t is null || t.Name != wanted) continue;
            Engine.MakeCurrent();
            // Parked, engine off, but the player's car: the start faces it and walks to it.
            var car = VDX_Api.SpawnVehicle(t, Transform.Position, Transform.Rotation,
                registerAsPlayerVehicle: true, isControllable: false, isEngineRunning: false);
            if (car is null) Engine.Log.Warning($"LOJA: {t.Name} is not a vehicle");
        }
    }

    private Template? FirstCar()
    {
        foreach (var t in carros)
            if (t is not null) return t;
        return null;
    }
}
