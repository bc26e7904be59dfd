using Cidade.Game.Content.City;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// Fills the city's parking spots with cars nobody drives yet: engines off, handbrakes on
/// (not controllable), each with its door trigger and exit point. The first spot, the one the
/// player starts facing, gets the player's chosen car (or is left to the city's shop, which
/// brings that car itself); the others go through every template after it.
/// </summary>
public static class ParkedCars
{
    public static IReadOnlyList<VDX_CarControllerV3> Place(Engine engine, Template? firstCar = null, bool firstSpotTaken = false)
    {
        engine.MakeCurrent();
        var cars = new List<VDX_CarControllerV3>();
        var layout = CityScene.LayoutOf(engine);
        if (layout is null)
        {
            engine.Log.Warning("parked cars: no city loaded; none placed");
            return cars;
        }
        var first = firstCar ?? VDX_Spawner.StoredChoice(engine) ?? VehicleTemplates.All[0];
        int next = IndexOf(first);
        for (int i = 0; i < layout.ParkingSpots.Count; i++)
        {
            var spot = layout.ParkingSpots[i];
            Template template;
            if (i == 0)
            {
                if (firstSpotTaken) continue;
                template = first;
            }
            else
            {
                next = (next + 1) % VehicleTemplates.All.Count;
                template = VehicleTemplates.All[next];
            }
            var pos = spot.Position + new System.Numerics.Vector3(0f, VehicleCameraSetup.DropHeight, 0f);
            var car = VDX_Api.SpawnVehicle(template, pos, spot.Rotation, registerAsPlayerVehicle: false, isControllable: false, isEngineRunning: false);
            if (car is null) continue;
            cars.Add(car);
        }
        return cars;
    }

    private static int IndexOf(Template t)
    {
        for (int i = 0; i < VehicleTemplates.All.Count; i++)
            if (ReferenceEquals(VehicleTemplates.All[i], t)) return i;
        return 0;
    }
}
