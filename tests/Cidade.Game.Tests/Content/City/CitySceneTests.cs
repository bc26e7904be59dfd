/*
 * Checks the generated city and the garage in console-silent engines: object names and poses,
 * renderer budgets, lighting, camera aim and scene switching. The fixture builds the city with
 * seed 7 once, and the CitySceneTests cases share that engine and layout, so they only read; a
 * case that moved or destroyed something would disturb the others. The layout is mostly the
 * expected side of a comparison and the engine's objects the actual side. SceneRegistrationTests
 * loads and replaces scenes, so each of its tests creates and disposes an engine of its own.
 */
using System.Diagnostics;
using System.Numerics;
using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Xunit.Abstractions;

namespace Cidade.Game.Tests.Content.City;

/// <summary>The city built once into a headless engine, shared by the scene checks.</summary>
public sealed class BuiltCityFixture : IDisposable
{
    public BuiltCityFixture()
    {
        Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        // Started once the engine exists, so BuildTime covers CityScene.Build alone and not the
        // engine's own start-up.
        var watch = Stopwatch.StartNew();
        CityScene.Build(Engine, 7);
        BuildTime = watch.Elapsed;
        // Asked for only after the build has run. The null-forgiving mark checks nothing at run
        // time; Builds_without_a_log_complaint_and_keeps_its_layout asserts that the layout is
        // really there.
        Layout = CityScene.LayoutOf(Engine)!;
    }

    public Engine Engine { get; }
    public CityLayout Layout { get; }
    public TimeSpan BuildTime { get; }

    /// <summary>
    /// xUnit calls this after the last test of the class, so the engine outlives each single case.
    /// </summary>
    public void Dispose() => Engine.Dispose();
}

public class CitySceneTests(BuiltCityFixture city, ITestOutputHelper output) : IClassFixture<BuiltCityFixture>
{
    private Engine Engine => city.Engine;

    [Fact]
    public void Builds_without_a_log_complaint_and_keeps_its_layout()
    {
        Assert.Equal(0, Engine.Log.ErrorCount);
        Assert.Equal(0, Engine.Log.WarningCount);
        Assert.Equal(0, Engine.Log.ExceptionCount);
        Assert.NotNull(city.Layout);
        Assert.Equal(7, city.Layout.Seed);
        // A second layout from the same seed must give the same footprints in the same order. This
        // fails if generation draws on anything but the seed, or if the build moves, drops or
        // reorders buildings.
        var fresh = CityLayout.Generate(7);
        Assert.Equal(fresh.Buildings.Select(b => b.Footprint), city.Layout.Buildings.Select(b => b.Footprint));
    }

    /// <summary>
    /// Each name runs as a case of its own, so one missing object does not hide the rest. They are
    /// plain strings: renaming an object in the scene still compiles and shows up only here.
    /// </summary>
    [Theory]
    [InlineData("City")]
    [InlineData("Street_EW_3_5")]
    [InlineData("Street_NS_3_5")]
    [InlineData("Crossing_3_5")]
    [InlineData("Block_2_4")]
    [InlineData("Park")]
    [InlineData("DirtLot")]
    [InlineData("Beach")]
    [InlineData("Ramp")]
    [InlineData("Hill")]
    [InlineData("HillRoad")]
    [InlineData("Plaza")]
    [InlineData("SpikeStrip")]
    [InlineData("Sun")]
    [InlineData("Main Camera")]
    [InlineData("PlayerStart")]
    [InlineData("ParkedCar1")]
    public void Named_objects_exist(string name) => Assert.NotNull(Engine.Find(name));

    [Fact]
    public void Every_surface_piece_and_building_has_its_object_at_its_pose()
    {
        foreach (var piece in city.Layout.Surfaces)
        {
            Assert.NotNull(piece.Object);
            Assert.Equal(piece.Name, piece.Object!.Name);
            // A tolerance of 0.001 absorbs float rounding in the transform, which exact equality
            // would not.
            Assert.True(Vector3.Distance(piece.Position, piece.Object.Transform.Position) < 1e-3f, piece.Name);
            Assert.NotNull(piece.Object.GetComponent<MeshRenderer>());
        }
        foreach (var b in city.Layout.Buildings)
        {
            var o = Engine.Find(b.Name);
            Assert.NotNull(o);
            var r = o!.GetComponent<MeshRenderer>()!;
            var bounds = r.WorldBounds;
            // Doors and glass stand a few centimetres proud of the walls.
            Assert.Equal(b.TopY, bounds.Max.Y, 2);
            // The difference is positive where the mesh stands out beyond the footprint. With MinX
            // at 10, a mesh edge at 9.97 gives 0.03 and passes, while 10.01 gives -0.01 and fails
            // because the wall has shrunk inward.
            Assert.InRange(b.Footprint.MinX - bounds.Min.X, -0.001f, 0.05f);
            Assert.InRange(bounds.Max.Z - b.Footprint.MaxZ, -0.001f, 0.05f);
        }
        var start = city.Layout.PlayerStart;
        var startObject = Engine.Find(CityScene.PlayerStartSpot)!;
        Assert.True(Vector3.Distance(start.Position, startObject.Transform.Position) < 1e-3f);
        // Position and facing are compared separately, since a start spot can be in the right
        // place and still point the wrong way.
        Assert.True(Vector3.Distance(start.Forward, startObject.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Renderers_are_static_well_formed_and_within_budget()
    {
        var renderers = Engine.FindAll<MeshRenderer>();
        var meshes = renderers.Select(r => r.Mesh!).Distinct().ToList();
        // Sums over renderers, not distinct meshes, so the budget counts what is drawn: a
        // 24-vertex mesh shared by 100 renderers adds 2,400. The cast to long keeps the sum from
        // overflowing an int.
        long vertices = renderers.Sum(r => (long)r.Mesh!.VertexCount);
        output.WriteLine($"build {city.BuildTime.TotalMilliseconds:0} ms, {Engine.ObjectCount} objects, {renderers.Count} renderers, {meshes.Count} meshes, {vertices} vertices, {renderers.Sum(r => r.Mesh!.Triangles.Length / 3)} triangles");
        // Comparing two booleans tests both directions: a loose prop marked static fails, and so
        // does a fixed piece that is not.
        Assert.All(renderers, r =>
        {
            // Only the loose props move; the rest of the city can be merged and culled as static.
            Assert.Equal(r.GetComponent<LooseProp>() is null, r.IsStatic);
            Assert.NotNull(r.Mesh);
            Assert.NotNull(r.Material);
        });
        Assert.True(vertices < 400_000, $"{vertices} vertices");
        Assert.True(Engine.ObjectCount < 5000, $"{Engine.ObjectCount} objects");
        // The per-mesh limit is separate from the total above: one oversized mesh fails here even
        // when the whole city is within budget.
        foreach (var m in meshes)
        {
            Assert.True(m.VertexCount <= MeshBuilder.MaxVerticesPerDrawMesh, $"{m.Name}: {m.VertexCount} vertices");
            MeshChecks.AssertWellFormed(m);
        }
    }

    [Fact]
    public void Daylight_sun_fog_and_only_a_few_lights()
    {
        var world = RenderWorld.Of(Engine);
        var s = world.Settings;
        Assert.NotNull(s.Sun);
        Assert.Equal(LightType.Directional, s.Sun!.Type);
        // For a unit direction, Y below -0.5 means the light falls more than 30 degrees below the
        // horizontal.
        Assert.True(s.Sun.Transform.Forward.Y < -0.5f, "the sun shines down");
        Assert.Equal(200f, s.FogStart);
        Assert.Equal(700f, s.FogEnd);
        Assert.InRange(world.Lights.Count, 1, 4);
        Assert.NotNull(world.MainCamera);
        // First throws if no renderer uses a material of this name, so the line also proves that
        // LampGlow is in use.
        var lampGlow = Engine.FindAll<MeshRenderer>().Select(r => r.Material!).First(m => m.Name == "LampGlow");
        Assert.NotEqual(Color.Black, lampGlow.EffectiveEmission);
    }

    [Fact]
    public void The_camera_sees_the_first_parked_car()
    {
        var cam = RenderWorld.Of(Engine).MainCamera!;
        var car = city.Layout.Spots[CityScene.ParkedCarSpotPrefix + "1"].Position;
        var toCar = Vector3.Normalize(car - cam.Transform.Position);
        // The dot product of two unit vectors is the cosine of the angle between them; above 0.95
        // the car lies within about 18 degrees of the view axis. Distance and obstacles play no
        // part.
        Assert.True(Vector3.Dot(toCar, cam.Transform.Forward) > 0.95f);
    }
}

public class SceneRegistrationTests
{
    [Fact]
    public void Garage_is_index_0_and_the_city_index_1()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        ContentScenes.Register(engine, 3);
        // LoadNow has switched scenes by the time it returns, so the checks follow directly. Load
        // further down is given one frame before its result is read.
        Assert.True(engine.Scenes.LoadNow(CityScene.Name));
        Assert.Equal(1, engine.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(CityScene.LayoutOf(engine));
        Assert.Equal(3, CityScene.LayoutOf(engine)!.Seed);

        Assert.True(engine.Scenes.Load(ContentScenes.GarageIndex));
        engine.Frame(1f / 60f);
        Assert.Equal(GarageScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.Null(engine.Find("City"));
        Assert.Null(CityScene.LayoutOf(engine));
        // The city's sun went with the city; the garage lights itself.
        var settings = RenderWorld.Of(engine).Settings;
        Assert.True(settings.Sun.IsAlive());
        // Being alive is not enough, as the sun could belong to some other object; walking up to
        // the root shows that it hangs under the garage.
        Assert.Equal(GarageScene.Name, settings.Sun!.SceneObject.Transform.Root.SceneObject.Name);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void Garage_is_a_closed_lit_room_with_a_turntable_and_a_camera()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        GarageScene.Build(engine);
        Assert.Equal(0, engine.Log.ErrorCount + engine.Log.WarningCount);
        foreach (string name in new[] { "Floor", "Ceiling", "Wall_N", "Wall_S", "Wall_E", "Wall_W", "Turntable", "CeilingLight", "Main Camera" })
            Assert.NotNull(engine.Find(name));
        var world = RenderWorld.Of(engine);
        Assert.Contains(world.Lights, l => l.Type == LightType.Point);
        var cam = world.MainCamera!;
        var table = engine.Find("Turntable")!.Transform.Position;
        // A cosine above 0.9 allows about 26 degrees between the view axis and the turntable.
        Assert.True(Vector3.Dot(Vector3.Normalize(table - cam.Transform.Position), cam.Transform.Forward) > 0.9f);
        // The room encloses the camera and the turntable.
        var room = engine.FindAll<MeshRenderer>().Where(r => r.Name.StartsWith("Wall") || r.Name is "Floor" or "Ceiling")
            .Select(r => r.WorldBounds).Aggregate((a, b) => { a.Encapsulate(b); return a; });
        // The room is one box grown around the walls, floor and ceiling: Aggregate starts from the
        // first box and returns the enlarged one at each step. Being inside it therefore means
        // within their outer extent.
        Assert.True(room.Contains(cam.Transform.Position) && room.Contains(table));
        Assert.False(engine.Find("Turntable")!.GetComponent<MeshRenderer>()!.IsStatic, "the turntable turns");
    }
}
