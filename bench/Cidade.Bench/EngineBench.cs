/*
 * Fills an engine with small components, runs it in frames of 1/60 s of game time and prints what
 * one frame costs. Run first warms the loop up, then times each frame on its own and sorts the
 * times, so the median, the 95th percentile and the minimum can be read off by index. The counters
 * in the components are not read; they only give each call a body.
 */
using System.Diagnostics;
using Cidade.Platform.Core;

namespace Cidade.Bench;

/// <summary>
/// Cost of the loop itself: 10,000 components spread over 2,000 objects, a quarter of them
/// with a per-frame call, a quarter with a physics-step call, the rest passive.
/// </summary>
public static class EngineBench
{
    private sealed class Ticker : Component
    {
        public int Count;
        protected override void OnUpdate() => Count++;
    }

    private sealed class Stepper : Component
    {
        public int Count;
        protected override void OnPhysicsStep() => Count++;
    }

    private sealed class Passive : Component { }

    public static int Run(string[] args)
    {
        int components = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        int objects = components / 5;
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject(engine, $"obj{i}");
            for (int k = 0; k < 5; k++)
            {
                // Numbers the components on through all objects and takes the remainder by 4, so a
                // kind is not tied to a slot. Object 1 holds numbers 5 to 9 and gets kinds 1, 2,
                // 3, 0, 1.
                int kind = (i * 5 + k) % 4;
                if (kind == 0) o.AddComponent<Ticker>();
                else if (kind == 1) o.AddComponent<Stepper>();
                else o.AddComponent<Passive>();
            }
        }
        engine.Frames(120); // warm up (JIT, starts)
        const int frames = 2000;
        var samples = new double[frames];
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            engine.Frame(1f / 60f);
            samples[f] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"engine loop, {components} components on {objects} objects, 60 fps frames with 50 Hz physics");
        Console.WriteLine($"  median {samples[frames / 2]:F4} ms/frame, p95 {samples[frames * 95 / 100]:F4} ms, min {samples[0]:F4} ms");
        return 0;
    }
}
