/*
 * Checks how a walking player gets into and out of cars: the door trigger, the switch of cameras,
 * canvases and player object, the handover of control and the place where the player steps out.
 * PlayerAtCar builds the scene with a parked car and a player out of reach of its door. A typical
 * test runs a few frames, teleports to AtDoor, runs frames so the trigger registers, then calls
 * EntrarnoCarro and later SairdoCarro. Entering depends on the car and door flag recorded by the
 * trigger, so those frames have to come first. VDX_SceneManager and VDX_MobileButtons hold static
 * state that some tests also read.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.GameRules;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.GameRules;

/// <summary>
/// A parked car on the flat ground and a walking player (capsule body) with the objects the
/// enter and exit sequences switch: on-foot camera and canvas, vehicle camera and canvas, enter button.
/// </summary>
internal sealed class PlayerAtCar : IDisposable
{
    public CarOnGround World { get; }
    public Engine Engine => World.Engine;
    public VDX_CarControllerV3 Car => World.Car;
    public SceneObject Player { get; }
    public RigidBody PlayerBody { get; }
    public EntrarNoCarro Entrar { get; }
    public SceneObject CameraPersonagem { get; }
    public SceneObject CanvasPersonagem { get; }
    public SceneObject CameraVDX { get; }
    public SceneObject CanvasVDX { get; }
    /// <summary>
    /// Null when the fixture is built without a button, the case in which the sequences must work
    /// with botaoEntrar unset.
    /// </summary>
    public SceneObject? Button { get; }

    /// <summary>Beside the car, well outside its door trigger.</summary>
    public static readonly Vector3 Away = new(-8f, 0.05f, 0f);

    public PlayerAtCar(bool withButton = true)
    {
        World = new CarOnGround(settleSeconds: 0.5f);
        // Control is taken away and the engine killed so that the car counts as parked; tests can
        // then tell that entering is what gave control.
        Car.canControl = false;
        Car.KillEngine();
        CameraPersonagem = new SceneObject(Engine, "CameraPersonagem");
        CanvasPersonagem = new SceneObject(Engine, "CanvasPersonagem");
        CameraVDX = new SceneObject(Engine, "CameraVDX");
        CanvasVDX = new SceneObject(Engine, "CanvasVDX");
        if (withButton)
        {
            Button = new SceneObject(Engine, "BotaoEntrar");
            Button.SetActive(false);
        }

        Player = new SceneObject(Engine, "Player") { Tag = "Player", Layer = PhysicsLayers.Player };
        Player.Transform.Position = Away;
        PlayerBody = Player.AddComponent<RigidBody>();
        PlayerBody.Mass = 70f;
        // Keeps the capsule upright. Its centre at 0.9 with a height of 1.8 puts the feet at the
        // object's origin, so positions such as Away are foot positions.
        PlayerBody.FreezeRotation = true;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Entrar = Player.AddComponent<EntrarNoCarro>();
        Entrar.CameraPersonagem = CameraPersonagem;
        Entrar.CanvasPersonagem = CanvasPersonagem;
        Entrar.CameraVDX = CameraVDX;
        Entrar.CanvasVDX = CanvasVDX;
        Entrar.botaoEntrar = Button;
    }

    /// <summary>Where the player stands at the car's left door, inside its trigger.</summary>
    public Vector3 AtDoor => Car.Transform.TransformPoint(new Vector3(-1.6f, 0.05f, 0f));

    /// <summary>
    /// Moves the transform and the body together so they agree on the position, and clears the
    /// velocity so that no earlier motion carries the player out of the trigger.
    /// </summary>
    public void Teleport(Vector3 p)
    {
        Player.Transform.Position = p;
        PlayerBody.Position = p;
        PlayerBody.Velocity = Vector3.Zero;
    }

    public void Frames(int n) => Engine.Frames(n);

    public void Dispose() => World.Dispose();
}

[Collection(DrivingCollection.Name)]
public sealed class EntrarNoCarroTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_door_trigger_records_the_car_and_shows_the_enter_button_while_the_player_stands_in_it(bool withButton)
    {
        using var w = new PlayerAtCar(withButton);
        w.Frames(3);
        Assert.False(w.Entrar.ColidiuComPorta);
        Assert.Null(w.Entrar.carro);

        // The trigger is noticed by the physics, not by the teleport itself, hence the frames
        // before the assertions.
        w.Teleport(w.AtDoor);
        w.Frames(3);
        Assert.True(w.Entrar.ColidiuComPorta);
        Assert.Same(w.Car.SceneObject, w.Entrar.carro);
        if (withButton) Assert.True(w.Button!.ActiveSelf);

        w.Teleport(PlayerAtCar.Away);
        w.Frames(3);
        Assert.False(w.Entrar.ColidiuComPorta);
        Assert.Null(w.Entrar.carro);
        if (withButton) Assert.False(w.Button!.ActiveSelf);
    }

    [Fact]
    public void Walking_up_to_a_car_parked_beside_another_offers_that_car_and_leaving_it_withdraws_the_offer()
    {
        using var w = new PlayerAtCar();
        // A second car with its side in the first one's door zone.
        var template = VehicleTemplates.Find("Hatchback")!;
        // Placed 2.6 to the right of the first car, while the player comes from the left. The
        // frames after it let the new car drop and settle; its presence in the door zone must not
        // raise an offer by itself.
        var other = w.Engine.Instantiate(template, w.Car.Transform.TransformPoint(new Vector3(2.6f, 0.3f, 0f)), w.Car.Transform.Rotation);
        w.Frames(30);
        Assert.False(w.Entrar.ColidiuComPorta);

        // At 1.5 per second, six seconds cover up to 9 units, which leaves time to spare for the
        // walk.
        WalkTo(w, w.AtDoor, 6f);
        Assert.True(w.Entrar.ColidiuComPorta, $"at {w.PlayerBody.Position}, door {w.AtDoor}");
        Assert.Same(w.Car.SceneObject, w.Entrar.carro);
        Assert.NotSame(other, w.Entrar.carro);
        Assert.True(w.Button!.ActiveSelf);

        WalkTo(w, PlayerAtCar.Away, 6f);
        Assert.False(w.Entrar.ColidiuComPorta);
        Assert.Null(w.Entrar.carro);
        Assert.False(w.Button!.ActiveSelf);
    }

    // Walks the player's body (gravity on, as on foot) to a point at a walking pace.
    private static void WalkTo(PlayerAtCar w, Vector3 to, float seconds)
    {
        // Counts 60 frames to the second, so six seconds are 360 frames.
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            var d = to - w.PlayerBody.Position;
            d.Y = 0f;
            // Walks at 1.5 until 0.375 from the goal, then slows in proportion to the distance.
            // Within 0.05 the speed is zero, which also avoids normalizing a vector of almost no
            // length.
            var v = d.Length() > 0.05f ? Vector3.Normalize(d) * MathF.Min(1.5f, d.Length() * 4f) : Vector3.Zero;
            // The vertical speed is kept, so gravity still acts on the body.
            w.PlayerBody.Velocity = new Vector3(v.X, w.PlayerBody.Velocity.Y, v.Z);
            w.Frames(1);
        }
    }

    [Fact]
    public void The_driving_objects_are_on_for_the_first_frame_only()
    {
        using var w = new PlayerAtCar();
        bool cameraOnInFirstUpdate = false;
        var probe = new SceneObject(w.Engine, "probe").AddComponent<FrameProbe>();
        // The |= keeps a single sighting, because both objects are off again by the time Frames(1)
        // returns and could not be seen from outside the frame.
        probe.OnFrame = () => cameraOnInFirstUpdate |= w.CameraVDX.ActiveSelf && w.CanvasVDX.ActiveSelf;
        w.Frames(1);
        Assert.True(cameraOnInFirstUpdate);
        Assert.False(w.CameraVDX.ActiveSelf);
        Assert.False(w.CanvasVDX.ActiveSelf);
        Assert.True(w.Entrar.start);
        w.Frames(2);
        Assert.False(w.CameraVDX.ActiveSelf);
    }

    [Fact]
    public void Entering_switches_to_the_driving_view_and_hands_that_car_to_the_player()
    {
        using var w = new PlayerAtCar();
        w.Frames(2);
        w.Teleport(w.AtDoor);
        w.Frames(3);
        // Remembers the log length so that only lines written by the entry are searched.
        var log = w.Engine.Log.Lines.Count;

        w.Entrar.EntrarnoCarro();

        // Asserted without running a frame: the whole switch happens inside the call.
        Assert.False(w.CameraPersonagem.ActiveSelf);
        Assert.False(w.CanvasPersonagem.ActiveSelf);
        Assert.True(w.CameraVDX.ActiveSelf);
        Assert.True(w.CanvasVDX.ActiveSelf);
        Assert.False(w.Player.ActiveSelf);
        Assert.Contains(w.Engine.Log.Lines.Skip(log), l => l.Text == "entrou");
        Assert.True(w.Car.canControl);
        Assert.True(w.Entrar.IsDriving);
        Assert.Same(w.Car, VDX_SceneManager.Instance.activePlayerVehicle);
    }

    [Fact]
    public void Entering_away_from_any_door_keeps_the_player_on_foot()
    {
        using var w = new PlayerAtCar();
        w.Frames(2);
        // With no car recorded the call changes nothing and logs the reason.
        w.Entrar.EntrarnoCarro();
        Assert.True(w.Player.ActiveSelf);
        Assert.True(w.CameraPersonagem.ActiveSelf);
        Assert.False(w.CameraVDX.ActiveSelf);
        Assert.False(w.Car.canControl);
        Assert.Contains(w.Engine.Log.Lines, l => l.Text.Contains("no car door"));
    }

    [Fact]
    public void Leaving_puts_the_player_at_the_exit_point_where_the_car_is_now_and_parks_the_car()
    {
        using var w = new PlayerAtCar();
        w.Frames(2);
        w.Teleport(w.AtDoor);
        w.Frames(3);
        w.Entrar.EntrarnoCarro();

        // Drive off 4 s with a touch pedal held as the exit button is pressed.
        VDX_MobileButtons.mobileInputs.throttleInput = 1f;
        w.World.Inputs.throttleInput = 1f;
        w.World.Run(4f, () => w.World.Inputs.throttleInput = 1f);
        Assert.True(w.Car.speed > 15f, $"speed {w.Car.speed}");
        // The exit point is a child of the car, so its position is read where the car has driven
        // to, not where the player got in.
        var exitPoint = w.Car.Transform.Find(EntrarNoCarro.ExitPointName)!;
        var log = w.Engine.Log.Lines.Count;

        w.Entrar.SairdoCarro();

        Assert.Equal(exitPoint.Position.X, w.Player.Transform.Position.X, 3);
        Assert.Equal(exitPoint.Position.Z, w.Player.Transform.Position.Z, 3);
        Assert.True(w.Player.ActiveSelf);
        // The player must not stay attached to the car, or it would be carried along.
        Assert.Null(w.Player.Transform.Parent);
        Assert.True(w.CameraPersonagem.ActiveSelf);
        Assert.True(w.CanvasPersonagem.ActiveSelf);
        Assert.False(w.CameraVDX.ActiveSelf);
        Assert.False(w.CanvasVDX.ActiveSelf);
        Assert.Contains(w.Engine.Log.Lines.Skip(log), l => l.Text == "saiu");
        Assert.False(w.Car.canControl);
        Assert.False(w.Entrar.IsDriving);
        // Leaving has to clear the shared touch input, or the pedal held while pressing exit would
        // still count afterwards.
        Assert.Equal(0f, VDX_MobileButtons.mobileInputs.throttleInput);

        // Nobody at the wheel: the held pedal does nothing and the car comes to rest.
        bool stopped = w.World.RunUntil(() => w.Car.speed < 0.5f, 10f, () => w.World.Inputs.throttleInput = 1f);
        Assert.True(stopped, $"speed {w.Car.speed}");
    }

    [Fact]
    public void Getting_in_seats_the_driver_figure_and_getting_out_empties_the_cabin_with_the_walker_beside_the_door()
    {
        using var w = new PlayerAtCar();
        // Looked up in the car's own hierarchy; the figure at the wheel is a separate object from
        // the walking player, and exactly one of the two is active.
        var driver = w.Car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        w.Frames(2);
        Assert.False(driver.figure!.ActiveInHierarchy, "the parked car has a driver in it");
        w.Teleport(w.AtDoor);
        w.Frames(3);

        w.Entrar.EntrarnoCarro();
        w.Frames(1);
        Assert.True(driver.figure.ActiveInHierarchy, "nobody at the wheel after getting in");
        Assert.False(w.Player.ActiveInHierarchy);
        w.World.Run(2f, () => w.World.Inputs.throttleInput = 1f);
        w.World.Inputs.throttleInput = 0f;

        w.Entrar.SairdoCarro();
        w.Frames(1);
        Assert.False(driver.figure.ActiveInHierarchy, "the driver stayed in the car after getting out");
        Assert.True(w.Player.ActiveInHierarchy);
        // The walker stands at the driver's door: on the driver's side, level with his seat.
        var walker = w.Car.Transform.InverseTransformPoint(w.Player.Transform.Position);
        // Both points are in the car's local space, where negative X is the left side, so the
        // checks hold wherever the car has driven and whichever way it faces.
        var seat = w.Car.Transform.InverseTransformPoint(driver.Transform.Position);
        Assert.True(walker.X < seat.X - 0.5f, $"the walker at {walker}, the seat at {seat}");
        Assert.InRange(walker.X, -2.2f, -0.9f);
        Assert.InRange(walker.Z, seat.Z - 0.8f, seat.Z + 0.8f);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.2f)] // out again while the engine is still cranking
    public void Leaving_switches_the_engine_off_and_turns_the_figure_along_the_car(float secondsAtTheWheel)
    {
        using var w = new PlayerAtCar();
        w.Frames(2);
        w.Teleport(w.AtDoor);
        w.Frames(3);
        w.Entrar.EntrarnoCarro();
        w.World.Run(secondsAtTheWheel);
        // After 1.5 s the engine is running; after 0.2 s it is still cranking. The second case
        // makes sure that leaving also stops a start in progress.
        Assert.Equal(secondsAtTheWheel > 1f, w.Car.engineRunning);

        w.Entrar.SairdoCarro();
        w.Frames(1);
        Assert.False(w.Car.engineRunning, "a parked car idles on");
        // A dot product above 0.99 allows about 8 degrees between the two headings.
        Assert.True(Vector3.Dot(w.Player.Transform.Forward, w.Car.Transform.Forward) > 0.99f,
            $"the figure faces {w.Player.Transform.Forward}, the car {w.Car.Transform.Forward}");
        // A second later the engine is still off and the figure has not turned back.
        w.World.Run(1f);
        Assert.False(w.Car.engineRunning);
        Assert.True(Vector3.Dot(w.Player.Transform.Forward, w.Car.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void Entering_a_second_car_while_driving_a_first_takes_control_from_the_first()
    {
        using var w = new PlayerAtCar();
        var t = Cidade.Game.Content.Vehicles.VehicleTemplates.Find("Hatchback")!;
        // Parked by hand like the first car, so that only entering it can give it control and
        // start its engine.
        var second = w.Engine.Instantiate(t, new Vector3(10f, 0.4f, 0f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        second.canControl = false;
        second.KillEngine();
        w.World.Run(1f);
        w.Teleport(w.AtDoor);
        w.Frames(3);
        w.Entrar.EntrarnoCarro();
        Assert.True(w.Car.canControl);

        // As the start at the wheel does: the player is handed another car's door and gets in.
        w.Entrar.carro = second.SceneObject;
        w.Entrar.ColidiuComPorta = true;
        w.Entrar.EntrarnoCarro();

        // There was no SairdoCarro call in between, so entering the second car must itself release
        // the first and stop its engine.
        Assert.False(w.Car.canControl);
        Assert.False(w.Car.engineRunning, "the car left behind idles on");
        Assert.True(second.canControl);
        Assert.Same(second, w.Entrar.drivenCar);
        Assert.Same(second, VDX_SceneManager.Instance.activePlayerVehicle);

        // The held pedal now moves only the second car.
        w.World.Run(2f, () => w.World.Inputs.throttleInput = 1f);
        w.World.Inputs.throttleInput = 0f;
        Assert.True(second.engineRunning, "the second car's engine did not start");
        Assert.False(w.Car.engineRunning);
        Assert.True(second.speed > 5f, $"second car at {second.speed} km/h");
        Assert.True(w.Car.speed < 1f, $"first car at {w.Car.speed} km/h");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cars_own_exit_point_wins_over_the_scene_wide_one(bool carHasExitPoint)
    {
        using var w = new PlayerAtCar();
        var sceneExit = new SceneObject(w.Engine, "PontoEntradaSaida (scene)");
        sceneExit.Transform.Position = new Vector3(20f, 0.05f, 20f);
        w.Entrar.PontoEntradaSaida = sceneExit;
        // Removed at once rather than at the end of a frame, so the car has no exit point when the
        // player leaves and the scene-wide one is used.
        if (!carHasExitPoint) w.Engine.DestroyImmediate(w.Car.Transform.Find(EntrarNoCarro.ExitPointName)!.SceneObject);
        w.Frames(2);
        w.Teleport(w.AtDoor);
        w.Frames(3);
        w.Entrar.EntrarnoCarro();
        w.World.Run(0.5f);

        w.Entrar.SairdoCarro();

        var expected = carHasExitPoint ? w.Car.Transform.Find(EntrarNoCarro.ExitPointName)!.Position : sceneExit.Transform.Position;
        var p = w.Player.Transform.Position;
        // Compares X and Z only, within 0.01, leaving the height out.
        Assert.True(new Vector2(p.X - expected.X, p.Z - expected.Z).Length() < 0.01f, $"stepped out at {p}, expected {expected}");
    }

    /// <summary>
    /// Runs a callback during the engine's update, which lets a test see state that is gone again
    /// when the frame ends.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public Action? OnFrame;
        protected override void OnUpdate() => OnFrame?.Invoke();
    }
}
