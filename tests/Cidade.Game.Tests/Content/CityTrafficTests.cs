/*
 * Checks the city's traffic from lane graph to running cars. The loop and lane tests query a
 * layout and graph built once from seed 1, and the plan test looks only at how cars are shared out
 * among loops. The last test installs the whole game in an engine, also with seed 1, and inspects
 * the twenty drivers it finds there, by day and by night. That test touches static engine and
 * input state, which is why the class sits in the DrivingCollection.
 */
using System.Numerics;
using Cidade.Game.Ai;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Traffic;
using Cidade.Game.Content.Vehicles;
using Cidade.Platform.Core;
using Cidade.Platform.Navigation;

namespace Cidade.Game.Tests.Content;

/// <summary>The city's lanes, AI loops and the traffic put on them at the start.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CityTrafficTests
{
    private static readonly CityLayout Layout = CityLayout.Generate(1);
    /// <summary>
    /// Static initialisers run in the order they are written, so this must stay below Layout; above
    /// it, Build would receive null.
    /// </summary>
    private static readonly NavGraph Lanes = CityLanes.Build(Layout).Graph;

    [Fact]
    public void Every_loop_runs_on_the_lanes_from_each_waypoint_to_the_next_and_keeps_off_the_spike_strip_and_road_works()
    {
        var spike = Layout.Spots["SpikeStrip"].Position;
        // One list serves all the searches: TryFindPath fills it, and the code reads it as the
        // path of the current leg before the next search.
        var corners = new List<Vector3>();
        Assert.True(TrafficLoops.All.Count >= 6);
        foreach (var loop in TrafficLoops.All)
        {
            var pts = loop.Points;
            for (int k = 0; k < pts.Count; k++)
            {
                var a = pts[k];
                // The modulo closes the loop: with 8 waypoints, k = 7 gives (7 + 1) % 8 = 0, so
                // the leg from the last back to the first is checked too.
                var b = pts[(k + 1) % pts.Count];
                Assert.True(Lanes.IsOnSurface(a.Position), $"{loop.Name} waypoint {k} at {a.Position} is off the lanes");
                Assert.True(Lanes.TryFindPath(a.Position, a.Heading, b.Position, corners), $"{loop.Name}: no way from waypoint {k} to {k + 1}");
                // Adds up the path from corner to corner, starting at the waypoint. The limit
                // below lets a leg of 100 m in a straight line take up to 100 * 1.6 + 25 = 185 m;
                // the flat 25 gives short legs room for their turns.
                float along = 0f;
                var prev = a.Position;
                foreach (var c in corners)
                {
                    along += Vector3.Distance(prev, c);
                    prev = c;
                    Assert.True(Vector3.Distance(c, spike) > 20f, $"{loop.Name} crosses the spike strip");
                    // Tests each path corner against a rectangle: X between -190 and -160, Z
                    // between 74 and 86.
                    Assert.False(c.X is > -190f and < -160f && MathF.Abs(c.Z - 80f) < 6f, $"{loop.Name} runs through the road works by the park");
                }
                // The way to the next waypoint is the loop itself, not a detour round a block.
                Assert.True(along < Vector3.Distance(a.Position, b.Position) * 1.6f + 25f, $"{loop.Name}: {along:0} m from waypoint {k} to {k + 1}");
            }
        }
    }

    [Fact]
    public void Lanes_keep_right_and_reach_the_hill_road_and_the_dirt_lot()
    {
        // Northbound on a north-south street is east of its centre line; eastbound on an east-west street is south of it.
        Assert.True(Lanes.TryNearest(new Vector3(CityMetrics.LineCoordinate(3), 0f, -100f), Vector3.UnitZ, 10f, out var north));
        Assert.Equal(CityMetrics.LineCoordinate(3) + CityLanes.LaneOffset, north.Point.X, 3);
        // The query point lies on the centre line, equally far from the lanes on either side, so
        // the heading passed in has to decide which lane is found.
        Assert.True(Lanes.TryNearest(new Vector3(-100f, 0f, CityMetrics.LineCoordinate(4)), Vector3.UnitX, 10f, out var east));
        Assert.Equal(CityMetrics.LineCoordinate(4) - CityLanes.LaneOffset, east.Point.Z, 3);

        var corners = new List<Vector3>();
        var hillTop = Layout.Spots["HillTop"].Position;
        Assert.True(Lanes.IsOnSurface(hillTop));
        Assert.True(Lanes.TryFindPath(Layout.PlayerStart.Position with { Z = -1.75f }, Vector3.UnitX, hillTop, corners));
        // The way back is searched separately because lanes have a direction: a route up the hill
        // does not prove that there is one down.
        Assert.True(Lanes.TryFindPath(hillTop, Vector3.UnitX, Vector3.Zero, corners), "no way back from the hill");
        var dirt = Layout.Spots["DirtLot"].Position;
        Assert.True(Lanes.TryFindPath(Vector3.Zero, Vector3.UnitX, dirt + new Vector3(-16f, 0f, 0f), corners), "no way into the dirt lot");
        // The counter-check: if the middle of a downtown lot counted as lane, the IsOnSurface
        // assertions above would prove nothing.
        Assert.False(Lanes.IsOnSurface(Layout.Blocks.First(b => b.Kind == BlockKind.Downtown).Lot.CenterAt(0f)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(60)]
    public void The_plan_puts_exactly_the_asked_number_of_cars_on_the_loops_with_the_chaser_first(int count)
    {
        var plan = CityTraffic.Plan(count);
        Assert.Equal(count, plan.Sum(p => p.Cars));
        // The first entry is read only for a positive count, since a plan for no cars may be
        // empty. With a count of 1, the single car is therefore the chaser.
        if (count > 0) Assert.Equal((TrafficLoops.ChaserLoop, 1), (plan[0].Loop.Name, plan[0].Cars));
        // Small counts cannot fill the loops: five cars do not cover the six or more that the loop
        // test demands. From 20 on, no entry may be left without a car.
        if (count >= 20) Assert.All(plan, p => Assert.True(p.Cars >= 1, $"{p.Loop.Name} has no car"));
    }

    [Fact]
    public void Twenty_ai_cars_of_every_template_start_in_right_hand_lanes_with_their_doors_shut_to_the_player()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        // The engine is made current and virtual input cleared before the game is installed, so
        // nothing held over from an earlier test reaches it.
        engine.MakeCurrent();
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(CityScene.Name);
        engine.Frames(2);
        var drivers = AIDriverRegistry.Of(engine).Drivers;
        Assert.Equal(20, drivers.Count);
        // The third part of a driver's name, split at underscores, tells its template:
        // "a_b_Hatchback" gives "Hatchback". As many distinct values as templates means that none
        // was left out.
        Assert.Equal(VehicleTemplates.All.Count, drivers.Select(d => d.Name.Split('_')[2]).Distinct().Count());
        Assert.Single(drivers, d => d.GetComponent<AIChaseSwitch>() is not null);
        foreach (var d in drivers)
        {
            var p = d.Transform.Position;
            var fwd = d.Transform.Forward;
            var right = CityLanes.RightOf(fwd);
            // The street centre line beside the car: along x for east-west streets, along z for north-south ones.
            bool alongX = MathF.Abs(fwd.X) > MathF.Abs(fwd.Z);
            float line = alongX ? Nearest(p.Z) : Nearest(p.X);
            var offset = alongX ? new Vector3(0f, 0f, p.Z - line) : new Vector3(p.X - line, 0f, 0f);
            // Projecting the offset from the centre line onto the car's right gives a positive
            // value only on the right-hand side. A car heading +X has its right at -Z, so standing
            // LaneOffset below the line yields +LaneOffset; in the oncoming lane it would be
            // negative and fail.
            Assert.InRange(Vector3.Dot(offset, right), CityLanes.LaneOffset - 0.5f, CityLanes.LaneOffset + 0.5f);
            // A door trigger may exist as long as its object is inactive; only an active one would
            // let the player in.
            Assert.False(d.GetComponentsInChildren<Cidade.Platform.Physics.Collider>().Any(c => c.IsTrigger && c.SceneObject.ActiveInHierarchy
                && c.SceneObject.Tag == VehicleAssembler.DoorTag), $"{d.Name} can be entered");
            Assert.True(d.CarController!.engineRunning);
        }
        Assert.Equal(0, engine.Log.ErrorCount);

        // At noon no AI car has its lights on; at the clock's night hours they all switch them on
        // (the night's moon is bright, so the light alone cannot tell them it is night).
        var clock = engine.FindFirst<Cidade.Game.GameRules.Ciclo>()!;
        // The hour is set directly and the engine then runs for a second, because the cars switch
        // their lights while it runs, not at the assignment.
        clock.HoraAtual = 12;
        engine.RunFor(1f);
        Assert.All(drivers, d => Assert.False(d.CarController!.lowBeamHeadLightsOn, $"{d.Name} drives lit at noon"));
        clock.HoraAtual = 22;
        engine.RunFor(1f);
        Assert.All(drivers, d => Assert.True(d.CarController!.lowBeamHeadLightsOn, $"{d.Name} drives dark at night"));

        static float Nearest(float v) => CityMetrics.LineCoordinate((int)MathF.Round((v + CityMetrics.GridHalf) / CityMetrics.BlockPitch));
    }
}
