using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Cidade.Game;
using Cidade.Game.Ai;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;
using Cidade.Platform.Navigation;
using Cidade.Platform.Physics;

namespace Cidade.Bench;

/// <summary>
/// The AI driver's own cost in the city with 50 AI cars: its per-frame call (targets and brake
/// zones) and its physics-step call (five rays, the way ahead, the stuck check, the inputs), per
/// car, on top of the vehicle's own step; the lane search it sometimes needs; and the search of
/// targets and brake zones as the 200 m sphere overlap it replaces.
/// </summary>
public static class AiBench
{
    public static int Run(string[] args)
    {
        int cars = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 50;
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        GameSetup.Install(engine, seed: 1, aiCars: cars);
        engine.Scenes.LoadNow(CityScene.Name);
        engine.RunFor(5f);
        var drivers = AIDriverRegistry.Of(engine).Drivers.ToList();
        var graph = NavigationWorld.Of(engine).Graph!;
        Console.WriteLine($"{drivers.Count} AI cars in the city");

        // How often the ways are planned in traffic: searches per car per physics step.
        int searches0 = graph.SearchCount;
        long steps0 = engine.Time.PhysicsStepCount;
        var wall = Stopwatch.StartNew();
        engine.RunFor(20f);
        double simMsPerStep = wall.Elapsed.TotalMilliseconds / (engine.Time.PhysicsStepCount - steps0);
        double searchesPerCarStep = (graph.SearchCount - searches0) / (double)drivers.Count / (engine.Time.PhysicsStepCount - steps0);

        const BindingFlags Hook = BindingFlags.Instance | BindingFlags.NonPublic;
        var updates = drivers.Select(d => typeof(VDX_AICarController).GetMethod("OnUpdate", Hook)!.CreateDelegate<Action>(d)).ToArray();
        var steps = drivers.Select(d => typeof(VDX_AICarController).GetMethod("OnPhysicsStep", Hook)!.CreateDelegate<Action>(d)).ToArray();
        double perFrame = Time(updates.Length, 400, () => { foreach (var u in updates) u(); });
        double perStep = Time(steps.Length, 400, () => { foreach (var s in steps) s(); });
        double rays = Time(drivers.Count, 400, () => { foreach (var d in drivers) d.ScanObstacles(); });
        double navigate = Time(drivers.Count, 400, () => { foreach (var d in drivers) d.Navigate(); });

        // One lane search between random places of the grid.
        var rng = new Random(3);
        var corners = new List<Vector3>();
        var ends = Enumerable.Range(0, 400).Select(_ => (
            new Vector3(rng.Next(-470, 470), 0f, CityMetrics.LineCoordinate(rng.Next(0, 13)) - 1.75f),
            new Vector3(CityMetrics.LineCoordinate(rng.Next(0, 13)) + 1.75f, 0f, rng.Next(-470, 470)))).ToArray();
        var sw = Stopwatch.StartNew();
        int found = 0;
        foreach (var (a, b) in ends) if (graph.TryFindPath(a, Vector3.UnitX, b, corners)) found++;
        double searchUs = sw.Elapsed.TotalMilliseconds * 1000.0 / ends.Length;

        // The search it replaces: every collider and trigger within 200 m of each car.
        var physics = PhysicsWorld.Of(engine);
        var hits = new List<Collider>();
        int collidersSeen = 0;
        double overlap = Time(drivers.Count, 20, () =>
        {
            foreach (var d in drivers)
            {
                physics.OverlapSphereNonAlloc(d.Transform.Position, d.detectorRadius, hits, triggers: QueryTriggers.Collide);
                collidersSeen += hits.Count;
                foreach (var c in hits)
                {
                    if (c.Transform.Root.SceneObject.Tag == d.targetTag) { }
                    _ = c.GetComponent<VDX_AIBrakeZone>();
                }
            }
        });
        double registry = Time(drivers.Count, 400, () => { foreach (var d in drivers) d.ScanSurroundings(); });

        Console.WriteLine($"AI per car per frame (targets, brake zones): {perFrame:F2} µs");
        Console.WriteLine($"AI per car per physics step: {perStep:F2} µs (obstacle rays {rays:F2} µs, navigation {navigate:F2} µs)");
        Console.WriteLine($"lane search: {searchUs:F1} µs each ({found} of {ends.Length} found); {searchesPerCarStep * 1000:F2} per car per 1000 steps in traffic = {searchUs * searchesPerCarStep:F3} µs per car per step");
        Console.WriteLine($"targets and brake zones: registries {registry:F2} µs per car, 200 m sphere overlap {overlap:F1} µs per car ({collidersSeen / (20.0 * drivers.Count):F0} colliders each)");
        Console.WriteLine($"whole simulation with {drivers.Count} AI cars: {simMsPerStep:F2} ms per physics step (wall)");
        return 0;
    }

    // Microseconds per item: `rounds` passes over `items` things after a warm-up.
    private static double Time(int items, int rounds, Action pass)
    {
        for (int i = 0; i < Math.Max(2, rounds / 10); i++) pass();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) pass();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / (rounds * Math.Max(items, 1));
    }
}
