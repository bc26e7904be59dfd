/*
 * Checks that WorldBounds holds bodies inside the city and puts back those that get out. The
 * constructor loads a whole city scene and finds the bounds, the player's body and its flight
 * behaviour; each test then moves a body somewhere extreme, steps the engine by hand and looks at
 * where the body ended. The asserts on RespawnCount separate a body that was merely held or slowed
 * from one that was put back. xUnit builds a new instance for each test case, so that counter
 * starts afresh with each engine.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.Content.City;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.GameRules;

/// <summary>The city holds the player and the cars in: its edge at any height, its ground at any speed.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class WorldBoundsTests : IDisposable
{
    private readonly Engine engine;
    private readonly WorldBounds bounds;
    private readonly RigidBody figure;
    private readonly FlyBehaviourMobile fly;

    /// <summary>
    /// The order matters: the engine is made current and leftover virtual input is cleared before
    /// the game is installed and the city loaded. Ten frames then run before the lookups. The
    /// player is reached through EntrarNoCarro, searched for among inactive objects as well.
    /// </summary>
    public WorldBoundsTests()
    {
        engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        VirtualInput.Clear();
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(CityScene.Name);
        Frames(10);
        bounds = engine.FindFirst<WorldBounds>()!;
        var player = engine.FindFirst<EntrarNoCarro>(includeInactive: true)!.Player!;
        figure = player.GetComponent<RigidBody>()!;
        fly = player.GetComponent<FlyBehaviourMobile>()!;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Steps n frames of a sixtieth of a second, so 6 * 60 reads as six seconds of game time.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Input.BeginFrame();
            engine.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that the game sees a complete
    /// press. BeginFrame comes before SetKey in both, which places the change inside the frame that
    /// is about to run.
    /// </summary>
    private void TapKey(Key key)
    {
        engine.Input.BeginFrame();
        engine.Input.SetKey(key, true);
        engine.Frame(1f / 60f);
        engine.Input.BeginFrame();
        engine.Input.SetKey(key, false);
        engine.Frame(1f / 60f);
    }

    /// <summary>
    /// The ray starts 2 m above the point and is 50 m long, so it finds ground from 2 m above to 48
    /// m below it. It tests the Default layer and ignores triggers; a miss fails the test.
    /// </summary>
    private float GroundBelow(Vector3 p)
    {
        Assert.True(PhysicsWorld.Of(engine).Raycast(new Vector3(p.X, p.Y + 2f, p.Z), -Vector3.UnitY, out var hit, 50f, 1 << PhysicsLayers.Default, QueryTriggers.Ignore),
            $"no ground under {p}");
        return hit.Point.Y;
    }

    /// <summary>
    /// Being still is not enough, since a hovering figure may be still too: the feet must be within
    /// 0.1 m below and 0.3 m above the ground, with flight off.
    /// </summary>
    private void AssertStandsOnTheGround()
    {
        var p = figure.Position;
        Assert.True(bounds.Area.Contains(p.X, p.Z), $"the figure is outside the map at {p}");
        Assert.InRange(p.Y - GroundBelow(p), -0.1f, 0.3f);
        Assert.True(figure.Velocity.Length() < 0.5f, $"still moving at {figure.Velocity}");
        Assert.False(fly.flying);
    }

    private int BoundsLines() => engine.Log.Lines.Count(l => l.Text.StartsWith("world bounds:", StringComparison.Ordinal));

    [Fact]
    public void A_figure_that_flies_over_the_edge_and_turns_flight_off_lands_inside_on_its_feet()
    {
        // Forty metres up, well above the edge wall's collider, flying east at it.
        float edge = bounds.Area.MaxX;
        // Starts 30 m short of the east edge, which leaves room to pick up speed before reaching
        // it.
        figure.Position = new Vector3(edge - 30f, 40f, 0f);
        figure.Velocity = Vector3.Zero;
        TapKey(Key.F);
        Assert.True(fly.flying);
        // The camera looks east, level; W flies the way it looks.
        var orbit = engine.FindFirst<ThirdPersonOrbitCamBasicMobile>()!;
        orbit.horizontalAngle = 90f;
        orbit.verticalAngle = 0f;
        float fastest = 0f;
        // Eight seconds with W held. The edge is checked in each frame, because a body that
        // slipped through and was brought back would look right at the end.
        for (int i = 0; i < 8 * 60; i++)
        {
            engine.Input.BeginFrame();
            engine.Input.SetKey(Key.W, true);
            engine.Frame(1f / 60f);
            fastest = MathF.Max(fastest, figure.Velocity.X);
            Assert.True(figure.Position.X < edge, $"through the edge at {figure.Position}");
        }
        Assert.True(figure.Position.X > edge - 1f, $"never reached the edge: {figure.Position}, fastest {fastest}");
        // Still higher than the edge collider's top, so that collider cannot be what stopped the
        // figure.
        Assert.True(figure.Position.Y > CityColliders.EdgeColliderTop, $"came down to {figure.Position}");
        Frames(1);
        TapKey(Key.F);
        Assert.False(fly.flying);
        // A 40 m fall takes about 2.9 s at 9.81 m/s², so six seconds leave time to land and
        // settle.
        Frames(6 * 60);

        AssertStandsOnTheGround();
        Assert.True(figure.Position.X > edge - 2f, $"it was carried back to {figure.Position} rather than dropped where it stopped");
        Assert.Equal(0, bounds.RespawnCount);
    }

    [Fact]
    public void A_figure_dropped_from_a_kilometre_stands_on_the_ground()
    {
        var start = figure.Position;
        figure.Position = start + new Vector3(0f, 1000f, 0f);
        float fastest = 0f;
        // The figure starts at rest, so the speed test alone would end the loop at once; the first
        // 60 frames are exempt from it. The limit is 40 s.
        for (int i = 0; i < 40 * 60 && (i < 60 || figure.Velocity.Length() > 0.05f); i++)
        {
            Frames(1);
            fastest = MathF.Max(fastest, -figure.Velocity.Y);
        }

        AssertStandsOnTheGround();
        // The lower limit proves a real fall took place; the upper one allows 1 m/s over the cap.
        Assert.InRange(fastest, 40f, bounds.MaxFallSpeed + 1f);
        Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(figure.Position.X, figure.Position.Z)), 0f, 0.5f);
        Assert.Equal(0, bounds.RespawnCount);
    }

    /// <summary>
    /// Pairs of body and wrong place. "nowhere" has no arm of its own in the test's switch and
    /// falls to the default, a position whose X is NaN.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "figure", "below" },
        { "figure", "outside" },
        { "car", "below" },
        { "car", "outside" },
        { "car", "nowhere" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Anything_below_the_floor_or_outside_the_map_is_put_back_on_open_ground_with_one_line(string who, string place)
    {
        var body = who == "figure" ? figure : engine.FindAll<VDX_CarControllerV3>().First().Rigid!;
        var start = body.Position;
        var wrong = place switch
        {
            "below" => start with { Y = bounds.FloorY - 5f },
            "outside" => new Vector3(bounds.Area.MaxX + 60f, 3f, start.Z),
            _ => new Vector3(float.NaN, 0f, 0f),
        };
        body.Position = wrong;
        // The up vector's Y becomes cos 2.5 × cos 0.3, about -0.77, while the final check wants
        // over 0.95, a tilt of at most 18 degrees. The rotation therefore has to be corrected
        // along with the position.
        body.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 2.5f, 0.3f);   // upside down
        body.Velocity = new Vector3(0f, -80f, 0f);
        Frames(4 * 60);

        // Exactly one, after four seconds: the place chosen must not itself trigger another
        // return.
        Assert.Equal(1, bounds.RespawnCount);
        Assert.Equal(1, BoundsLines());
        var p = body.Position;
        Assert.True(bounds.Area.Contains(p.X, p.Z), $"put back outside the map at {p}");
        Assert.InRange(p.Y - GroundBelow(p), -0.3f, 1.2f);
        Assert.True(body.Velocity.Length() < 0.5f, $"still moving at {body.Velocity}");
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y > 0.95f, "not upright");
        // The place must also be near where the body left: within 90 m of the east edge, or within
        // 75 m of the start for a fall through the floor. A NaN position gives nothing to measure
        // from.
        if (place == "outside") Assert.InRange(bounds.Area.MaxX - p.X, 0f, 90f);
        if (place == "below") Assert.InRange(Vector2.Distance(new(start.X, start.Z), new(p.X, p.Z)), 0f, 75f);
    }

    [Fact]
    public void A_figure_switched_off_for_a_drive_is_watched_again_the_step_it_comes_back()
    {
        // At the wheel the figure is switched off; the bounds keep looking for it and pick it up
        // again at once, not at their next look over every body (put off here past the test's end).
        bounds.ScanInterval = 1000f;
        figure.SceneObject.SetActive(false);
        Frames(45);
        Assert.Equal(0, bounds.RespawnCount);
        Frames(1);
        figure.SceneObject.SetActive(true);
        figure.Position = new Vector3(bounds.Area.MaxX + 60f, 3f, 0f);
        figure.Velocity = Vector3.Zero;
        Frames(3);

        Assert.Equal(1, bounds.RespawnCount);
        Assert.True(bounds.Area.Contains(figure.Position.X, figure.Position.Z), $"left outside the map at {figure.Position}");
    }
}
