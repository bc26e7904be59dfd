using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;
using Cidade.Platform.Rendering;

namespace Cidade.Bench.Micro;

/// <summary>
/// The mixer rendering one 1024-frame block (21 ms of audio) with the four cars' sounds
/// playing around the listener: engine layers, wind, brakes, skids, mixed and limited.
/// </summary>
[MemoryDiagnoser]
public class MixerRender
{
    private DrivingWorld world = null!;
    private AudioMixer mixer = null!;
    private readonly float[] block = new float[AudioMixer.BlockFrames * 2];

    [GlobalSetup]
    public void Setup()
    {
        world = new DrivingWorld();
        var engine = world.Engine;
        VehicleContent.Register(engine);
        mixer = AudioMixer.Of(engine);
        var ears = new SceneObject(engine, "Listener");
        ears.Transform.Position = new Vector3(0f, 1.5f, 8f);
        ears.AddComponent<AudioListener>();
        for (int i = 0; i < VehicleTemplates.All.Count; i++)
        {
            var car = engine.Instantiate(VehicleTemplates.All[i], new Vector3((i - 1.5f) * 7f, 0.4f, 0f), Quaternion.Identity)
                .GetComponent<VDX_CarControllerV3>()!;
            car.externalController = true;
            car.throttleInput = 0.3f + 0.2f * i;
        }
        // A second of driving: the engines run and their layers have faded in.
        engine.Frames(60, 1f / 60f);
        mixer.Render(block);
        Console.WriteLine($"// {mixer.Stats.LastPlaying} sources playing, {mixer.Stats.LastMixed} mixed");
    }

    [Benchmark]
    public void Render_one_block() => mixer.Render(block);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>
/// One car's four wheels for one 0.02 s physics step: the tyre shape casts along each
/// suspension, spring and damper, wheel spin and the tyre forces, without the rigid-body solve.
/// </summary>
[MemoryDiagnoser]
public class FourWheelStep
{
    private DrivingWorld world = null!;
    private WheelSystem wheels = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new DrivingWorld();
        var engine = world.Engine;
        VehicleContent.Register(engine);
        engine.Instantiate(VehicleTemplates.Hatchback, new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        var inputs = VDX_InputManager.TakeOverRecord();
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Frames(60, 0.02f);
        // Rolling under some throttle, so the car is awake and every wheel has load and slip.
        inputs.throttleInput = 0.5f;
        engine.Frames(200, 0.02f);
        wheels = WheelSystem.Of(engine);
        engine.MakeCurrent();
        var car = engine.FindFirst<VDX_CarControllerV3>()!;
        Console.WriteLine($"// {car.speed:F0} km/h, {car.AllWheelColliders.Count(w => w.WheelCollider!.IsGrounded)} wheels on the ground, awake: {!car.Rigid!.IsSleeping}");
    }

    [Benchmark]
    public void Step_four_wheels() => wheels.Step(world.Physics, 0.02f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>
/// A 0.35 m sphere cast 1 m down onto a 99k-triangle ground among 396 buildings (the shape
/// and length of a tyre's suspension sweep), from 4096 places in turn.
/// </summary>
[MemoryDiagnoser]
public class SphereCast
{
    private Engine engine = null!;
    private PhysicsWorld world = null!;
    private readonly Vector3[] points = new Vector3[4096];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        world = PhysicsWorld.Of(engine);
        var (verts, tris) = Physics.PhysicsBench.CityGround();
        new SceneObject(engine, "Ground").AddComponent<MeshCollider>().Mesh = new Mesh("city ground") { Vertices = verts, Triangles = tris };
        foreach (var (c, s) in Physics.PhysicsBench.Buildings())
        {
            var o = new SceneObject(engine, "Building");
            o.Transform.Position = c;
            o.AddComponent<BoxCollider>().Size = s;
        }
        engine.Frame(0.02f);
        var rng = new Random(3);
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(rng.NextSingle() * 760f - 380f, 1.5f, rng.NextSingle() * 760f - 380f);
    }

    [Benchmark]
    public bool Sphere_cast_down_1_m() => world.SphereCast(points[next++ & 4095], 0.35f, -Vector3.UnitY, out _, 1f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
