/*
 * Times the physics of the built city and writes the figures to the test output, with no assertion
 * on them. Each run builds a new engine and measures in a fixed order: build, first step, settled
 * props, an eighth of them pushed, then all thrown. The order matters, since each stage starts
 * from the state the last one left.
 */
using System.Diagnostics;
using System.Numerics;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Xunit.Abstractions;

namespace Cidade.Game.Tests.Content;

public class ZzExploreTests(ITestOutputHelper output)
{
    [Fact]
    public void Measure()
    {
        for (int run = 0; run < 4; run++)
        {
            using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
            var w = Stopwatch.StartNew();
            CityScene.Build(engine, 7);
            double build = w.Elapsed.TotalMilliseconds;
            var world = PhysicsWorld.Of(engine);
            w.Restart();
            engine.Frames(1, 0.02f);
            double first = w.Elapsed.TotalMilliseconds;
            engine.Frames(200, 0.02f);
            w.Restart();
            for (int i = 0; i < 100; i++) world.Step(0.02f);
            double asleep = w.Elapsed.TotalMilliseconds / 100;
            var props = engine.FindAll<LooseProp>().Select(p => p.GetComponent<RigidBody>()!).ToList();
            // Takes every eighth prop: of 40 props, those at 0, 8, 16, 24 and 32.
            var movers = props.Where((_, i) => i % 8 == 0).ToList();
            int awake = 0;
            double moving = 0;
            for (int k = 0; k < 5; k++)
            {
                // Pushed anew each round, because props slow down and may fall asleep during the
                // 20 steps.
                foreach (var m in movers) m.Velocity = new Vector3(3f, 1f, 1f);
                w.Restart();
                for (int i = 0; i < 20; i++) world.Step(0.02f);
                // Five rounds of 20 steps make 100, so these shares add up to the mean time per
                // step.
                moving += w.Elapsed.TotalMilliseconds / 100;
                awake = Math.Min(awake == 0 ? 99 : awake, props.Count(p => !p.IsSleeping));
            }
            foreach (var m in props) m.Velocity = new Vector3(1f, 3f, 0f);
            w.Restart();
            for (int i = 0; i < 50; i++) world.Step(0.02f);
            double all = w.Elapsed.TotalMilliseconds / 50;
            output.WriteLine($"run {run}: build {build:0} ms, first step {first:0.0} ms, asleep {asleep:0.000} ms/step, {movers.Count} moving ({awake} awake) {moving:0.000} ms/step, all {props.Count} thrown {all:0.000} ms/step; colliders {world.ColliderCount}, objects {engine.ObjectCount}");
        }
    }
}
