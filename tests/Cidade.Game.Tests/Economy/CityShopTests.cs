/*
 * Plays the way from the garage shop to the city and checks which car waits on the first parking
 * spot. The choice travels as a name in the store: the garage writes it under "carrosEscolhida",
 * and the city reads it to pick the car to spawn. GarageWorld starts the game with a prepared
 * store, in the garage or straight in the city, and the tests then press keys and look at the
 * scene, the store and the log.
 */
using System.Numerics;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Garage;
using Cidade.Game.Economy;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input;

namespace Cidade.Game.Tests.Economy;

/// <summary>From the garage to the city: the chosen car waits on the first parking spot, as the player's car.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class CityShopTests
{
    /// <summary>
    /// The distance includes height, so cars standing elsewhere in the city are left out even when
    /// they are right below the point.
    /// </summary>
    private static List<VDX_CarControllerV3> CarsNear(Engine engine, Vector3 at, float radius) =>
        engine.FindAll<VDX_CarControllerV3>().Where(c => Vector3.Distance(c.Transform.Position, at) < radius).ToList();

    [Fact]
    public void Using_an_owned_car_brings_it_to_the_city_where_the_start_faces_it()
    {
        using var world = new GarageWorld(s =>
        {
            s.SetString("salvarcarros1", "ativo");
            s.SetInt("IdMotoSelect", 1);
        });
        Assert.Equal(1, world.Shop.carroAtual);
        Assert.True(world.Shown(GarageShop.Use));
        world.Tap(Key.Enter);
        Assert.Equal("SportsCar", world.Store.GetString("carrosEscolhida"));
        Assert.True(world.Logged("usei o carro : 1"));
        Assert.Equal(CityScene.Name, world.Engine.Scenes.ActiveScene.Name);
        Assert.True(world.Logged("moto:SportsCar_offline"));

        var spot = CityScene.LayoutOf(world.Engine)!.ParkingSpots[0];
        var near = CarsNear(world.Engine, spot.Position, 4f);
        var car = Assert.Single(near);
        Assert.Equal("SportsCar_offline", car.SceneObject.Name);
        Assert.Same(car, VDX_SceneManager.Instance.activePlayerVehicle);
        // The car waits parked: it is already the active player vehicle but must not react to the
        // controls yet.
        Assert.False(car.canControl);
        // The stored garage index must not bring a second car.
        Assert.Equal(CityScene.LayoutOf(world.Engine)!.ParkingSpots.Count,
            world.Engine.FindAll<VDX_CarControllerV3>().Count(c => c.GetComponent<Cidade.Game.Ai.VDX_AICarController>() is null));

        var player = world.Engine.FindFirst<EntrarNoCarro>(includeInactive: true)!.Player!.Transform;
        var toCar = Vector3.Normalize((car.Transform.Position - player.Position) with { Y = 0f });
        // Both vectors have unit length and the height is removed from the direction, so a value
        // above 0.9 means the player looks within about 26 degrees of the car.
        Assert.True(Vector3.Dot(player.Forward, toCar) > 0.9f, $"the start looks {player.Forward}, the car is towards {toCar}");
    }

    // Garage → city → (dead) back to the garage → another car → city: the city brings the car
    // picked last, alone on its spot, as the player's car; in between, Esc in the garage goes
    // back with the car already chosen, whatever car is on display.
    [Fact]
    public void A_car_picked_after_going_back_to_the_garage_is_the_one_waiting_in_the_city()
    {
        using var world = new GarageWorld(s =>
        {
            s.SetString("salvarcarros1", "ativo");
            s.SetString("salvarcarros2", "ativo");
            s.SetInt("IdMotoSelect", 1);
        });

        // Looks for the car twice: alone within 4 m of the first spot, and as the only one of its
        // name in the whole city. A leftover from an earlier visit would fail one of the two.
        void AssertWaiting(string name)
        {
            Assert.Equal(CityScene.Name, world.Engine.Scenes.ActiveScene.Name);
            var layout = CityScene.LayoutOf(world.Engine)!;
            var car = Assert.Single(CarsNear(world.Engine, layout.ParkingSpots[0].Position, 4f));
            Assert.Equal(name, car.SceneObject.Name);
            Assert.Same(car, VDX_SceneManager.Instance.activePlayerVehicle);
            Assert.Single(world.Engine.FindAll<VDX_CarControllerV3>(), c => c.SceneObject.Name == name);
        }

        // Health is static state, set to zero directly; the frames let the game notice it and show
        // the death screen, where Esc leads to the garage.
        void DieAndGoToTheGarage()
        {
            Controle.VidaAtual = 0f;
            world.Frames(3);
            Assert.True(world.Shown("Garagem"), "no death screen");
            world.Tap(Key.Escape);
            world.Frames(2);
            Assert.Equal(Cidade.Game.Content.GarageScene.Name, world.Engine.Scenes.ActiveScene.Name);
        }

        world.Tap(Key.Enter);
        AssertWaiting("SportsCar_offline");

        DieAndGoToTheGarage();
        // The garage opens on the car chosen before, index 1, so one step right reaches the pickup
        // at index 2.
        Assert.Equal(1, world.Shop.carroAtual);
        world.Tap(Key.Right);
        Assert.Equal(2, world.Shop.carroAtual);
        world.Tap(Key.Enter);
        Assert.Equal("Pickup", world.Store.GetString("carrosEscolhida"));
        AssertWaiting("Pickup_offline");

        // Back again, browse to another owned car but leave with Esc: the chosen car stays.
        DieAndGoToTheGarage();
        world.Tap(Key.Left);
        Assert.Equal(1, world.Shop.carroAtual);
        // Index 1 is only on display here. Enter would store it, but Esc must leave the stored
        // name alone, so the pickup is expected again.
        world.Tap(Key.Escape);
        world.Frames(2);
        AssertWaiting("Pickup_offline");
        Assert.Equal(0, world.Engine.Log.ExceptionCount);
    }

    [Theory]
    [InlineData(null, "Hatchback_offline", false)]
    [InlineData("Pickup", "Pickup_offline", false)]
    [InlineData("Tractor", "Hatchback_offline", true)]
    public void The_city_started_directly_brings_the_stored_car_or_the_first_one(string? stored, string expected, bool warns)
    {
        using var world = new GarageWorld(s =>
        {
            if (stored is not null) s.SetString("carrosEscolhida", stored);
            s.SetInt("IdMotoSelect", 2);
        }, CityScene.Name);
        // The log shows the name as stored, before any fallback: with nothing stored it reads
        // "moto:_offline", although the hatchback is what appears.
        Assert.True(world.Logged("moto:" + (stored ?? "") + "_offline"));
        var spot = CityScene.LayoutOf(world.Engine)!.ParkingSpots[0];
        var car = Assert.Single(CarsNear(world.Engine, spot.Position, 4f));
        Assert.Equal(expected, car.SceneObject.Name);
        // Only the unknown name may warn; an empty store falls back to the first car silently. The
        // stored index 2 has no say, or the case without a name would bring another car.
        Assert.Equal(warns, world.Engine.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("Tractor")));
    }

    [Fact]
    public void Every_template_carrying_the_chosen_name_spawns()
    {
        using var world = new GarageWorld(s => s.SetString("carrosEscolhida", "Van"), CityScene.Name);
        var at = new Vector3(0f, 40f, 0f);
        var o = new SceneObject(world.Engine, "Second Shop");
        // The object stays inactive until the shop's fields are set, so that the shop starts with
        // its own list of cars and not with an unfilled one.
        o.SetActive(false);
        o.Transform.Position = at;
        var shop = o.AddComponent<LOJA>();
        shop.CenaPrincipal = true;
        shop.carros = [GarageCars.Offline[0], GarageCars.Offline[3], GarageCars.Offline[3]];
        o.SetActive(true);
        // Searched before another frame runs, while the cars are still at the spawn point. Two of
        // the three entries carry the chosen name, so two cars are expected: the shop must not
        // stop at the first match.
        var spawned = CarsNear(world.Engine, at, 1f);
        Assert.Equal(2, spawned.Count);
        Assert.All(spawned, c => Assert.Equal("Van_offline", c.SceneObject.Name));
    }
}
