/*
 * Writes a time series of one AI car's state in the city to a text file, for reading by eye; it
 * asserts nothing. Environment variables choose the car, the length, the interval and the start,
 * and each has a default. The run uses seed 1 like the soak test, and each row is taken after the
 * engine has advanced by one interval.
 */
using System.Globalization;
using Cidade.Game.Ai;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;
using Cidade.Platform.Navigation;

namespace Cidade.Game.Tests.Ai;

public sealed class ZzDebugTrace
{
    [Fact]
    public void Trace()
    {
        var who = Environment.GetEnvironmentVariable("TRACE_CAR") ?? "AI_19";
        float secs = float.Parse(Environment.GetEnvironmentVariable("TRACE_SECS") ?? "120", CultureInfo.InvariantCulture);
        float every = float.Parse(Environment.GetEnvironmentVariable("TRACE_EVERY") ?? "2", CultureInfo.InvariantCulture);
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(CityScene.Name);
        // The added underscore makes the number match whole: AI_1 alone would also match a name
        // starting with AI_19_. First throws if no driver matches.
        var d = AIDriverRegistry.Of(engine).Drivers.First(x => x.Name.StartsWith(who + "_"));
        var graph = NavigationWorld.Of(engine).Graph;
        using var w = new StreamWriter("/tmp/i18_trace.txt");
        // Simulated without output, so rows start one interval after TRACE_FROM. With the defaults
        // that gives 60 rows, from 2 s to 120 s.
        engine.RunFor(float.Parse(Environment.GetEnvironmentVariable("TRACE_FROM") ?? "0", CultureInfo.InvariantCulture));
        for (float t = 0; t < secs; t += every)
        {
            engine.RunFor(every);
            var p = d.Transform.Position;
            // Per wheel, the name and height of the collider it touches, or "air" when it has no
            // wheel collider or no ground hit.
            var ws = string.Join(" ", d.CarController!.AllWheelColliders.Select(x => x.WheelCollider is { } wc && wc.GetGroundHit(out var gh) ? $"{gh.Collider?.Name}:{gh.Point.Y:0.00}" : "air"));
            var c = d.CarController!;
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t {engine.Time.FrameTime:0.0} wp {d.currentWaypointIndex} ({d.waypointsContainer!.waypoints[d.currentWaypointIndex].Transform.Position}) at ({p.X:0.0}, {p.Y:0.00}, {p.Z:0.0}) fwd {d.Transform.Forward} {c.speed:0.0} km/h g{c.currentGear} dir {c.direction} thr {c.throttleInput:0.00} brk {c.brakeInput:0.00} hb {c.handbrakeInput:0.00} st {c.steerInput:0.00} obs {d.obstacleSteer:0.00} stuck {d.stuckTimer:0.0}/{d.stuckRecovery} corner {d.navigator!.steeringTarget} path {d.navigator.hasPath} mesh {d.navigator.isOnNavMesh} zone {d.targetBrake?.Name} obstacle {d.obstacle?.Name}/{d.obstacle?.Transform.Root.Name} wheels {ws} body {d.CarController!.Rigid!.Velocity}"));
        }
    }
}
