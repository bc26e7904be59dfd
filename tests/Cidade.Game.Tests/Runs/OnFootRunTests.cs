/*
 * Steps an engine frame by frame in the test itself, instead of through GameRunner, so that the
 * state of live objects can be checked between the scripted key presses. The script host feeds the
 * keys while RunTo advances time to each checkpoint, and the checkpoints depend on the times in
 * Script: moving a key means moving the matching RunTo. The test follows the player from walking
 * to the car, through entering and driving, to stepping out and the empty car rolling to rest. A
 * shared helper then checks that the camera frames the figure without sitting inside the car.
 */
using System.Numerics;
using Cidade.Game.Content.City;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input.Scripting;

namespace Cidade.Game.Tests.Runs;

/// <summary>
/// The core loop in the city, played by an input script through the real key path: walk to the
/// parked car ahead, get in with the enter / leave key, drive off, get out with the same key.
/// </summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class OnFootRunTests
{
    private const string Script = """
        # walk at the car ahead (it stops the player at its side, inside the door trigger)
        0.5 key down W
        3.5 key up W
        4.0 key down V
        4.1 key up V
        # drive east: out of the parking lane into the street, then straight on
        5.0 key down W
        5.6 key down A
        6.4 key up A
        6.6 key down D
        7.3 key up D
        10.0 key up W
        10.5 key down V
        10.6 key up V
        """;

    [Fact]
    public void Walk_to_the_parked_car_enter_drive_and_leave_at_its_exit_point()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        // This input state is static and therefore shared by the whole process, so it is cleared
        // before the scene loads to keep values from an earlier test out of this run.
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(CityScene.Name);
        var parsed = InputScript.Parse(Script);
        Assert.True(parsed.Script is not null, parsed.Error?.ToString());
        var host = new InputScriptHost(new InputScriptPlayer(parsed.Script!));
        // The 1e-4 margin absorbs float rounding in the summed frame times. Without it, a clock
        // that lands a hair short of t would run one frame too many. Time only moves forward, so a
        // t already reached does nothing.
        void RunTo(float t) { while (engine.Time.UnscaledTime < t - 1e-4f) engine.Frame(1f / 60f, host); }

        var entrar = engine.FindFirst<EntrarNoCarro>(includeInactive: true)!;
        var player = entrar.Player!;
        // Position is a Vector3, a value, so this copy keeps the starting point while the player
        // walks away.
        var start = player.Transform.Position;
        var rig = engine.FindFirst<VDX_Camera>(includeInactive: true)!;
        var layout = CityScene.LayoutOf(engine)!;
        // Picks the car by its distance to parking spot 0 before anything moves, so the later
        // checks can hold the same car against that spot.
        var parkedAhead = engine.FindAll<VDX_CarControllerV3>()
            .OrderBy(c => Vector3.Distance(c.Transform.Position, layout.ParkingSpots[0].Position)).First();

        // The moment W goes up: the walk is over and V is not yet pressed, so the car must be in
        // reach but not under control.
        RunTo(3.5f);
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 2f, $"walked only to {player.Transform.Position} from {start}");
        Assert.True(entrar.ColidiuComPorta, "not at the car's door");
        Assert.Same(parkedAhead.SceneObject, entrar.carro);
        Assert.False(parkedAhead.canControl);

        // V was pressed at 4.0 and released at 4.1. The gas starts only at 5.0, so the car must
        // still stand on its spot here.
        RunTo(4.3f);
        Assert.Contains(engine.Log.Lines, l => l.Text == "entrou");
        Assert.True(rig.SceneObject.ActiveInHierarchy, "vehicle camera off");
        Assert.False(player.ActiveSelf, "the walking figure is still out");
        Assert.True(parkedAhead.canControl);
        Assert.Same(parkedAhead, VDX_SceneManager.Instance.activePlayerVehicle);

        // Walking into the car's side did not shove it off its spot.
        var spot = layout.ParkingSpots[0];
        Assert.True(Vector3.Distance(parkedAhead.Transform.Position, spot.Position) < 0.2f, $"the car was pushed to {parkedAhead.Transform.Position}");
        // A dot product above 0.999 allows a turn of about 2.5 degrees.
        Assert.True(Vector3.Dot(parkedAhead.Transform.Forward, spot.Forward) > 0.999f, "the car was turned on its spot");

        // Just before W goes up at 10.0, so the speed is read with the gas still on.
        RunTo(9.95f);
        Assert.True(parkedAhead.speed > 35f, $"driving at {parkedAhead.speed} km/h");
        Assert.True(parkedAhead.Transform.Position.X > spot.Position.X + 20f, $"the car is at {parkedAhead.Transform.Position}");

        // Frame by frame, to see where the car's exit point is in the frame the player steps out.
        while (!player.ActiveSelf && engine.Time.UnscaledTime < 11f) engine.Frame(1f / 60f, host);
        // The loop stops in the first frame the figure is active again, or at 11 s if it never is.
        // Later frames would not do, because the car may roll on and carry its exit point with it.
        var exit = parkedAhead.Transform.Find(EntrarNoCarro.ExitPointName)!.Position;
        var p = player.Transform.Position;
        // Compares X and Z only, so a difference in height between the figure and the exit point
        // does not count.
        Assert.True(new Vector2(p.X - exit.X, p.Z - exit.Z).Length() < 0.05f, $"stepped out at {p}, the exit point was at {exit}");
        RunTo(10.7f);
        Assert.Contains(engine.Log.Lines, l => l.Text == "saiu");
        Assert.True(player.ActiveInHierarchy);
        Assert.False(rig.SceneObject.ActiveInHierarchy, "vehicle camera still on");
        Assert.False(parkedAhead.canControl);

        // Leaving did not blink the indicators (the old leave key was also "Indicator Right"),
        // and nobody left the engine idling.
        Assert.Equal(VDX_CarControllerV3.IndicatorMode.Off, parkedAhead.indicatorsOn);
        Assert.False(parkedAhead.engineRunning, "the parked car's engine still runs");
        AssertCameraSeesFigureBesideCar(engine, player, parkedAhead);

        float speedAtExit = parkedAhead.speed;
        RunTo(16f);
        // The car must lose nine tenths of its exit speed, but never has to get below 1 km/h: left
        // at 40 the limit is 4, left at 5 it is 1.
        Assert.True(parkedAhead.speed < Math.Max(1f, speedAtExit * 0.1f), $"the empty car still rolls at {parkedAhead.speed} km/h");
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    /// <summary>The camera that draws the frame is outside the car's body, and the figure's chest is in its view.</summary>
    internal static void AssertCameraSeesFigureBesideCar(Engine engine, SceneObject player, VDX_CarControllerV3 car)
    {
        var camera = Platform.Rendering.RenderWorld.Of(engine).MainCamera!;
        var eye = camera.Transform.Position;
        foreach (var c in car.GetComponentsInChildren<Platform.Physics.Collider>())
        {
            // Triggers and disabled colliders are skipped, as they are not part of the solid body
            // the camera must stay out of.
            if (c.IsTrigger || !c.Enabled) continue;
            var b = c.Bounds;
            Assert.False(b.Contains(eye), $"the camera at {eye} is inside the car's {c.Name} ({b.Center} ± {b.Extents})");
        }
        var chest = player.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var toChest = Vector3.Normalize(chest - eye);
        // Half the field of view in radians. With 60 degrees, the direction to the chest must lie
        // within 30 degrees of the camera's forward axis, a dot product above about 0.866.
        float half = camera.FieldOfView * 0.5f * MathF.PI / 180f;
        Assert.True(Vector3.Dot(toChest, camera.Transform.Forward) > MathF.Cos(half), $"the figure at {chest} is out of the view from {eye} along {camera.Transform.Forward}");
        Assert.InRange(Vector3.Distance(eye, chest), 1f, 6f);
    }
}
