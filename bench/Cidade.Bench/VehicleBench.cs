using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;

namespace Cidade.Bench;

/// <summary>
/// Cost of driving: N cars with wheels, controller, gearbox and assists on the flat test ground,
/// every frame exactly one 0.02 s physics step, single-threaded. The physics step (every
/// per-step call, the wheels and Jitter2) and the rest of the frame (interpolation, per-frame
/// calls, effects, wheel models; the interpolation also shown on its own) are timed apart and
/// reported per car, with the cars that touched another or left the ground; 500 steps are
/// measured in ten blocks and the fastest block counts (other work on a shared machine only ever
/// adds time). The bytes allocated are counted over those steps and over 500 more of steady
/// driving after them: the first include what each car makes once (its first gear change's click
/// and routine) and what the world grows once (Jitter2's lists of sweeping bodies). Beside them, in the same process and on the same ground, the
/// floor: <see cref="FloorCar"/>, the least a car can be, which tells how much of the figure the
/// world itself costs. With --json the last line is one JSON object with the figures at 100 and
/// 300 cars; with --allocations the types allocated in both stretches are listed; --threaded lets
/// the world use the cores (the per-body passes and the tyres' ground sensing; Jitter2 steps on one thread).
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
        using var allocations = args.Contains("--allocations") ? new AllocationTypes() : null;
        threaded = args.Contains("--threaded");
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
        }
        int floorCars = counts.Contains(100) ? 100 : counts.Max();
        var floor = Measure(floorCars, floor: true);
        double ratio = results[floorCars].StepUsPerCar / floor.StepUsPerCar;
        Console.WriteLine($"floor car ({floorCars}): step {floor.StepUsPerCar:F2} µs/car, frame {floor.FrameUsPerCar:F2} µs/car, {floor.BytesPerCarStep:F1} B/car/step, mean {floor.MeanKmh:F0} km/h; ratio {ratio:F2}");
        if (json)
        {
            var c = results[100];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"cars\":100,\"stepUsPerCar\":{c.StepUsPerCar:F2},\"frameUsPerCar\":{c.FrameUsPerCar:F2},\"floorStepUsPerCar\":{floor.StepUsPerCar:F2},\"ratio\":{ratio:F2},\"bytesPerCarStep\":{c.BytesPerCarStep:F1},\"cars300StepUsPerCar\":{results[300].StepUsPerCar:F2}}}"));
        }
        return 0;
    }

    private static bool threaded;
    private static List<string> timedAllocations = [], steadyAllocations = [];

    /// <summary>The figures of one count; <see cref="BytesPerCarStep"/> is steady driving's, <see cref="TimedBytesPerCarStep"/> the timed steps'.</summary>
    private readonly record struct Figures(double StepUsPerCar, double FrameUsPerCar, double InterpolateUsPerCar, double BytesPerCarStep, double TimedBytesPerCarStep, double MeanKmh, int CarsHit, int OffGround);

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
        var inputs = VDX_InputManager.TakeOverRecord();
        engine.Time.FixedDeltaTime = Step;
        engine.Frames(WarmupFrames, Step);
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
            bytes / (double)(Blocks * StepsPerBlock) / cars, kmh, hitCount, offGround);
    }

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
