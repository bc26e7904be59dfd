using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>A car at top speed into a building: it stops at the wall's face and can back away.</summary>
[Collection(DrivingCollection.Name)]
public sealed class WallScenarioTests
{
    public static TheoryData<string> Cars => new(VehicleTemplates.Names);

    [Theory]
    [MemberData(nameof(Cars))]
    public void At_250_kmh_every_car_stops_at_the_wall_face_and_backs_away(string car)
    {
        var r = WallScenario.Run(car, 250f, null, null, out string? error);
        Assert.True(r is not null, error);
        Assert.InRange((float)r.Get("impactSpeed_kmh")!, 240f, 260f);
        Assert.True((bool)r.Get("hitWall")!);
        // A few centimetres of contact give are a stop; a tunnel into the building is a metre or more.
        Assert.InRange((float)r.Get("penetration_m")!, 0f, 0.12f);
        Assert.InRange((float)r.Get("belowGround_m")!, 0f, 0.05f);
        Assert.True((bool)r.Get("reversedAway")!, $"backed away only {r.Get("backedAway_m")} m");
        Assert.Equal(0, (int)r.Get("exceptions")!);
    }

    [Fact]
    public void A_car_that_does_not_sweep_its_motion_ends_inside_the_building()
    {
        // The fault the sweep mends, shown by the scenario's own numbers.
        var r = WallScenario.Run("Pickup", 250f, null, null, out _, beforeStart: null, sweep: false);
        Assert.True((float)r!.Get("penetration_m")! > 0.3f, $"penetration {r.Get("penetration_m")} m");
    }
}
