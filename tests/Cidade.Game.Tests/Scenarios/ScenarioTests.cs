/*
 * Runs the named driving scenarios through ScenarioRunner and compares the figures they report
 * with what road cars of each class do. Most tests go through the private Run helper, which
 * demands a result free of errors and exceptions and hands it over to be read by key. Tests of
 * refused names and of a car that leaves the ground call ScenarioRunner directly, because they
 * need the error text or a hook before the start. One test asks DrivingWorld itself where its
 * ground ends.
 */
using Cidade.Game.Scenarios;
using Cidade.Game.Tests.Vehicle;

namespace Cidade.Game.Tests.Scenarios;

[Collection(DrivingCollection.Name)]
public sealed class ScenarioTests
{
    private static ScenarioResult Run(string scenario, string vehicle, string? preset = null, string? surface = null)
    {
        var r = ScenarioRunner.Run(scenario, vehicle, preset, surface, out var error);
        // The runner reports a bad request through a null result and a text, so the text becomes
        // the failure message.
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
        // Creep is the distance the parked car moves; 5 cm leaves room for settling on its springs
        // but not for a slow slide.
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
        // Checked first, since a stopping distance says nothing about braking from 100 km/h if the
        // car never got there.
        Assert.True((bool)r.Get("reached100")!);
        // 100 km/h is 27.8 m/s, so by v² / 2d a 32 m stop means about 12 m/s² of average braking
        // and a 60 m stop about 6.4 m/s². On grass the 52 to 95 m range means about 7.4 down to
        // 4.1 m/s².
        float distance = (float)r.Get("stopDistance_m")!;
        // Dry asphalt: a road car stops from 100 km/h in roughly 35–60 m (a loaded van the
        // longest); grass takes longer.
        if (surface is null) Assert.InRange(distance, 32f, 60f);
        else Assert.InRange(distance, 52f, 95f);
        Assert.True((int)r.Get("absActiveSteps")! > 0);
    }

    [Fact]
    public void A_sports_car_stops_shorter_and_grips_harder_than_a_hatchback_and_a_van_longest_and_least()
    {
        // Both helpers fix the Realistic preset, so the car is the one thing that changes between
        // the compared runs.
        float Stop(string v) => (float)Run("brake", v, "Realistic").Get("stopDistance_m")!;
        float Grip(string v) => (float)Run("skidpad", v, "Realistic").Get("maxLateral_g")!;
        float sports = Stop("SportsCar"), hatch = Stop("Hatchback"), van = Stop("Van");
        // The margins of 2 m here and 0.05 g below make the order a real difference between the
        // cars: two nearly equal figures fail even when they are in the right order.
        Assert.True(sports < hatch - 2f && hatch < van - 2f, $"stops {sports} / {hatch} / {van} m");
        float gs = Grip("SportsCar"), gh = Grip("Hatchback"), gv = Grip("Van");
        Assert.True(gs > gh + 0.05f && gh > gv + 0.05f, $"grips {gs} / {gh} / {gv} g");
    }

    // The highest steady cornering a road car of the class manages on a 40 m circle, and how a
    // front-driven hatchback gives up (it runs wide).
    [Theory]
    [InlineData("SportsCar", 0.95f, 1.2f, null)]
    [InlineData("Hatchback", 0.8f, 1.0f, "understeer")]
    [InlineData("Pickup", 0.72f, 0.95f, null)]
    [InlineData("Van", 0.68f, 0.88f, null)]
    public void On_the_skidpad_each_car_holds_the_grip_of_its_class(string vehicle, float minG, float maxG, string? ending)
    {
        var r = Run("skidpad", vehicle, "Realistic");
        Assert.InRange((float)r.Get("maxLateral_g")!, minG, maxG);
        float speed = (float)r.Get("speed_kmh")!;
        // v² / r of the grip at 40 m: the speed agrees with the measured acceleration.
        float expected = MathF.Sqrt((float)r.Get("maxLateral_g")! * 9.81f * 40f) * 3.6f;
        // For example, 0.8 g gives √(0.8 × 9.81 × 40) ≈ 17.7 m/s, or 63.8 km/h, so the reported
        // speed may lie between about 57 and 70 km/h. This ties two separately reported figures
        // together: a wrong unit or radius in either one shows up here.
        Assert.InRange(speed, expected * 0.9f, expected * 1.1f);
        string? end = (string?)r.Get("ending");
        // Every run must end by losing grip one way or the other; a null ending, from a car that
        // never reached its limit, fails here.
        Assert.Contains(end, new[] { "understeer", "oversteer" });
        if (ending is not null) Assert.Equal(ending, end);
    }

    [Fact]
    public void Accelerating_shifts_up_through_the_gears_in_order_and_faster_cars_are_faster()
    {
        var sports = Run("accel", "SportsCar");
        var van = Run("accel", "Van");
        var shifts = (List<ShiftRecord>)sports.Get("shifts")!;
        var design = Cidade.Game.Content.Vehicles.VehicleTemplates.SportsCarDesign;
        // With the numbering checked below, four shifts mean the car got at least into fifth gear.
        Assert.True(shifts.Count >= 4);
        for (int i = 0; i < shifts.Count; i++)
        {
            // The first record (i = 0) must be 1 to 2, the next 2 to 3, and so on, so a skipped
            // gear, a repeated one or a downshift in the list fails.
            Assert.Equal(i + 1, shifts[i].From);
            Assert.Equal(i + 2, shifts[i].To);
            if (i > 0) Assert.True(shifts[i].SpeedKmh > shifts[i - 1].SpeedKmh);
            // Taken where the shift starts: at the shift point, not after the drive was cut.
            Assert.InRange(shifts[i].Rpm, design.GearShiftUpRpm * 0.99f, design.MaxEngineRpm + 500f);
        }
        // Unboxing a null throws, so this also requires both cars to have reached 100 km/h.
        Assert.True((float)sports.Get("t0to100_s")! < (float)van.Get("t0to100_s")!);
        // The engine may pass its design maximum by 500 rpm; the last 1 is slack for rounding.
        Assert.True((float)sports.Get("maxRpm")! <= design.MaxEngineRpm + 500f + 1f);
    }

    // Full throttle until the speed stops rising: every car reaches the top speed it is sold with.
    [Theory]
    [InlineData("Hatchback", 5f, 14f)]
    [InlineData("SportsCar", 4f, 8f)]
    [InlineData("Pickup", 6f, 12f)]
    [InlineData("Van", 10f, 22f)]
    public void Every_car_reaches_its_top_speed_and_accelerates_like_its_class(string vehicle, float min100, float max100)
    {
        var r = Run("accel", vehicle);
        var design = Cidade.Game.Content.Vehicles.VehicleTemplates.DesignOf(vehicle)!;
        // The band is lopsided on purpose of the check: a car may fall 3 % short of its design
        // speed but pass it by only 1 %.
        Assert.InRange((float)r.Get("topSpeed_kmh")!, design.MaxSpeed * 0.97f, design.MaxSpeed * 1.01f);
        Assert.InRange((float)r.Get("t0to100_s")!, min100, max100);
        Assert.True((float)r.Get("maxRpm")! <= design.MaxEngineRpm + 500f + 1f);
    }

    // Lifting off at 80 km/h: engine braking and drag slow a road car at about 1–2 m/s² at
    // first, and it rolls to a stop within a few hundred metres.
    [Theory]
    [InlineData("Hatchback")]
    [InlineData("SportsCar")]
    [InlineData("Pickup")]
    [InlineData("Van")]
    public void A_car_coasting_from_80_slows_like_a_road_car_and_rolls_to_a_stop(string vehicle)
    {
        var r = Run("coast", vehicle);
        float at5 = (float)r.Get("coast5_kmh")!, at10 = (float)r.Get("coast10_kmh")!;
        // The drop in km/h over the first five seconds, turned into m/s²: a car at 62 km/h by then
        // has lost 18 km/h, which is 5 m/s in 5 s, or 1 m/s². The accepted range puts the speed
        // after 5 s between 35 and 65.6 km/h.
        float decel = (80f - at5) / 3.6f / 5f;
        Assert.InRange(decel, 0.8f, 2.5f);
        Assert.True(at10 < at5 - 5f, $"{at5} km/h after 5 s, {at10} after 10");
        Assert.True((bool)r.Get("stopped")!);
        Assert.InRange((float)r.Get("distance_m")!, 60f, 500f);
        Assert.InRange((int)r.Get("gear")!, 2, 5);
    }

    // 100 km/h, full lock for 2 s, then the wheel straight. The everyday presets come back to
    // straight by themselves; the drift preset slides well past them yet can be caught.
    [Theory]
    [InlineData("Hatchback", "Sporty")]
    [InlineData("SportsCar", "Sporty")]
    [InlineData("Pickup", "Sporty")]
    [InlineData("Van", "Sporty")]
    [InlineData("Hatchback", "Realistic")]
    [InlineData("SportsCar", "Realistic")]
    [InlineData("Pickup", "Realistic")]
    [InlineData("Van", "Realistic")]
    public void After_a_step_steer_the_everyday_presets_recover_on_their_own(string vehicle, string preset)
    {
        var r = Run("stepsteer", vehicle, preset);
        Assert.True((bool)r.Get("recovered")!);
        // The lower bounds matter as much as the upper ones: a car that ignored the steering would
        // count as recovered without ever having slid or turned.
        Assert.InRange((float)r.Get("peakBodySlip_deg")!, 2f, 25f);
        Assert.InRange((float)r.Get("peakYawRate_rads")!, 0.3f, 1.2f);
    }

    [Fact]
    public void The_drift_preset_slides_each_car_its_own_way_and_a_driver_can_catch_it()
    {
        var slips = new List<float>();
        foreach (var vehicle in new[] { "Hatchback", "SportsCar", "Pickup", "Van" })
        {
            var r = Run("stepsteer", vehicle, "Drift");
            float slip = (float)r.Get("peakBodySlip_deg")!;
            // The range starts at 25°, where the one for the everyday presets ends, so drift has
            // to slide at least as far as they are ever allowed to.
            Assert.InRange(slip, 25f, 80f);
            Assert.True((bool)r.Get("caught")!, $"{vehicle} spun out of reach");
            slips.Add(slip);
        }
        // Guards against the preset overriding what makes the cars differ: the largest and
        // smallest slides must be more than 3° apart.
        Assert.True(slips.Max() - slips.Min() > 3f, $"every car slid alike: {string.Join(", ", slips)}");
    }

    [Theory]
    [InlineData("SportsCar", "Sporty")]
    [InlineData("Pickup", "Realistic")]
    public void A_steady_60_kmh_circle_of_40_m_pulls_about_0_7_g(string vehicle, string preset)
    {
        var r = Run("circle", vehicle, preset);
        Assert.True((bool)r.Get("steady")!);
        Assert.False((bool)r.Get("spun")!);
        // 60 km/h is 16.7 m/s, and 16.7² / 40 ≈ 6.9 m/s², or 0.71 g. The band leaves room for a
        // circle or speed held slightly off.
        Assert.InRange((float)r.Get("lateralAccel_g")!, 0.62f, 0.78f);
    }

    [Fact]
    public void Launch_slips_the_clutch_then_closes_it_and_reverse_engages_by_braking()
    {
        var launch = Run("launch", "Hatchback");
        // A high value is an open clutch: it must still be mostly open at 0.1 s, so the engine is
        // not dragged down, and nearly closed at 1 s.
        Assert.True((float)launch.Get("clutchAt0_1s")! > 0.8f);
        Assert.True((float)launch.Get("clutchAt1s")! < 0.2f);
        var reverse = Run("reverse", "Hatchback");
        Assert.False((bool)reverse.Get("leftGround")!);
        Assert.True((bool)reverse.Get("reverseEngaged")!);
        // Backing up for three seconds from rest, then rolling out on the engine's drag.
        Assert.InRange((float)reverse.Get("reverseSpeed_kmh")!, 10f, 50f);
        Assert.True((bool)reverse.Get("backToFirst")!);
        Assert.InRange((float)reverse.Get("backToFirst_s")!, 4f, 20f);
    }

    // With traction control holding the wheelspin, a full-throttle launch pulls cleanly through
    // first gear instead of bouncing on the rev limiter.
    [Theory]
    [InlineData("Hatchback", 25f, 50f)]
    [InlineData("SportsCar", 40f, 65f)]
    [InlineData("Pickup", 35f, 60f)]
    [InlineData("Van", 20f, 45f)]
    public void A_launch_with_traction_control_stays_off_the_limiter(string vehicle, float min3s, float max3s)
    {
        var r = Run("launch", vehicle, "Sporty");
        Assert.Equal(0, (int)r.Get("limiterCuts")!);
        Assert.InRange((float)r.Get("speedAt3s_kmh")!, min3s, max3s);
    }

    [Fact]
    public void A_car_that_leaves_the_ground_says_so_instead_of_giving_figures()
    {
        // The ground is switched off before the scenario starts, so the car has nothing under it
        // and falls.
        var r = ScenarioRunner.Run("coast", "Hatchback", null, null, out var error,
            beforeStart: e => e.Find("Test Ground")!.SetActive(false));
        Assert.True(r is not null, error);
        Assert.True((bool)r!.Get("leftGround")!);
        // The figures must be null and not zero, since a zero could be taken for a measurement.
        // What was asked for, such as the vehicle, is still reported.
        foreach (var key in new[] { "gear", "coast5_kmh", "coast10_kmh", "distance_m", "stopped" })
            Assert.Null(r.Get(key));
        Assert.Equal("Hatchback", r.Get("vehicle"));
    }

    /// <summary>
    /// The rows straddle the edges: x ends between 149 and 151, and z reaches past 3000 but not to
    /// 8001 one way, and not to −1001 the other. A point 2 m below the surface is not over the
    /// ground even when x and z are inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f, true)]
    [InlineData(149f, 0.5f, 3000f, true)]
    [InlineData(151f, 0.5f, 0f, false)]
    [InlineData(0f, 0.5f, -1001f, false)]
    [InlineData(0f, 0.5f, 8001f, false)]
    [InlineData(0f, -2f, 0f, false)]
    public void The_test_ground_knows_where_it_ends(float x, float y, float z, bool over)
    {
        using var world = new DrivingWorld();
        Assert.Equal(over, world.IsOverGround(new System.Numerics.Vector3(x, y, z)));
    }

    /// <summary>
    /// Each row has one unknown name among valid ones, so a refusal can only come from that name.
    /// </summary>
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
