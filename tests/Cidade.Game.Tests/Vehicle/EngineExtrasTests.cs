/*
 * Drives template cars through CarOnGround and checks four things that feed or limit the engine:
 * nitrous, turbo, fuel and heat. Each test writes t.Inputs, lets t.Run step the simulation, then
 * reads the controller's resulting state. Fuel use and engine heat are switched on through the
 * beforeCreation callback. Sums built inside a Run callback count 1/60 s per call, so they hold
 * only while Run calls back sixty times per simulated second.
 */
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class EngineExtrasTests
{
    [Theory]
    // throttle, NOS button, NOS left → whether it boosts
    [InlineData(1f, 1f, 100f, true)]
    [InlineData(0.8f, 0.8f, 100f, true)]
    [InlineData(0.78f, 1f, 100f, false)]   // the old gate let 0.75..0.8 boost without paying
    [InlineData(1f, 0.7f, 100f, false)]
    [InlineData(1f, 1f, 5f, false)]        // the reserve stays in the bottle
    public void NOS_boosts_only_while_it_is_paid_for(float throttle, float button, float left, bool boosts)
    {
        using var t = new CarOnGround("SportsCar");
        var car = t.Car;
        Assert.True(car.useNOS);
        car.NoS = left;
        car.nitrousRestTimer = 0f; // just used: no refill during the test
        float boosted = 0f;
        t.Run(1f, () =>
        {
            t.Inputs.throttleInput = throttle;
            t.Inputs.boostInput = button;
            // Reads the controller's own boostInput, the value left after its gates, not the raw
            // button in t.Inputs.
            if (car.boostInput > 0f) boosted += 1f / 60f;
        });
        // Every second of extra drive torque costs 25 units: the bottle pays for all of it.
        float spent = left - car.NoS;
        // Boosting must fill more than half of the one-second run to count. The cost is checked in
        // both cases: a full second must take 24 to 26 units, no boost at most 1.
        Assert.Equal(boosts, boosted > 0.5f);
        Assert.InRange(spent, boosted * 25f - 1f, boosted * 25f + 1f);
    }

    [Fact]
    public void The_bottle_refills_at_two_thirds_of_the_use_rate_only_after_three_seconds_of_rest()
    {
        using var t = new CarOnGround("SportsCar");
        var car = t.Car;
        t.Run(2f, () => { t.Inputs.throttleInput = 1f; t.Inputs.boostInput = 1f; });
        t.Inputs.throttleInput = t.Inputs.boostInput = 0f;
        // One frame with both pedals released, so the reading below no longer includes a boosting
        // step.
        t.Run(1f / 60f);
        float used = car.NoS;
        // Rest is now about 2.87 s, just short of three; the 0.2 s further down carries it past
        // the limit.
        t.Run(2.85f);
        Assert.Equal(used, car.NoS);
        t.Run(0.2f);
        float start = car.NoS;
        t.Run(2f);
        // Two seconds at 25 / 1.5 units per second give about 33.3. The boost above has to burn
        // more than that, or a full bottle would cut the refill short.
        Assert.InRange(car.NoS - start, 2f * 25f / 1.5f - 1f, 2f * 25f / 1.5f + 1f);
    }

    [Fact]
    public void Turbo_pressure_builds_at_full_throttle_and_falls_away_when_the_foot_lifts()
    {
        using var t = new CarOnGround("SportsCar");
        var car = t.Car;
        Assert.True(car.useTurbo);
        Assert.True(car.turboBoost < 1f);
        t.Run(1f, () => t.Inputs.throttleInput = 1f);
        Assert.InRange(car.turboBoost, 25f, 30f);
        t.Inputs.throttleInput = 0f;
        t.Run(4f, () => t.Inputs.brakeInput = 0.6f);
        t.Inputs.brakeInput = 0f;
        t.Run(1f);
        Assert.True(car.turboBoost < 1f, $"{car.turboBoost} at {car.engineRPM} rpm");
    }

    [Fact]
    public void Fuel_goes_with_engine_speed_and_an_empty_tank_stops_the_engine()
    {
        using var t = new CarOnGround("Hatchback", beforeCreation: root =>
        {
            var c = root.GetComponent<VDX_CarControllerV3>()!;
            c.useFuelConsumption = true;
            c.fuelConsumptionRate = 1f;
        });
        var car = t.Car;
        float before = car.fuelTank, expected = 0f;
        t.Run(5f, () =>
        {
            t.Inputs.throttleInput = 1f;
            // At 6000 rpm and rate 1 this adds 0.6 / 60 = 0.01 units per frame.
            expected += car.engineRPM / 10000f * car.fuelConsumptionRate / 60f;
        });
        Assert.InRange(before - car.fuelTank, expected * 0.9f, expected * 1.1f);

        // Even at 1000 rpm one frame burns about 0.0017 units, so this runs dry at once. The exact
        // zero below also shows that the level does not go negative.
        car.fuelTank = 0.001f;
        t.Run(1f, () => t.Inputs.throttleInput = 1f);
        Assert.Equal(0f, car.fuelTank);
        Assert.Equal(0f, car.fuelInput);
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car.throttleInput);
    }

    [Theory]
    [InlineData(0f, 15f, 15f)]       // no heating: the engine stays at the floor
    [InlineData(500f, 110f, 120f)]   // heating far past the water's cooling: held at the ceiling
    public void Engine_heat_stays_between_15_and_120(float heatRate, float atLeast, float atMost)
    {
        using var t = new CarOnGround("Hatchback", beforeCreation: root =>
        {
            var c = root.GetComponent<VDX_CarControllerV3>()!;
            c.useEngineHeat = true;
            c.engineHeatRate = heatRate;
        });
        // The extremes catch a brief overshoot during the run, which the final reading alone would
        // miss.
        float max = 0f, min = float.MaxValue;
        t.Run(6f, () =>
        {
            t.Inputs.throttleInput = 1f;
            max = MathF.Max(max, t.Car.engineHeat);
            min = MathF.Min(min, t.Car.engineHeat);
        });
        Assert.InRange(t.Car.engineHeat, atLeast, atMost);
        Assert.True(max <= 120f && min >= 15f, $"{min}..{max}");
    }
}
