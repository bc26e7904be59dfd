using Cidade.Game.Content.City;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Economy;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;

namespace Cidade.Game.Content.Garage;

/// <summary>
/// The city's end of the shop: a <see cref="LOJA"/> in city mode on the first parking spot (the
/// one the player starts facing), which brings out the car chosen in the garage, and the paint
/// selector that puts the stored colours on it. The city has its own wallet too, so whatever
/// spends money there reaches a live one.
/// </summary>
public static class CityShop
{
    public const string ObjectName = "LOJA";

    public static LOJA Place(Engine engine, Spot spot)
    {
        engine.MakeCurrent();
        new SceneObject(engine, "Carteira").AddComponent<DinheiroCarteira>();
        var paintObject = new SceneObject(engine, "TrocaDeCor");
        paintObject.SetActive(false);
        var paint = paintObject.AddComponent<TrocaDeCor>();
        paint.cores = GarageCars.SceneColours();
        paint.Materials = GarageCars.PaintMaterials(engine);
        paint.coresPadroes = GarageCars.Palette;
        paintObject.SetActive(true);

        var shopObject = new SceneObject(engine, ObjectName);
        shopObject.SetActive(false);
        shopObject.Transform.SetPositionAndRotation(spot.Position + new System.Numerics.Vector3(0f, VehicleCameraSetup.DropHeight, 0f), spot.Rotation);
        var shop = shopObject.AddComponent<LOJA>();
        shop.CenaPrincipal = true;
        shop.carros = GarageCars.Offline;
        shop.valores = GarageCars.Prices;
        shopObject.SetActive(true);
        return shop;
    }

    /// <summary>
    /// The plain city template of the car the shop brings (the stored choice, or the first car),
    /// so the other parked cars can go on from it.
    /// </summary>
    public static Template ChosenTemplate(Engine engine)
    {
        string chosen = ProgressKeys.Store(engine).GetString(ProgressKeys.ChosenCar, "");
        foreach (var t in VehicleTemplates.All)
            if (t.Name == chosen) return t;
        return VehicleTemplates.All[0];
    }
}
