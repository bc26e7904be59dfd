using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Cidade.Game;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Bench;

/// <summary>
/// What the AI cars cost in the city, headless and single-threaded, as a run of the game pays
/// it: the city with its traffic and the same city without any, built one after the other in
/// this process from the same seed, each run past its start (cars placed, code optimised by the
/// JIT), then timed over the same stretch of game time in blocks. A car's cost is the
/// difference of the two divided by the cars, per physics step and per frame, with the parts
/// it splits into: the per-step calls by type (AI driver, controller, wheel components…), the
/// wheels' ground sensing and forces (the world's pre-step listeners), Jitter2's step, the
/// write-back, contacts and triggers, and the frame. The fastest block of each part counts
/// (other work on a shared machine only ever adds time). With --json the last line is one JSON
/// object; `CARS --only` times that one city alone (0: the empty one), for a profiler, and with
/// --allocations lists what it allocates by type.
/// </summary>
public static class CityCarsBench
{
    private const float FrameTime = 1f / 60f;
    private const float WarmupSeconds = 8f;
    /// <summary>The throwaway run's length, s: long enough for the runtime to have optimised the code.</summary>
    private const float ThrowawaySeconds = 30f;
    private const int Blocks = 8;
    private const float BlockSeconds = 2.5f;
    /// <summary>The first stretch of a fresh process's city, s: the code not yet optimised, the cars settling.</summary>
    private const float ColdSeconds = 10f;

    public static int Run(string[] args)
    {
        bool json = args.Contains("--json");
        bool byType = args.Contains("--by-type");
        int cars = args.Where(a => !a.StartsWith("--")).Select(int.Parse).DefaultIfEmpty(20).First();
        if (args.Contains("--cold-child"))
        {
            var (stepUs, frameUs) = Cold(cars);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold {stepUs:R} {frameUs:R}"));
            return 0;
        }
        if (args.Contains("--only"))
        {
            // One city alone (0: the empty one), for a profiler to look at.
            FrameSplit.Calibrate();
            using var sampled = args.Contains("--allocations") ? new AllocationTypes() : null;
            allocations = sampled;
            var alone = Measure(cars);
            if (sampled is not null)
            {
                Console.WriteLine("allocated while timed, by type (sampled):");
                foreach (var line in sampled.Take()) Console.WriteLine(line);
            }
            Console.WriteLine($"city with {cars} AI cars: {alone[Part.Step]:F1} µs per physics step, {alone.FrameUs:F1} µs per frame besides");
            Console.WriteLine($"where the AI cars ended (a change that keeps the driving keeps this line): {alone.Ending}");
            return 0;
        }
        if (cars <= 0) { Console.WriteLine("the number of cars must be above 0"); return 2; }

        // The first seconds of a fresh process, each city in its own, before anything here has run.
        var coldEmpty = ColdInChild(0);
        var coldTraffic = ColdInChild(cars);
        double coldStep = (coldTraffic.StepUs - coldEmpty.StepUs) / cars, coldFrame = (coldTraffic.FrameUs - coldEmpty.FrameUs) / cars;

        // A throwaway run of the traffic first: the runtime optimises the code in the background
        // over the first tens of seconds (longer on a loaded machine), and whichever city came
        // first would pay for it.
        Measure(cars, warmupSeconds: ThrowawaySeconds, blocks: 1);
        FrameSplit.Calibrate();
        var empty = Measure(0);
        var traffic = Measure(cars);
        var perCar = traffic.Minus(empty, cars);
        // The same stretches of game time in the two cities, block by block.
        var paired = empty.BlockSteps.Zip(traffic.BlockSteps, (e, t) => (t - e) / cars).Order().ToList();
        double medianStep = paired.Count == 0 ? double.NaN : paired[paired.Count / 2];

        Console.WriteLine($"city with {cars} AI cars against the empty city, {Blocks} blocks of {BlockSeconds} s after {WarmupSeconds} s, fastest block");
        Console.WriteLine("part                                 empty µs/step   traffic µs/step   µs per car per step");
        foreach (var part in Part.All)
            Console.WriteLine($"{part.Name,-36} {empty[part],13:F1} {traffic[part],17:F1} {perCar[part],21:F2}");
        Console.WriteLine($"{"frame, per frame",-36} {empty.FrameUs,13:F1} {traffic.FrameUs,17:F1} {perCar.FrameUs,21:F2}");
        Console.WriteLine($"median block: {medianStep:F2} µs per car per step (blocks at the same game time in the two cities)");
        Console.WriteLine("each block, µs per step, empty / traffic: " + string.Join("  ", empty.BlockSteps.Zip(traffic.BlockSteps, (e, t) => $"{e:F0}/{t:F0}")));
        Console.WriteLine($"cold, the first {ColdSeconds} s of a fresh process: {coldStep:F2} µs per car per step, {coldFrame:F2} µs per car per frame besides"
            + $" (empty city {coldEmpty.StepUs:F1} µs per step, with the traffic {coldTraffic.StepUs:F1})");
        Console.WriteLine($"allocated: {(traffic.BytesPerStep - empty.BytesPerStep) / cars:F0} B per car per step (empty city {empty.BytesPerStep:F0} B per step); full collections while timed: {empty.FullCollections} / {traffic.FullCollections}");
        Console.WriteLine($"AI cars moving at the end: {traffic.Moving} of {cars}; collisions among them {traffic.Collisions}");
        if (byType)
        {
            Console.WriteLine("per-step calls by type, µs per step (empty / traffic):");
            foreach (var (type, us) in traffic.StepTypes.OrderByDescending(kv => kv.Value))
                Console.WriteLine($"  {type,-40} {empty.StepTypes.GetValueOrDefault(type),9:F1} {us,9:F1}");
            Console.WriteLine("per-frame calls by type, µs per frame (empty / traffic):");
            foreach (var (type, us) in traffic.FrameTypes.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"  {type,-40} {empty.FrameTypes.GetValueOrDefault(type),9:F1} {us,9:F1}");
        }
        if (json)
        {
            var parts = string.Join(",", Part.All.Where(p => p != Part.Step).Select(p =>
                string.Create(CultureInfo.InvariantCulture, $"\"{p.Key}\":{perCar[p]:F2}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"cars\":{cars},\"stepUsPerCar\":{perCar[Part.Step]:F2},\"medianStepUsPerCar\":{medianStep:F2},\"frameUsPerCar\":{perCar.FrameUs:F2},\"coldStepUsPerCar\":{coldStep:F2},\"coldFrameUsPerCar\":{coldFrame:F2},\"bytesPerCarStep\":{(traffic.BytesPerStep - empty.BytesPerStep) / cars:F0},\"emptyStepUs\":{empty[Part.Step]:F1},\"trafficStepUs\":{traffic[Part.Step]:F1},\"stepSplitUsPerCar\":{{{parts}}}}}"));
        }
        return 0;
    }

    /// <summary>One of the parts a physics step is split into.</summary>
    private sealed record Part(string Name, string Key)
    {
        public static readonly Part Step = new("whole physics step", "step");
        public static readonly Part Ai = new("  AI drivers' per-step calls", "aiDriver");
        public static readonly Part Vehicle = new("  vehicles' per-step calls", "vehicleCalls");
        public static readonly Part OtherCalls = new("  other per-step calls and routines", "otherCalls");
        public static readonly Part Prepare = new("  world: taking in, pre-step (wheels)", "prepareAndWheels");
        public static readonly Part Simulate = new("  world: Jitter2 step", "jitter");
        public static readonly Part WriteBack = new("  world: write-back, joints", "writeBack");
        public static readonly Part Events = new("  world: contacts, triggers, calls", "contactsAndTriggers");
        public static readonly Part[] All = [Step, Ai, Vehicle, OtherCalls, Prepare, Simulate, WriteBack, Events];
    }

    private sealed class Figures
    {
        public readonly Dictionary<Part, double> Us = new();
        public double FrameUs;
        public Dictionary<string, double> StepTypes = new(), FrameTypes = new();
        public int Moving, Collisions;
        /// <summary>The whole step of each plain block, µs per step, in order.</summary>
        public readonly List<double> BlockSteps = new();
        /// <summary>Bytes allocated per physics step (the fewest of the plain blocks), and the full collections during them.</summary>
        public double BytesPerStep = double.MaxValue;
        public int FullCollections;
        /// <summary>Every AI car's final position, waypoint and lap, in the order they were enabled.</summary>
        public string Ending = "";

        public double this[Part p] => Us.GetValueOrDefault(p);

        public Figures Minus(Figures other, int cars)
        {
            var f = new Figures { FrameUs = (FrameUs - other.FrameUs) / cars };
            foreach (var p in Part.All) f.Us[p] = (this[p] - other[p]) / cars;
            return f;
        }
    }

    /// <summary>Builds the city with <paramref name="cars"/> AI cars, runs it past its start, then times it.</summary>
    private static Figures Measure(int cars, float warmupSeconds = WarmupSeconds, int blocks = Blocks)
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        GameSetup.Install(engine, seed: 1, aiCars: cars);
        engine.Scenes.LoadNow(CityScene.Name);
        engine.RunFor(warmupSeconds, FrameTime);
        return TimeBlocks(engine, blocks);
    }

    // Apart from the build and the warm-up, so a profiler can tell the timed frames from the rest.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Figures TimeBlocks(Engine engine, int blocks)
    {
        var physics = PhysicsWorld.Of(engine);
        var timer = new StepTimer();
        var probe = new WorldProbe(physics);
        var best = new Figures();
        foreach (var p in Part.All) best.Us[p] = double.MaxValue;
        best.FrameUs = double.MaxValue;
        double bestCalls = double.MaxValue;
        int frames = (int)MathF.Round(BlockSeconds / FrameTime);
        // Plain blocks and blocks with every call timed by its type, taken in turn: the probes
        // cost something per call, so the whole step and the frame come from the plain ones.
        for (int b = 0; b < 2 * blocks; b++)
        {
            bool split = b % 2 == 1;
            engine.CallTimer = split ? timer : null;
            timer.Clear();
            probe.Clear();
            long steps0 = engine.Time.PhysicsStepCount;
            long stepTicks0 = engine.PhysicsStepTicks;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            int gen2 = GC.CollectionCount(2);
            long wall0 = Stopwatch.GetTimestamp();
            allocations?.Start();
            for (int i = 0; i < frames; i++) engine.Frame(FrameTime);
            allocations?.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            double wallUs = Us(Stopwatch.GetTimestamp() - wall0);
            long steps = engine.Time.PhysicsStepCount - steps0;
            double stepsUs = Us(engine.PhysicsStepTicks - stepTicks0);
            double Per(double us) => us / steps;
            if (!split)
            {
                Min(best, Part.Step, Per(stepsUs));
                best.BlockSteps.Add(Per(stepsUs));
                best.BytesPerStep = Math.Min(best.BytesPerStep, bytes / (double)steps);
                best.FullCollections += GC.CollectionCount(2) - gen2;
                Min(best, Part.Prepare, Per(probe.PrepareUs));
                Min(best, Part.Simulate, Per(probe.SimulateUs));
                Min(best, Part.WriteBack, Per(probe.WriteBackUs));
                Min(best, Part.Events, Per(probe.EventsUs));
                best.FrameUs = Math.Min(best.FrameUs, (wallUs - stepsUs) / frames);
                continue;
            }
            double ai = Per(timer.Physics("Ai")), vehicle = Per(timer.Physics("Vehicle")), other = Per(timer.Physics(null));
            Min(best, Part.Ai, ai);
            Min(best, Part.Vehicle, vehicle);
            Min(best, Part.OtherCalls, other);
            if (ai + vehicle + other < bestCalls)
            {
                bestCalls = ai + vehicle + other;
                best.StepTypes = timer.ByType(physicsPhase: true, steps);
                best.FrameTypes = timer.ByType(physicsPhase: false, frames);
            }
        }
        engine.CallTimer = null;
        probe.Dispose();
        best.Ending = string.Join(" ", Cidade.Game.Ai.AIDriverRegistry.Of(engine).Drivers.Select(d =>
            string.Create(CultureInfo.InvariantCulture, $"({d.Transform.Position.X:F3},{d.Transform.Position.Z:F3} w{d.currentWaypointIndex} l{d.lap})")));
        if (engine.FindFirst<Cidade.Game.Ai.AITrafficStats>() is { } stats)
        {
            best.Moving = stats.Moving;
            best.Collisions = stats.Collisions;
        }
        return best;
    }

    /// <summary>The city from its load on, <see cref="ColdSeconds"/> of it: µs per physics step and per frame besides.</summary>
    private static (double StepUs, double FrameUs) Cold(int cars)
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        GameSetup.Install(engine, seed: 1, aiCars: cars);
        engine.Scenes.LoadNow(CityScene.Name);
        long steps0 = engine.Time.PhysicsStepCount, ticks0 = engine.PhysicsStepTicks, frames0 = engine.Time.FrameCount;
        long wall0 = Stopwatch.GetTimestamp();
        engine.RunFor(ColdSeconds, FrameTime);
        double wallUs = Us(Stopwatch.GetTimestamp() - wall0), stepsUs = Us(engine.PhysicsStepTicks - ticks0);
        long steps = engine.Time.PhysicsStepCount - steps0, frames = engine.Time.FrameCount - frames0;
        return (stepsUs / Math.Max(steps, 1), (wallUs - stepsUs) / Math.Max(frames, 1));
    }

    /// <summary>Runs <see cref="Cold"/> in a new process of this benchmark, so nothing is compiled or cached yet.</summary>
    private static (double StepUs, double FrameUs) ColdInChild(int cars)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as `dotnet Cidade.Bench.dll`, the child needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(typeof(CityCarsBench).Assembly.Location);
        foreach (var a in new[] { "city-cars", cars.ToString(CultureInfo.InvariantCulture), "--cold-child" }) info.ArgumentList.Add(a);
        using var child = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}");
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("cold ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the cold run of {cars} cars printed no figures (exit {child.ExitCode})");
        var f = line.Split(' ');
        return (double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture));
    }

    private static AllocationTypes? allocations;

    private static void Min(Figures f, Part p, double us) => f.Us[p] = Math.Min(f.Us[p], us);

    private static double Us(double ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>Adds up the world's own step timings after every step.</summary>
    private sealed class WorldProbe : IDisposable
    {
        private readonly PhysicsWorld world;
        public double PrepareUs, SimulateUs, WriteBackUs, EventsUs;
        public double WorldUs => PrepareUs + SimulateUs + WriteBackUs + EventsUs;

        public WorldProbe(PhysicsWorld world)
        {
            this.world = world;
            world.PostStep += OnPost;
        }

        private void OnPost(float _)
        {
            var t = world.LastStepTimings;
            PrepareUs += t.Prepare * 1000;
            SimulateUs += t.Simulate * 1000;
            WriteBackUs += t.WriteBack * 1000;
            EventsUs += t.Events * 1000;
        }

        public void Clear() => PrepareUs = SimulateUs = WriteBackUs = EventsUs = 0;

        public void Dispose() => world.PostStep -= OnPost;
    }

    /// <summary>Each component call timed by its type, the per-step calls apart from the frame's.</summary>
    private sealed class StepTimer : ICallTimer
    {
        private readonly Dictionary<Type, (long Ticks, long Calls)> step = new(), frame = new();

        public void Record(Component owner, LoopPhase phase, long t)
        {
            var into = phase == LoopPhase.Physics ? step : frame;
            ref var v = ref CollectionsMarshal.GetValueRefOrAddDefault(into, owner.GetType(), out _);
            v = (v.Ticks + t, v.Calls + 1);
        }

        public void Clear()
        {
            step.Clear();
            frame.Clear();
        }

        /// <summary>µs of the per-step calls of the types <see cref="AreaOf"/> puts in <paramref name="area"/> (null: all others), less the probes' own cost.</summary>
        public double Physics(string? area)
        {
            double sum = 0;
            foreach (var (type, (t, calls)) in step)
                if (AreaOf(type) == area) sum += Math.Max(0.0, t - calls * FrameSplit.InsideTicks);
            return Us(sum);
        }

        private static string? AreaOf(Type t) =>
            t.Namespace == "Cidade.Game.Ai" ? "Ai"
            : t.Namespace is "Cidade.Game.Vehicle" or "Cidade.Game.VehicleBody" ? "Vehicle"
            : null;

        public Dictionary<string, double> ByType(bool physicsPhase, long per)
        {
            var d = new Dictionary<string, double>();
            foreach (var (type, (t, calls)) in physicsPhase ? step : frame)
                d[type.Name] = d.GetValueOrDefault(type.Name) + Us(Math.Max(0.0, t - calls * FrameSplit.InsideTicks)) / per;
            return d;
        }
    }
}
