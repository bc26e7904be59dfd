using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.Scenarios;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;

namespace Cidade.Bench;

/// <summary>
/// Cost of driving: N cars with wheels, controller, gearbox and assists on the flat test ground,
/// every frame exactly one 0.02 s physics step, single-threaded. The physics step (every
/// per-step call, the wheels and Jitter2) and the rest of the frame (interpolation, per-frame
/// calls, effects, wheel models; the interpolation also shown on its own, and the whole split
/// into its parts call by call, see SplitFrame) are timed apart and reported per car, with the
/// cars that touched another or left the ground; 500 steps are measured in ten blocks and the
/// fastest block counts (other work on a shared machine only ever adds time). The bytes
/// allocated are counted over those steps and over 500 of steady driving after the split: the
/// first include what each car makes once (its first gear change's click and routine) and what
/// the world grows once (Jitter2's lists of sweeping bodies). Beside them, in the same process
/// and on the same ground, the floor: <see cref="FloorCar"/>, the least a car can be, which
/// tells how much of the figure the world itself costs. A chase camera follows the first car, as
/// in play; --no-camera leaves it out, so every car counts as seen. With --json the last line is
/// one JSON object with the figures at 100 and 300 cars; with --allocations the types allocated
/// in the timed steps and in steady driving are listed; with --by-type the frame's parts are
/// listed by the types that spend them; with --step-split the physics step is split the same way
/// (its per-step calls by type, and the world's own parts, see <see cref="StepSplit"/>); --threaded lets the world use the cores (the per-body
/// passes and the tyres' ground sensing; Jitter2 steps on one thread).
/// </summary>
public static class VehicleBench
{
    private const int WarmupFrames = 90;
    private const int Blocks = 10, StepsPerBlock = 50;
    /// <summary>Steps of steady driving after the timed ones, over which the bytes per step are counted.</summary>
    private const int SteadySteps = 500;
    private const float Step = 0.02f;
    /// <summary>Between neighbours of a block, and between the starts of two blocks (along z), m.</summary>
    private const float Spacing = 12f, BlockGap = 500f;
    /// <summary>The blocks' middle across the ground: the steering's weave carries every car some 30 to 100 m toward +x.</summary>
    private const float StartX = -60f;

    public static int Run(string[] args)
    {
        bool json = args.Contains("--json");
        bool byType = args.Contains("--by-type");
        using var allocations = args.Contains("--allocations") ? new AllocationTypes() : null;
        threaded = args.Contains("--threaded");
        noCamera = args.Contains("--no-camera");
        stepSplit = args.Contains("--step-split");
        var counts = args.Where(a => !a.StartsWith("--")).Select(int.Parse).ToList();
        if (counts.Count == 0) counts = [1, 10, 100, 300];
        if (json)
        {
            if (!counts.Contains(100)) counts.Add(100);
            if (!counts.Contains(300)) counts.Add(300);
        }
        if (threaded) Console.WriteLine("multi-threaded");
        // A throwaway run first, so every count is measured with the code already optimised by
        // the JIT (otherwise whichever count comes first pays for it).
        Measure(20, floor: false);
        Measure(20, floor: true);
        FrameSplit.Calibrate();
        Console.WriteLine("cars  step µs/car  frame µs/car (interpolation)  B/car/step (timed)  mean km/h  hit  off ground");
        var results = new Dictionary<int, Figures>();
        foreach (int n in counts)
        {
            var f = Measure(n, floor: false, allocations);
            results[n] = f;
            Console.WriteLine($"{n,4}  {f.StepUsPerCar,11:F2}  {f.FrameUsPerCar,12:F2} ({f.InterpolateUsPerCar,5:F2})        {f.BytesPerCarStep,10:F1} ({f.TimedBytesPerCarStep,5:F1})  {f.MeanKmh,9:F0}  {f.CarsHit,3}  {f.OffGround,10}");
            if (allocations is not null)
            {
                Console.WriteLine("  allocated while timed:");
                foreach (var line in timedAllocations) Console.WriteLine(line);
                Console.WriteLine("  allocated in steady driving:");
                foreach (var line in steadyAllocations) Console.WriteLine(line);
            }
            if (f.Split is { } split) PrintSplit(split, byType);
            if (f.Steps is { } steps) PrintSteps(steps);
        }
        int floorCars = counts.Contains(100) ? 100 : counts.Max();
        var floor = Measure(floorCars, floor: true);
        double ratio = results[floorCars].StepUsPerCar / floor.StepUsPerCar;
        Console.WriteLine($"floor car ({floorCars}): step {floor.StepUsPerCar:F2} µs/car, frame {floor.FrameUsPerCar:F2} µs/car, {floor.BytesPerCarStep:F1} B/car/step, mean {floor.MeanKmh:F0} km/h; ratio {ratio:F2}");
        if (json)
        {
            var c = results[100];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"cars\":100,\"stepUsPerCar\":{c.StepUsPerCar:F2},\"frameUsPerCar\":{c.FrameUsPerCar:F2},\"floorStepUsPerCar\":{floor.StepUsPerCar:F2},\"ratio\":{ratio:F2},\"bytesPerCarStep\":{c.BytesPerCarStep:F1},\"cars300StepUsPerCar\":{results[300].StepUsPerCar:F2},\"frameSplitUsPerCar\":{SplitJson(c.Split!)}}}"));
        }
        return 0;
    }

    private static bool threaded, stepSplit;
    private static List<string> timedAllocations = [], steadyAllocations = [];
    /// <summary>No camera at all, as a headless run without a view: every car counts as seen and is worked out in full.</summary>
    private static bool noCamera;

    /// <summary>The player's view: a camera with the ears on it, 6.5 m behind and 2.3 m above a car, looking just over it.</summary>
    private sealed class ChaseCamera : Component
    {
        private Transform target = null!;

        public static void Follow(Engine engine, Transform car)
        {
            var o = new SceneObject(engine, "Chase Camera");
            o.AddComponent<Platform.Rendering.Camera>();
            o.AddComponent<Platform.Audio.AudioListener>();
            o.AddComponent<ChaseCamera>().target = car;
        }

        protected override void OnLateUpdate()
        {
            var flat = target.Forward with { Y = 0f };
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            Transform.Position = target.Position - flat * 6.5f + Vector3.UnitY * 2.3f;
            Transform.LookAt(target.Position + Vector3.UnitY * 1f + flat * 4f);
        }
    }

    /// <summary>Stands for the sound device: it takes every block the mixer makes, so the loudest voices are mixed.</summary>
    private sealed class DeviceSink : Platform.Audio.IAudioSink
    {
        public long Frames;
        public void Write(ReadOnlySpan<float> stereo) => Frames += stereo.Length / 2;
    }

    private static void PrintSplit(Split split, bool byType)
    {
        Console.WriteLine("      frame, timed call by call (µs/car): " + string.Join(", ", split.Parts.Select(p => $"{p.Key} {p.Value:F2}")) + $"; in all {split.TotalUsPerCar:F2}; a sound device mixing the loudest voices adds {split.MixingUsPerCar:F2}");
        if (!byType) return;
        foreach (var (type, us, calls) in split.Types.Where(t => t.Us >= 0.005))
            Console.WriteLine($"        {type.Name,-28} {us,6:F2} µs/car  {calls,6:F2} calls/car  ({FrameSplit.PartOf(type) ?? "rest"})");
    }

    private static string SplitJson(Split split) => "{" + string.Join(",", split.Parts.Select(p =>
        string.Create(CultureInfo.InvariantCulture, $"\"{JsonKey(p.Key)}\":{p.Value:F2}"))) + "}"
        + string.Create(CultureInfo.InvariantCulture, $",\"mixingUsPerCar\":{split.MixingUsPerCar:F2}");

    /// <summary>"wheel models" → "wheelModels", "driver &amp; dials" → "driverAndDials".</summary>
    private static string JsonKey(string part)
    {
        var words = part.Replace("&", "and").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words[0] + string.Concat(words.Skip(1).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    /// <summary>The figures of one count; <see cref="BytesPerCarStep"/> is steady driving's, <see cref="TimedBytesPerCarStep"/> the timed steps'.</summary>
    private readonly record struct Figures(double StepUsPerCar, double FrameUsPerCar, double InterpolateUsPerCar, double BytesPerCarStep, double TimedBytesPerCarStep, double MeanKmh, int CarsHit, int OffGround, Split? Split, Steps? Steps);

    /// <summary>Marks a car that touched another body (not the ground) at any time in the run.</summary>
    private sealed class HitCounter : Component, Platform.Physics.ICollisionHandler
    {
        public bool Hit;

        public void OnCollisionEnter(Platform.Physics.Collision collision)
        {
            if (collision.OtherRigidBody is { } other && !ReferenceEquals(other.Transform.Root, Transform.Root)) Hit = true;
        }
    }

    private static Figures Measure(int cars, bool floor, AllocationTypes? allocations = null)
    {
        using var world = new DrivingWorld();
        var engine = world.Engine;
        // First in the per-step calls, so it marks the start of the physics phase.
        var clock = new SceneObject(engine, "Step Clock").AddComponent<StepClock>();
        clock.Inner = engine.Physics!;
        engine.Physics = clock;
        world.Physics.MultiThreaded = threaded;
        using var stepProbe = stepSplit && !floor ? new StepSplit(world.Physics) : null;
        VehicleContent.Register(engine);
        var templates = VehicleTemplates.All;
        // One block of cars for each model, the blocks far apart along the ground. Every car takes
        // the same input, so the cars of a block are one car copied side by side: they keep their
        // distances whatever the steering does, and no two blocks' weaving paths can meet. A
        // crash would otherwise be measured as driving (a car's first hit sets up its dents), so
        // the bench counts the cars that touched another and the cars that left the ground.
        int models = floor ? 1 : templates.Count;
        int side = (int)MathF.Ceiling(MathF.Sqrt((cars + models - 1) / models));
        var bodies = new List<Platform.Physics.RigidBody>();
        var hits = new List<HitCounter>();
        for (int i = 0; i < cars; i++)
        {
            int model = i % models, k = i / models;
            var pos = new Vector3(StartX + (k % side - (side - 1) / 2f) * Spacing, 0.4f, model * BlockGap + (k / side) * Spacing);
            var o = floor ? FloorCar.Spawn(engine, pos) : engine.Instantiate(templates[model], pos, Quaternion.Identity);
            bodies.Add(o.GetComponent<Platform.Physics.RigidBody>()!);
            hits.Add(o.AddComponent<HitCounter>());
        }
        // As in play: a chase camera behind the first car, carrying the ears. What no camera
        // sees may cost less, as in the game. No sound device takes the mix (as in a headless
        // run): mixing the loudest voices is a cost of the frame bounded by the voice budget,
        // not by the cars, and is measured on its own below.
        if (!floor && !noCamera) ChaseCamera.Follow(engine, bodies[0].Transform);
        var inputs = VDX_InputManager.TakeOverRecord();
        engine.Time.FixedDeltaTime = Step;
        engine.Frames(WarmupFrames, Step);
        // After the warm-up: the drivers' figures show (and their animators listen) once the cars start.
        stepProbe?.ListenLast();
        allocations?.Start();

        var blockStep = new double[Blocks];
        var blockFrame = new double[Blocks];
        var blockInterpolate = new double[Blocks];
        long bytes = 0;
        int s = 0;
        for (int b = 0; b < Blocks; b++)
        {
            long frameTicks = 0;
            clock.StepTicks = 0;
            clock.InterpolateTicks = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < StepsPerBlock; k++, s++)
            {
                float throttle = 0.6f, steer = MathF.Sin(s * 0.01f) * 0.2f;
                inputs.throttleInput = throttle;
                inputs.steerInput = steer;
                FloorCar.Throttle = throttle;
                FloorCar.Steer = steer;
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(Step);
                frameTicks += Stopwatch.GetTimestamp() - t0;
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            blockStep[b] = Us(clock.StepTicks) / StepsPerBlock / cars;
            blockFrame[b] = Us(frameTicks - clock.StepTicks) / StepsPerBlock / cars;
            blockInterpolate[b] = Us(clock.InterpolateTicks) / StepsPerBlock / cars;
        }
        // Only the measured steps: not the figures below, nor the world's teardown.
        allocations?.Stop();
        timedAllocations = allocations?.Take() ?? [];
        double kmh = bodies.Average(rb => rb.Velocity.Length()) * 3.6;
        int offGround = bodies.Count(rb => !world.IsOverGround(rb.Transform.Position));
        int hitCount = hits.Count(h => h.Hit);
        var split = floor ? null : SplitFrame(engine, clock, inputs, cars, ref s);
        var steps = stepProbe is null ? null : SplitSteps(engine, clock, stepProbe, inputs, cars, ref s);

        // Steady driving: the same input carried on, every car long past its first gear change.
        allocations?.Start();
        long steadyBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < SteadySteps; k++, s++)
        {
            float throttle = 0.6f, steer = MathF.Sin(s * 0.01f) * 0.2f;
            inputs.throttleInput = throttle;
            inputs.steerInput = steer;
            FloorCar.Throttle = throttle;
            FloorCar.Steer = steer;
            engine.Frame(Step);
        }
        long steadyBytes = GC.GetAllocatedBytesForCurrentThread() - steadyBefore;
        allocations?.Stop();
        steadyAllocations = allocations?.Take() ?? [];
        return new Figures(blockStep.Min(), blockFrame.Min(), blockInterpolate.Min(), steadyBytes / (double)SteadySteps / cars,
            bytes / (double)(Blocks * StepsPerBlock) / cars, kmh, hitCount, offGround, split, steps);
    }

    /// <summary>
    /// The frame once more, in blocks of three kinds taken in turn: every call timed by its
    /// type; plain; plain with a sound device taking the mix. The probes cost time of their own,
    /// inside the spans they time (one clock read, taken back out of each call) and around them
    /// (a dictionary update, which no figure here includes), so the plain blocks give the total
    /// and the timed ones its parts, µs per car per frame: interpolation, the
    /// <see cref="FrameSplit.Parts"/>, each type, and the rest. The device's blocks less the
    /// plain ones are the mixing of the loudest voices.
    /// </summary>
    private static Split SplitFrame(Engine engine, StepClock clock, VDX_Inputs inputs, int cars, ref int s)
    {
        var timer = new FrameSplit();
        var mixer = Platform.Audio.AudioMixer.Of(engine);
        var device = new DeviceSink();
        double perCar = 1.0 / StepsPerBlock / cars;
        double bestPlain = double.MaxValue, bestTimed = double.MaxValue, bestHeard = double.MaxValue, interpolation = double.MaxValue;
        List<(Type Type, double Us, double CallsPerCar)> types = [];
        for (int b = 0; b < 3 * Blocks; b++)
        {
            int kind = b % 3;
            engine.CallTimer = kind == 0 ? timer : null;
            if (kind == 2) mixer.AddSink(device);
            timer.Clear();
            long frameTicks = 0;
            clock.StepTicks = 0;
            clock.InterpolateTicks = 0;
            for (int k = 0; k < StepsPerBlock; k++, s++)
            {
                inputs.throttleInput = 0.6f;
                inputs.steerInput = MathF.Sin(s * 0.01f) * 0.2f;
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(Step);
                frameTicks += Stopwatch.GetTimestamp() - t0;
            }
            mixer.RemoveSink(device);
            double frame = Us(frameTicks - clock.StepTicks) * perCar;
            interpolation = Math.Min(interpolation, Us(clock.InterpolateTicks) * perCar);
            if (kind == 1) bestPlain = Math.Min(bestPlain, frame);
            if (kind == 2) bestHeard = Math.Min(bestHeard, frame);
            if (kind != 0 || frame >= bestTimed) continue;
            bestTimed = frame;
            types = timer.Types().Select(t => (t.Type, Us: Us((long)t.Ticks) * perCar, CallsPerCar: t.Calls * perCar)).OrderByDescending(t => t.Us).ToList();
        }
        engine.CallTimer = null;
        var parts = new Dictionary<string, double> { ["interpolation"] = interpolation };
        foreach (var p in FrameSplit.Parts) parts[p] = types.Where(t => FrameSplit.PartOf(t.Type) == p).Sum(t => t.Us);
        parts["rest"] = Math.Max(0.0, bestPlain - parts.Values.Sum());
        return new Split(bestPlain, parts, types, Math.Max(0.0, bestHeard - bestPlain));
    }

    /// <summary>
    /// The physics step once more, in blocks taken in turn: every per-step call timed by its type
    /// (with the world's parts), and plain. µs per car per step; the timed block with the
    /// smallest step gives the parts, the plain ones the whole.
    /// </summary>
    private static Steps SplitSteps(Engine engine, StepClock clock, StepSplit probe, VDX_Inputs inputs, int cars, ref int s)
    {
        double perCar = 1.0 / StepsPerBlock / cars;
        double bestPlain = double.MaxValue, bestTimed = double.MaxValue;
        var parts = new Dictionary<string, double>();
        List<(Type Type, double Us)> types = [];
        for (int b = 0; b < 2 * Blocks; b++)
        {
            bool timed = b % 2 == 0;
            engine.CallTimer = timed ? probe : null;
            probe.Clear();
            clock.StepTicks = 0;
            for (int k = 0; k < StepsPerBlock; k++, s++)
            {
                inputs.throttleInput = 0.6f;
                inputs.steerInput = MathF.Sin(s * 0.01f) * 0.2f;
                engine.Frame(Step);
            }
            double step = Us(clock.StepTicks) * perCar;
            if (!timed) { bestPlain = Math.Min(bestPlain, step); continue; }
            if (step >= bestTimed) continue;
            bestTimed = step;
            types = probe.Types().Select(t => (t.Type, Us: Us((long)t.Ticks) * perCar)).OrderByDescending(t => t.Us).ToList();
            double pre = Us(probe.PreStepTicks) * perCar;
            parts["calls"] = types.Sum(t => t.Us);
            parts["pre-step listeners"] = pre;
            parts["preparing the rest"] = Math.Max(0.0, probe.PrepareMs * 1000 * perCar - pre);
            parts["Jitter2 with wheels"] = probe.SimulateMs * 1000 * perCar;
            parts["write-back"] = probe.WriteBackMs * 1000 * perCar;
            parts["contacts & triggers"] = probe.EventsMs * 1000 * perCar;
        }
        engine.CallTimer = null;
        return new Steps(bestPlain, parts, types);
    }

    private sealed record Steps(double TotalUsPerCar, Dictionary<string, double> Parts, List<(Type Type, double Us)> Types);

    private static void PrintSteps(Steps steps)
    {
        Console.WriteLine($"      step, timed call by call (µs/car): " + string.Join(", ", steps.Parts.Select(p => $"{p.Key} {p.Value:F2}")) + $"; plain step {steps.TotalUsPerCar:F2}");
        foreach (var (type, us) in steps.Types.Where(t => t.Us >= 0.005))
            Console.WriteLine($"        {type.Name,-28} {us,6:F2} µs/car");
    }

    private sealed record Split(double TotalUsPerCar, Dictionary<string, double> Parts, List<(Type Type, double Us, double CallsPerCar)> Types, double MixingUsPerCar);

    private static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// Times the physics phase of each frame: its per-step call comes first, and it stands in
    /// for the engine's physics so it sees the world's step end.
    /// </summary>
    private sealed class StepClock : Component, IPhysicsSimulation
    {
        public IPhysicsSimulation Inner = null!;
        public long StepTicks;
        private long start;

        protected override void OnPhysicsStep() => start = Stopwatch.GetTimestamp();

        public void Step(float stepTime)
        {
            Inner.Step(stepTime);
            StepTicks += Stopwatch.GetTimestamp() - start;
        }

        public long InterpolateTicks;

        public void Interpolate(float alpha)
        {
            long t0 = Stopwatch.GetTimestamp();
            Inner.Interpolate(alpha);
            InterpolateTicks += Stopwatch.GetTimestamp() - t0;
        }
    }
}
