/*
 * Checks the city's repair garage, fuel pumps and teleporter gates, first by where they stand and
 * then by putting a car into them. Each test builds its own CityWorld and advances it with
 * Seconds; the driving tests register the vehicle content before they instantiate a Hatchback. The
 * input record and the scene manager are reached through static members, so both classes belong to
 * the DrivingCollection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Xunit;

namespace Cidade.Game.Tests.Content.City;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class ServiceStationsTests
{
    /// <summary>
    /// The trigger box stands for the station's service area. A station without a BoxCollider ends
    /// in a null reference here, which fails the test.
    /// </summary>
    private static Bounds ZoneBounds(Component station) => station.GetComponent<BoxCollider>()!.Bounds;

    [Fact]
    public void the_city_has_a_garage_two_pumps_and_a_gate_pair_in_parking_lanes_clear_of_buildings()
    {
        using var city = new CityWorld();
        var garages = city.Engine.FindAll<VDX_RepairStation>();
        var pumps = city.Engine.FindAll<VDX_FuelStation>();
        var gates = city.Engine.FindAll<VDX_Teleporter>();
        Assert.Single(garages);
        Assert.Equal(2, pumps.Count);
        Assert.Equal(2, gates.Count);
        Assert.All(pumps, p => Assert.True(p.refillSpeed > 0f));
        // The three lists have different element types; casting the first to Component lets the
        // other two be appended, so one loop covers all the zones.
        var zones = garages.Cast<Component>().Concat(pumps).Concat(gates).ToList();
        foreach (var z in zones)
        {
            var b = ZoneBounds(z);
            Assert.True(z.GetComponent<BoxCollider>()!.IsTrigger, z.Name);
            // On the street's asphalt, and no building stands in it.
            Assert.Equal(SurfaceKind.Asphalt, city.Layout.SurfaceKindAt(b.Center.X, b.Center.Z));
            // Only the centre of the zone is tested against each footprint, on the ground plane.
            foreach (var building in city.Layout.Buildings)
                Assert.False(building.Footprint.Contains(b.Center.X, b.Center.Z), $"{z.Name} stands in {building.Name}");
        }
        foreach (var gate in gates)
        {
            Assert.NotNull(gate.spawnPoint);
            var exit = gate.spawnPoint!.Position;
            // A car sent there stands clear of both gates (no ping-pong) and over the road.
            foreach (var other in gates)
            {
                var b = ZoneBounds(other);
                b.Expand(new Vector3(5f, 0f, 3f));
                // The exit takes the box's own centre height, so only its position on the ground
                // decides; otherwise an exit above or below the box would pass while standing
                // right in the gate.
                Assert.False(b.Contains(exit with { Y = b.Center.Y }), $"{gate.Name}'s exit lies at {other.Name}");
            }
            Assert.Equal(SurfaceKind.Asphalt, city.Layout.SurfaceKindAt(exit.X, exit.Z));
        }
    }

    [Fact]
    public void a_car_driving_through_the_first_gate_comes_out_past_the_second()
    {
        using var city = new CityWorld();
        VehicleContent.Register(city.Engine);
        var inputs = VDX_InputManager.TakeOverRecord();
        var gates = city.Engine.FindAll<VDX_Teleporter>().OrderBy(g => g.Name).ToList();
        var zone = ZoneBounds(gates[0]);
        // The car starts 15 units short of the gate on X and is turned 90 degrees to face +X, so
        // throttle alone carries it in without steering.
        var start = new Vector3(zone.Center.X - 15f, 0.5f, zone.Center.Z);
        var car = city.Engine.Instantiate(VehicleTemplates.Find("Hatchback")!, start, Euler.FromDegrees(0f, 90f, 0f)).GetComponent<VDX_CarControllerV3>()!;
        // Lets the car settle from its starting height before any throttle is applied.
        city.Seconds(1f);
        bool through = false;
        // At most 400 steps, ending as soon as the car is within 2 units of the exit. The throttle
        // is written again before each step.
        for (int i = 0; i < 400 && !through; i++)
        {
            inputs.throttleInput = 0.6f;
            city.Seconds(CityWorld.Step);
            through = Vector3.Distance(car.Transform.Position, gates[0].spawnPoint!.Position) < 2f;
        }
        inputs.throttleInput = 0f;
        Assert.True(through, $"the car is at {car.Transform.Position}");
        city.Seconds(1.5f);
        // Still near the exit after 1.5 seconds without throttle: a car sent on again by a gate
        // would be far away.
        Assert.True(Vector3.Distance(car.Transform.Position, gates[0].spawnPoint!.Position) < 3f);
    }
}

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class ServiceNoticeTests
{
    [Fact]
    public void the_screen_says_the_fuel_while_a_pump_fills_the_players_car_and_nothing_once_it_drives_on()
    {
        using var city = new CityWorld();
        VehicleContent.Register(city.Engine);
        _ = VDX_InputManager.TakeOverRecord();
        // Ordering by X makes the choice between the two pumps the same on each run.
        var pump = city.Engine.FindAll<VDX_FuelStation>().OrderBy(p => p.Transform.Position.X).First();
        var bay = pump.GetComponent<BoxCollider>()!.Bounds.Center;
        var car = city.Engine.Instantiate(VehicleTemplates.Find("Hatchback")!, bay with { Y = 0.5f }, Euler.FromDegrees(0f, 90f, 0f)).GetComponent<VDX_CarControllerV3>()!;
        city.Seconds(1f);
        // The notice concerns the player's car, so the car is registered first and then given half
        // a second for the label to appear.
        Cidade.Game.VehicleView.VDX_SceneManager.Instance.RegisterPlayer(car);
        city.Seconds(0.5f);
        var notice = city.Engine.FindFirst<ServiceNotice>()!;
        Assert.True(notice.box!.ActiveSelf);
        Assert.StartsWith("FUEL", notice.label!.Value);
        // Shifts the body sideways out of the bay, across its heading, instead of driving it; the
        // notice must then go within half a second.
        car.Rigid!.Position += new Vector3(0f, 0f, 4.5f);
        city.Seconds(0.5f);
        Assert.False(notice.box!.ActiveSelf);
    }
}
