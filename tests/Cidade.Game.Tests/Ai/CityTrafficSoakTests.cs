/*
 * Runs the whole city scene headless, lets its AI cars drive themselves for ten simulated minutes,
 * then judges the traffic by what AITrafficStats gathered. The test takes the driver list from the
 * engine's AIDriverRegistry once after loading and keeps it for the final checks, so each car is
 * followed by the same object throughout. Nearly every final assertion carries one shared text
 * from Report, so a failure shows the state of all the cars and not just the number that was
 * wrong.
 */
using System.Globalization;
using System.Text;
using Cidade.Game.Ai;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;
using Cidade.Platform.Navigation;

namespace Cidade.Game.Tests.Ai;

/// <summary>The city's twenty AI cars left to themselves for ten minutes of game time, headless.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CityTrafficSoakTests
{
    [Fact]
    public void Twenty_ai_cars_circle_the_city_for_ten_minutes_moving_sound_and_never_stuck_long()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(CityScene.Name);
        var stats = engine.FindFirst<AITrafficStats>()!;
        var drivers = AIDriverRegistry.Of(engine).Drivers.ToList();
        // Later checks compare against 20, so the count is fixed here first.
        Assert.Equal(20, drivers.Count);

        var lapsAt = new Dictionary<VDX_AICarController, int>();
        for (int minute = 0; minute < 10; minute++)
        {
            // Advancing in ten slices of 60 s lets an exception fail the test with the minute it
            // happened in, before the rest is simulated.
            engine.RunFor(60f);
            Assert.True(engine.Log.ExceptionCount == 0, $"exceptions after minute {minute + 1}");
        }
        // Samples once more so that the counters and the report below describe the end of the run.
        stats.Sample();
        string report = Report(engine, drivers, stats);
        Assert.True(stats.NotFinite == 0, report);
        Assert.True(stats.Moving == 20, $"{stats.Moving} of 20 moving\n{report}");
        Assert.True(stats.StuckMaxSeconds <= 10f, $"stuck for {stats.StuckMaxSeconds:0.0} s\n{report}");
        Assert.True(stats.Flipped == 0, $"{stats.Flipped} flipped\n{report}");
        Assert.True(stats.OffRoad == 0, $"{stats.OffRoad} left the road\n{report}");
        // They keep their distance and take turns at junctions: no knocks between them.
        Assert.True(stats.Collisions == 0, $"{stats.Collisions} collisions between AI cars\n{report}");
        // Every car got round its loop at least once (the longest loop is about 3.2 km).
        Assert.All(drivers, d => Assert.True(d.lap >= 1, $"{d.Name} drove no lap\n{report}"));
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// One line per car with its loop, progress, pose, drive state and stuck timer. The invariant
    /// culture keeps decimal points the same on each machine.
    /// </summary>
    private static string Report(Engine engine, List<VDX_AICarController> drivers, AITrafficStats stats)
    {
        var graph = NavigationWorld.Of(engine).Graph;
        var sb = new StringBuilder();
        foreach (var d in drivers)
        {
            var p = d.Transform.Position;
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{d.Name}: loop {d.waypointsContainer?.Name} wp {d.currentWaypointIndex} lap {d.lap} at ({p.X:0.0}, {p.Y:0.00}, {p.Z:0.0}) up {d.Transform.Up.Y:0.00} {d.CarController?.speed:0.0} km/h gear {d.CarController?.currentGear} dir {d.CarController?.direction} mode {d.navigationMode} onLane {graph?.IsOnSurface(p)} stuck {d.stuckTimer:0.0}/{d.stuckRecovery} seen {stats.StateOf(d)}"));
        }
        return sb.ToString();
    }
}
