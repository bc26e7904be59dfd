/*
 * Plays a drive in the city and then a change to the garage, and checks that the city's map and a
 * car can be garbage collected afterwards. The test holds both only through weak references,
 * because a strong one would itself keep them in memory.
 */
using System.Runtime.CompilerServices;
using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;

namespace Cidade.Game.Tests.Content;

/// <summary>A trip from the city to the garage lets the city go: memory does not climb with each trip.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class SceneReleaseTests
{
    /// <summary>
    /// Must stay a separate, non-inlined method: the strong references live only in its stack
    /// frame, which is gone before the collection. Inlined, they could linger in the test's own
    /// frame and keep the objects alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Map, WeakReference Car) CityObjects(Engine engine) =>
        (new WeakReference(engine.FindFirst<CityMap>()!), new WeakReference(engine.FindFirst<Cidade.Game.Vehicle.VDX_CarControllerV3>()!));

    [Fact]
    public void After_driving_in_the_city_and_going_to_the_garage_nothing_of_the_city_stays_in_memory()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        GameSetup.Install(engine, 1, startVehicle: Cidade.Game.Content.Vehicles.VehicleTemplates.All[0]);
        engine.Scenes.LoadNow(CityScene.Name);
        // Driving and crashing touch every cache the city fills: wheels, contacts, triggers, cells.
        var inputs = Cidade.Game.VehicleInput.VDX_InputManager.TakeOverRecord();
        inputs.throttleInput = 1f;
        engine.RunFor(6f);
        var city = CityObjects(engine);
        // Guards against an empty pass: a weak reference made from null also reports not alive, so
        // a missing map or car fails here.
        Assert.True(city.Map.IsAlive && city.Car.IsAlive);

        engine.Scenes.Load(GarageScene.Name);
        engine.RunFor(1f);
        Assert.Equal(GarageScene.Name, engine.Scenes.ActiveScene.Name);
        // The first pass queues finalizers, which may let go of more objects, so a second pass
        // follows them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(city.Map.IsAlive, "the city's map is still in memory in the garage");
        Assert.False(city.Car.IsAlive, "a city car is still in memory in the garage");
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
