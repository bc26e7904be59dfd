using Cidade.Game.Scenarios;
using Cidade.Game.Tests.Vehicle;

namespace Cidade.Game.Tests.Scenarios;

[Collection(DrivingCollection.Name)]
public sealed class ScenarioTests
{
    private static ScenarioResult Run(string scenario, string vehicle, string? preset = null, string? surface = null)
    {
        var r = ScenarioRunner.Run(scenario, vehicle, preset, surface, out var error);
        Assert.True(r is not null, error);
        Assert.Equal(0, (int)r!.Get("errors")!);
        Assert.Equal(0, (int)r.Get("exceptions")!);
        return r;
    }

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("SportsCar")]
    [InlineData("Pickup")]
    [InlineData("Van")]
    public void Every_car_parks_on_a_15_degree_ramp_without_creeping(string vehicle)
    {
        var r = Run("slope", vehicle);
        Assert.True((float)r.Get("creep_m")! < 0.05f, $"creep {r.Get("creep_m")} m");
    }

    [Theory]
    [InlineData("Hatchback", "Sporty", null)]
    [InlineData("SportsCar", "Realistic", null)]
    [InlineData("Van", "Sporty", null)]
    [InlineData("Hatchback", "Sporty", "Grass")]
    public void Braking_from_100_stops_in_a_road_car_s_distance_with_ABS_working(string vehicle, string preset, string? surface)
    {
        var r = Run("brake", vehicle, preset, surface);
        Assert.True((bool)r.Get("reached100")!);
        float distance = (float)r.Get("stopDistance_m")!;
        // Dry asphalt: a road car stops from 100 km/h in roughly 35–50 m; grass takes longer.
        if (surface is null) Assert.InRange(distance, 32f, 52f);
        else Assert.InRange(distance, 52f, 90f);
        Assert.True((int)r.Get("absActiveSteps")! > 0);
    }

    [Fact]
    public void Accelerating_shifts_up_through_the_gears_in_order_and_faster_cars_are_faster()
    {
        var sports = Run("accel", "SportsCar");
        var van = Run("accel", "Van");
        var shifts = (List<ShiftRecord>)sports.Get("shifts")!;
        Assert.True(shifts.Count >= 4);
        for (int i = 0; i < shifts.Count; i++)
        {
            Assert.Equal(i + 1, shifts[i].From);
            Assert.Equal(i + 2, shifts[i].To);
            if (i > 0) Assert.True(shifts[i].SpeedKmh > shifts[i - 1].SpeedKmh);
        }
        Assert.True((float)sports.Get("t0to100_s")! < (float)van.Get("t0to100_s")!);
        Assert.True((float)sports.Get("topSpeed_kmh")! > 220f);
        Assert.True((float)sports.Get("maxRpm")! <= 7200f + 500f + 1f);
    }

    [Theory]
    [InlineData("SportsCar", "Sporty")]
    [InlineData("Pickup", "Realistic")]
    public void A_steady_60_kmh_circle_of_40_m_pulls_about_0_7_g(string vehicle, string preset)
    {
        var r = Run("circle", vehicle, preset);
        Assert.True((bool)r.Get("steady")!);
        Assert.False((bool)r.Get("spun")!);
        Assert.InRange((float)r.Get("lateralAccel_g")!, 0.62f, 0.78f);
    }

    [Fact]
    public void Launch_slips_the_clutch_then_closes_it_and_reverse_engages_by_braking()
    {
        var launch = Run("launch", "Hatchback");
        Assert.True((float)launch.Get("clutchAt0_1s")! > 0.8f);
        Assert.True((float)launch.Get("clutchAt1s")! < 0.2f);
        var reverse = Run("reverse", "Hatchback");
        Assert.True((bool)reverse.Get("reverseEngaged")!);
        Assert.True((float)reverse.Get("reverseSpeed_kmh")! > 5f);
    }

    [Theory]
    [InlineData("warp", "Hatchback", null, null)]
    [InlineData("accel", "Tractor", null, null)]
    [InlineData("accel", "Hatchback", "Rally", null)]
    [InlineData("accel", "Hatchback", null, "Ice")]
    public void Unknown_names_are_refused_with_the_choices(string scenario, string vehicle, string? preset, string? surface)
    {
        Assert.Null(ScenarioRunner.Run(scenario, vehicle, preset, surface, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
