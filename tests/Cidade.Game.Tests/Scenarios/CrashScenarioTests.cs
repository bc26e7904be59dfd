/*
 * Drives cars into a crash through CrashScenario and checks the figures it reports: impact speed,
 * dents, loose parts, effects, and the state after a repair. Results are read by key, and a
 * refused run returns null with the reason in its out parameter, so each successful run is first
 * checked for null with that reason as the failure message. The last test reaches the same crash
 * by name through ScenarioRunner.
 */
using Cidade.Game.Scenarios;
using Cidade.Game.Tests.Vehicle;

namespace Cidade.Game.Tests.Scenarios;

[Collection(DrivingCollection.Name)]
public sealed class CrashScenarioTests
{
    [Theory]
    [InlineData("Hatchback")]
    [InlineData("SportsCar")]
    [InlineData("Pickup")]
    [InlineData("Van")]
    public void At_80_every_car_crumples_breaks_its_lamps_loses_a_panel_sounds_and_sparks_and_a_repair_makes_it_whole(string vehicle)
    {
        var r = CrashScenario.Run(vehicle, CrashScenario.DefaultSpeedKmh, null, null, out var error);
        Assert.True(r is not null, error);
        // The casts unbox, so a figure stored as another numeric type throws instead of
        // converting.
        Assert.Equal(0, (int)r!.Get("exceptions")!);
        Assert.Equal(0, (int)r.Get("errors")!);
        Assert.InRange((float)r.Get("impactSpeed_kmh")!, 75f, 85f);
        Assert.InRange((float)r.Get("maxDent_m")!, 0.15f, 0.5f);
        Assert.True((int)r.Get("dentedVertices")! > 20);
        // A panel may hang loose or come off altogether; either one counts.
        Assert.True((int)r.Get("loosenedParts")! + (int)r.Get("detachedParts")! >= 1);
        foreach (var key in new[] { "brokenLights", "crashSounds", "sparks", "cameraShake" }) Assert.True((int)r.Get(key)! >= 1, key);

        var after = (ScenarioResult)r.Get("afterRepair")!;
        // Compares the keys in order too, so a figure added, dropped or moved in only one of the
        // two lists fails here.
        Assert.Equal(CrashScenario.PhaseKeys, after.Values.Select(v => v.Key));
        Assert.All(after.Values, v => Assert.Equal(0.0, Convert.ToDouble(v.Value)));
    }

    [Fact]
    public void A_slow_knock_dents_a_little_and_loosens_nothing()
    {
        var r = CrashScenario.Run("Hatchback", 25f, null, null, out var error)!;
        Assert.True(r is not null, error);
        // At most 12 cm, below the 15 cm that the crash at 80 must at least leave, so the two
        // ranges cannot overlap.
        Assert.InRange((float)r.Get("maxDent_m")!, 0.01f, 0.12f);
        Assert.Equal(0, (int)r.Get("loosenedParts")! + (int)r.Get("detachedParts")!);
        Assert.Equal(0, (int)r.Get("wheelsKnockedOff")!);
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false: a plain "speed
    /// &lt;= 0 or speed &gt; limit" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    [InlineData(1000f)]
    public void A_speed_that_cannot_be_driven_is_refused_with_the_reason(float speed)
    {
        Assert.Null(CrashScenario.Run("Hatchback", speed, null, null, out var error));
        Assert.Contains("--speed", error);
    }

    [Fact]
    public void The_scenario_list_runs_the_crash_at_its_default_speed()
    {
        var r = ScenarioRunner.Run("crash", "Hatchback", null, null, out var error);
        Assert.True(r is not null, error);
        Assert.Equal(80f, (float)r!.Get("speed_kmh")!);
    }
}
