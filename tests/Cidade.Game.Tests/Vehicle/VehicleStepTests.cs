using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Animation;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>What the vehicle's step may not do however it is made faster: allocate, or depend on threads.</summary>
[Collection(DrivingCollection.Name)]
public sealed class VehicleStepTests
{
    [Fact]
    public void Driving_allocates_nothing_step_after_step()
    {
        // One ground slab, so nothing new is touched on the way (a trigger or contact meeting a
        // new collider makes its pair once, which is not a cost of the step), of a surface the
        // ground table does not list, as another car's roof is: the lookup falls back to the
        // first entry without searching the scene.
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        PhysicsWorld.Of(engine);
        var ground = new SceneObject(engine, "Slab").AddComponent<BoxCollider>();
        ground.Size = new Vector3(400f, 2f, 400f);
        ground.Center = new Vector3(0f, -1f, 0f);
        ground.Material = new PhysicMaterial("Unlisted");
        VehicleContent.Register(engine);
        var inputs = VDX_InputManager.TakeOverRecord();
        var car = engine.Instantiate(VehicleTemplates.All[0], new Vector3(0f, 0.4f, -150f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        engine.Time.FixedDeltaTime = 0.02f;
        // Under way in a steady gear, above the exhaust's idle smoke: a gear change starts a
        // routine and plays a one-shot sound, and a growing cloud of particles grows its store;
        // those are made once in a while, not every step.
        inputs.throttleInput = 0.6f;
        engine.Frames(400, 0.02f);
        inputs.throttleInput = 0.3f;
        engine.Frames(100, 0.02f);
        int gear = car.currentGear;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            inputs.steerInput = MathF.Sin(i * 0.05f) * 0.3f;
            engine.Frame(0.02f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 500 steps (speed {car.speed} km/h, gear {gear} → {car.currentGear})");
        Assert.True(car.speed > 25f, $"speed {car.speed} km/h");
        Assert.Equal(gear, car.currentGear);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void Pulling_away_shifting_and_stopping_again_allocate_nothing_the_second_time()
    {
        // What happens now and then while driving: the exhaust smokes as the car pulls away, the
        // gearbox shifts up (a routine, a click, the driver's hand on the lever), the body starts
        // sweeping its motion above the continuous-collision speed and stops again below it, the
        // brakes bring it to a halt. The first time may make what is needed; the second may not.
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var (car, inputs) = StartedCarOnSlab(engine, -350f);
        // Watched, as in play: what is drawn asks where the cameras look every frame.
        var view = car.SceneObject.CreateChild("Chase Camera", new Vector3(0f, 2.3f, -6.5f));
        view.AddComponent<Camera>();
        view.AddComponent<AudioListener>();
        var smoke = car.SceneObject.GetComponentInChildren<VDX_Exhaust>()!.smokeParticles!;
        var driver = car.SceneObject.GetComponentInChildren<Animator>();

        RunLeg(); // the first time
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = RunLeg();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(second.Shifts >= 2, $"{second.Shifts} gear changes in {second.Steps} steps, top speed {second.TopKmh} km/h");
        Assert.True(second.SweepStarts >= 1 && second.SweepStops >= 1, $"sweeping started {second.SweepStarts}, stopped {second.SweepStops} times");
        Assert.True(second.MostSmoke > 0, "the exhaust never smoked");
        Assert.True(driver is null || second.DriverStates >= 2, $"the driver went through {second.DriverStates} states");
        Assert.True(bytes == 0, $"{bytes} bytes allocated over the second leg ({second.Steps} steps)");
        Assert.Equal(0, engine.Log.ExceptionCount);

        // Full throttle from a standstill to 70 km/h, then braking to a halt and a second's wait.
        Leg RunLeg()
        {
            var leg = new Leg();
            int gear = car.currentGear;
            bool sweeping = car.Rigid!.IsSweeping;
            string state = driver?.CurrentStateName ?? "";
            bool braking = false;
            int stopped = 0;
            for (int i = 0; i < 3000 && stopped < 50; i++)
            {
                if (car.speed >= 70f) braking = true;
                inputs.throttleInput = braking ? 0f : 1f;
                // Short of a full press: held at a standstill, that asks for reverse.
                inputs.brakeInput = braking ? 0.8f : 0f;
                engine.Frame(0.02f);
                leg.Steps++;
                if (braking && car.speed < 0.5f) stopped++;
                if (car.currentGear != gear) { leg.Shifts++; gear = car.currentGear; }
                bool sw = car.Rigid!.IsSweeping;
                if (sw && !sweeping) leg.SweepStarts++;
                if (!sw && sweeping) leg.SweepStops++;
                sweeping = sw;
                leg.TopKmh = Math.Max(leg.TopKmh, car.speed);
                leg.MostSmoke = Math.Max(leg.MostSmoke, smoke.ParticleCount);
                if (driver is not null && driver.CurrentStateName != state) { leg.DriverStates++; state = driver.CurrentStateName; }
            }
            inputs.brakeInput = 0f;
            return leg;
        }
    }

    [Fact]
    public void The_exhaust_smokes_its_thickest_cloud_without_growing_its_store()
    {
        // A fresh car pulling away for the first time: the pipe's cloud builds up while the car
        // is slow, in a store held from the start.
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var (car, inputs) = StartedCarOnSlab(engine, 0f);
        var smoke = car.SceneObject.GetComponentInChildren<VDX_Exhaust>()!.smokeParticles!;
        int most = 0;
        inputs.throttleInput = 1f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500 && car.speed < 20f; i++)
        {
            engine.Frame(0.02f);
            most = Math.Max(most, smoke.ParticleCount);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(most > 16, $"at most {most} puffs at once");
        Assert.True(bytes == 0, $"{bytes} bytes allocated while pulling away (at most {most} puffs)");
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    /// <summary>The first car on an 800 m slab at <paramref name="z"/>, standing with its engine started (2 s).</summary>
    private static (VDX_CarControllerV3 Car, VDX_Inputs Inputs) StartedCarOnSlab(Engine engine, float z)
    {
        PhysicsWorld.Of(engine);
        var ground = new SceneObject(engine, "Slab").AddComponent<BoxCollider>();
        ground.Size = new Vector3(400f, 2f, 800f);
        ground.Center = new Vector3(0f, -1f, 0f);
        VehicleContent.Register(engine);
        var inputs = VDX_InputManager.TakeOverRecord();
        var car = engine.Instantiate(VehicleTemplates.All[0], new Vector3(0f, 0.4f, z), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        engine.Time.FixedDeltaTime = 0.02f;
        inputs.throttleInput = 0f;
        engine.Frames(100, 0.02f);
        return (car, inputs);
    }

    // A struct, so that counting allocates nothing itself.
    private struct Leg
    {
        public int Steps, Shifts, SweepStarts, SweepStops, MostSmoke, DriverStates;
        public float TopKmh;
    }

    [Theory]
    [InlineData(false)] // box tiles: the faces and seams of shapes in the tree
    [InlineData(true)]  // one wavy triangle mesh: the cells loaded near the cars, triangles gathered per car
    public void Sensing_the_ground_on_several_threads_drives_every_car_the_same_bit_for_bit(bool meshGround)
    {
        var one = Drive(threaded: false, meshGround);
        // The race this guards against showed only now and then (which thread took which share
        // of the work), so the threaded drive is played three times.
        for (int run = 0; run < 3; run++)
        {
            var many = Drive(threaded: true, meshGround);
            Assert.True(one.Swept > 0 && one.CarHits > 0, $"the drive must sweep ({one.Swept} car steps) and bump cars together ({one.CarHits} hits)");
            Assert.Equal(one.Swept, many.Swept);
            Assert.Equal(one.CarHits, many.CarHits);
            Assert.Equal(one.Steps.Count, many.Steps.Count);
            for (int s = 0; s < one.Steps.Count; s++)
            {
                var a = one.Steps[s];
                var b = many.Steps[s];
                for (int k = 0; k < a.Length; k++)
                {
                    // Compared as bits: the same numbers, not merely close ones.
                    if (BitConverter.SingleToInt32Bits(a[k]) == BitConverter.SingleToInt32Bits(b[k])) continue;
                    Assert.Fail($"run {run}, step {s}: {one.Labels[k]} {a[k]} on one thread, {b[k]} on several");
                }
            }
        }
    }

    // The drawn pose of an interpolated car lags its physics pose by part of a step; forces
    // worked out from it (the downforce's point, the steering helper's heading and speed) would
    // push the car differently depending on how the frames fall between the steps. Frames of a
    // sixtieth of a second against 0.02 s steps blend every drawn pose; the same car drawn
    // straight from its physics must drive exactly the same way.
    [Theory]
    [InlineData("Hatchback")]
    [InlineData("SportsCar")]
    public void A_car_drives_the_same_whether_its_drawn_pose_is_blended_between_steps_or_not(string template)
    {
        var blended = Weave(template, interpolate: true);
        var straight = Weave(template, interpolate: false);
        Assert.True(straight.Speed > 40f, $"speed {straight.Speed} km/h");
        Assert.True(MathF.Abs(straight.Position.X) > 1f, $"the weave must move the car sideways ({straight.Position})");
        Assert.Equal(straight.Position, blended.Position);
        Assert.Equal(straight.Rotation, blended.Rotation);
        Assert.Equal(straight.Speed, blended.Speed);
    }

    private static (Vector3 Position, Quaternion Rotation, float Speed) Weave(string template, bool interpolate)
    {
        using var t = new CarOnGround(template, beforeCreation: r => r.GetComponent<RigidBody>()!.Interpolate = interpolate, settleSeconds: 0f);
        t.Engine.Time.FixedDeltaTime = 0.02f;
        int frame = 0;
        t.Run(8f, () =>
        {
            t.Inputs.throttleInput = 0.8f;
            t.Inputs.steerInput = 0.2f + MathF.Sin(frame++ * 0.03f) * 0.3f;
        });
        return (t.Body.Position, t.Body.Rotation, t.Car.speed);
    }

    /// <summary>A mesh of 2 m squares, 240 m across and 560 m along, rising and falling by up to 0.15 m.</summary>
    private static void WavyGround(Engine engine)
    {
        const int across = 120, along = 280;
        const float cell = 2f;
        var v = new Vector3[(across + 1) * (along + 1)];
        for (int z = 0; z <= along; z++)
            for (int x = 0; x <= across; x++)
            {
                float px = x * cell - 120f, pz = z * cell - 80f;
                v[z * (across + 1) + x] = new Vector3(px, 0.15f * MathF.Sin(px * 0.21f) * MathF.Cos(pz * 0.17f), pz);
            }
        var t = new int[across * along * 6];
        int k = 0;
        for (int z = 0; z < along; z++)
            for (int x = 0; x < across; x++)
            {
                int a = z * (across + 1) + x, b = a + 1, c = a + across + 1, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        new SceneObject(engine, "Wavy Ground").AddComponent<MeshCollider>().Mesh = new Mesh("wavy ground") { Vertices = v, Triangles = t };
    }

    private static readonly string[] BodyValues = ["x", "y", "z", "qx", "qy", "qz", "qw", "vx", "vy", "vz", "wx", "wy", "wz"];
    private static readonly string[] WheelValues = ["contact height", "load", "spin", "travel", "slip"];

    private sealed record DriveTrace(List<float[]> Steps, List<string> Labels, int Swept, int CarHits);

    /// <summary>Counts the contacts its car starts with another car.</summary>
    private sealed class CarHitCounter : Component, ICollisionHandler
    {
        public int Hits;

        public void OnCollisionEnter(Collision c)
        {
            if (c.OtherRigidBody is { } other && other.SceneObject.GetComponent<VDX_CarControllerV3>() is not null) Hits++;
        }
    }

    /// <summary>
    /// 20 cars of every template, close enough that some run into each other, 1,000 steps of
    /// throttle, weaving and braking: every step, each car's pose, velocities and wheels.
    /// Threaded, every pass that may use the worker threads does so, however few the bodies.
    /// </summary>
    private static DriveTrace Drive(bool threaded, bool meshGround)
    {
        using var tiles = meshGround ? null : new DrivingWorld();
        using var bare = meshGround ? new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null }) : null;
        var engine = tiles?.Engine ?? bare!;
        if (meshGround) WavyGround(engine);
        var world = PhysicsWorld.Of(engine);
        VehicleContent.Register(engine);
        world.MultiThreaded = threaded;
        world.ParallelThreshold = 1;
        var inputs = VDX_InputManager.TakeOverRecord();
        var cars = new List<VDX_CarControllerV3>();
        var counters = new List<CarHitCounter>();
        for (int i = 0; i < 20; i++)
        {
            var template = VehicleTemplates.All[i % VehicleTemplates.All.Count];
            var pos = new Vector3((i % 5 - 2) * 4.5f, 0.4f, (i / 5) * 7f);
            var car = engine.Instantiate(template, pos, Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
            cars.Add(car);
            counters.Add(car.SceneObject.AddComponent<CarHitCounter>());
        }
        WheelSystem.Of(engine).ParallelThreshold = 1;
        engine.Time.FixedDeltaTime = 0.02f;
        var steps = new List<float[]>();
        var labels = new List<string>();
        for (int c = 0; c < cars.Count; c++)
        {
            foreach (var value in BodyValues) labels.Add($"car {c} ({cars[c].Name}) {value}");
            for (int wi = 0; wi < cars[c].AllWheelColliders.Length; wi++)
                foreach (var value in WheelValues) labels.Add($"car {c} ({cars[c].Name}) wheel {wi} {value}");
        }
        int swept = 0;
        for (int s = 0; s < 1000; s++)
        {
            inputs.throttleInput = s < 600 ? 0.8f : 0f;
            inputs.brakeInput = s >= 800 ? 0.6f : 0f;
            inputs.steerInput = MathF.Sin(s * 0.03f) * 0.5f;
            engine.Frame(0.02f);
            var state = new float[labels.Count];
            int k = 0;
            foreach (var car in cars)
            {
                var body = car.Rigid!;
                if (body.IsSweeping) swept++;
                var p = body.Position;
                var q = body.Rotation;
                var v = body.Velocity;
                var w = body.AngularVelocity;
                foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z]) state[k++] = f;
                foreach (var wheel in car.AllWheelColliders)
                {
                    var hit = wheel.wheelHit;
                    var physics = wheel.wheelComponentCache!;
                    foreach (float f in (ReadOnlySpan<float>)[hit.Point.Y, hit.Force, physics.AngularVelocity, physics.SuspensionTravel, wheel.wheelSlipAmountForward])
                        state[k++] = f;
                }
            }
            steps.Add(state);
        }
        Assert.Equal(0, engine.Log.ExceptionCount);
        int hits = 0;
        foreach (var c in counters) hits += c.Hits;
        return new DriveTrace(steps, labels, swept, hits);
    }
}
