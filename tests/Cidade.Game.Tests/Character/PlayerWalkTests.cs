using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.Content.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// The real walking figure (its clips' root motion, the behaviours, its capsule) on a flat box
/// ground with a kerb, a wall and a heavy crate, pushed by the move stick's name.
/// </summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class PlayerWalkTests : IDisposable
{
    private readonly Engine engine;
    private readonly SceneObject player;
    private readonly RigidBody body;

    public PlayerWalkTests()
    {
        VirtualInput.Clear();
        engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        engine.MakeCurrent();
        var ground = new SceneObject(engine, "Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(100f, 2f, 100f);
        box.Center = new Vector3(0f, -1f, 0f);
        var camera = new SceneObject(engine, "Camera");
        camera.AddComponent(new Camera());
        camera.Transform.Position = new Vector3(0f, 2f, -5f);
        player = OnFootSetup.CreatePlayer(engine, Vector3.Zero, Quaternion.Identity);
        player.GetComponent<BasicBehaviourMobile>()!.playerCamera = camera.Transform;
        body = player.GetComponent<RigidBody>()!;
        Run(0.5f);
    }

    public void Dispose()
    {
        VirtualInput.Clear();
        engine.Dispose();
    }

    private void Run(float seconds) => engine.RunFor(seconds);

    private void Stick(float h, float v)
    {
        VirtualInput.SetDeviceAxis("Horizontal", h);
        VirtualInput.SetDeviceAxis("Vertical", v);
    }

    [Fact]
    public void Full_stick_runs_straight_ahead_and_letting_go_stops_within_half_a_second()
    {
        Stick(0f, 1f);
        Run(1f);
        var from = body.Position;
        Run(1f);
        float speed = Vector3.Distance(body.Position, from);
        Assert.InRange(speed, 3f, 4f);
        Assert.True(MathF.Abs(body.Position.X) < 0.1f, $"drifted to {body.Position}");

        Stick(0f, 0f);
        Run(0.5f);
        Assert.True(new Vector2(body.Velocity.X, body.Velocity.Z).Length() < 0.2f, $"still moving at {body.Velocity}");
        Assert.Equal(0, engine.Log.WarningCount);
    }

    [Fact]
    public void Running_up_a_kerb_the_figure_steps_onto_the_pavement()
    {
        // A kerb across the way 6 m ahead, and beyond it a raised pavement.
        var kerb = new SceneObject(engine, "Pavement").AddComponent<BoxCollider>();
        kerb.Center = new Vector3(0f, 0.075f, 16f);
        kerb.Size = new Vector3(100f, 0.15f, 20f);
        Stick(0f, 1f);
        Run(3f);
        Assert.True(body.Position.Z > 7f, $"stuck at {body.Position}");
        Assert.InRange(body.Position.Y, 0.12f, 0.2f);
    }

    [Theory]
    [InlineData(0.45f)]
    [InlineData(1.2f)]
    public void A_ledge_above_the_step_height_stops_the_walk(float height)
    {
        var ledge = new SceneObject(engine, "Ledge").AddComponent<BoxCollider>();
        ledge.Center = new Vector3(0f, height * 0.5f, 16f);
        ledge.Size = new Vector3(100f, height, 20f);
        Stick(0f, 1f);
        Run(3f);
        Assert.InRange(body.Position.Z, 5.3f, 5.8f);
        Assert.True(body.Position.Y < 0.05f, $"climbed to {body.Position}");
    }

    [Fact]
    public void Turning_the_stick_turns_the_figure_toward_it_relative_to_the_camera()
    {
        Stick(1f, 0f);
        Run(1.5f);
        var facing = player.Transform.Forward;
        Assert.True(Vector3.Dot(facing, Vector3.UnitX) > 0.95f, $"facing {facing}");
        Assert.True(body.Position.X > 2f, $"at {body.Position}");
    }

    /// <summary>A loose box of <paramref name="mass"/> kg on the ground, its near face 2 m ahead of the figure.</summary>
    private RigidBody Crate(float mass)
    {
        var crate = new SceneObject(engine, "Crate");
        crate.Transform.Position = new Vector3(0f, 0.75f, 3f);
        var b = crate.AddComponent<RigidBody>();
        b.Mass = mass;
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 2f);
        return b;
    }

    /// <summary>How far a crate moves in 3 s of the figure walking (or flying) into it at full stick.</summary>
    private float Shove(RigidBody crate, bool fly)
    {
        Run(0.5f);
        var start = crate.Position;
        if (fly)
        {
            // Flight steers by the orbit camera's view.
            var orbit = engine.FindFirst<Camera>()!.SceneObject.AddComponent<ThirdPersonOrbitCamBasicMobile>();
            orbit.player = player.Transform;
            player.GetComponent<BasicBehaviourMobile>()!.playerCamera = orbit.Transform;
            Run(0.1f);
            VirtualInput.SetDeviceButton("Fly", true);
            Run(1f / 60f);
            VirtualInput.SetDeviceButton("Fly", false);
            Run(0.1f);
            Assert.True(player.GetComponent<FlyBehaviourMobile>()!.flying, "did not take off");
        }
        Stick(0f, 1f);
        Run(3f);
        Stick(0f, 0f);
        Run(0.5f);
        return Vector3.Distance(start, crate.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flying_into_a_car_weight_crate_moves_it_no_more_than_walking_into_it(bool fly)
    {
        var crate = Crate(1200f);
        float moved = Shove(crate, fly);
        // Walking leans on it without shifting it; flight, 28 kN of push, must not do more.
        Assert.True(moved < 0.05f, $"the crate moved {moved} m");
    }

    [Fact]
    public void Flying_still_pushes_light_loose_things()
    {
        var crate = Crate(20f);
        float moved = Shove(crate, fly: true);
        Assert.True(moved > 0.5f, $"a 20 kg box moved only {moved} m");
    }
}
