/*
 * Checks that the physics world built from the city agrees with its layout. CityWorld builds the
 * whole city into a headless engine, and each test makes its own, because props and dropped bodies
 * move. CityGroundTests mostly probes the freshly built colliders with rays and spheres and
 * compares hits with the layout's positions, heights and materials. CityBodyTests then lets time
 * run and checks where bodies end up. Tests finish with AssertQuietLog, so a warning raised while
 * building or simulating fails them even if the geometry is right.
 */
using System.Numerics;
using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Debug;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Content.City;

/// <summary>The city built into its own headless engine, with the checks every physics test of it ends on.</summary>
internal sealed class CityWorld : IDisposable
{
    public const float Step = 0.02f;
    public const int Seed = 7;
    /// <summary>Ground and buildings only: casts that must not stop on a loose prop.</summary>
    public static readonly int StaticLayers = LayerMask.FromLayer(PhysicsLayers.Default);

    /// <summary>
    /// The order matters: the layout can only be looked up once the scene has been built into this
    /// engine. A missing layout stops the test here rather than in some later check.
    /// </summary>
    public CityWorld()
    {
        Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        CityScene.Build(Engine, Seed);
        Layout = CityScene.LayoutOf(Engine) ?? throw new InvalidOperationException("the city did not build");
        Physics = PhysicsWorld.Of(Engine);
    }

    public Engine Engine { get; }
    public CityLayout Layout { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Bodies move only while this runs frames; 3 s makes 150 of them. Casts made without calling
    /// it see the city exactly as built.
    /// </summary>
    public void Seconds(float seconds) => Engine.Frames((int)MathF.Round(seconds / Step), Step);

    /// <summary>A sphere of <paramref name="radius"/> cast straight down onto (x, z) from above the tallest tower.</summary>
    public bool CastDown(float x, float z, out RaycastHit hit, float radius = 0.1f) =>
        Physics.SphereCast(new Vector3(x, 300f, z), radius, -Vector3.UnitY, out hit, 320f, StaticLayers);

    /// <summary>
    /// The position is the centre of the box, so at rest it lies half the height above the ground.
    /// The returned body lets the test set a velocity or push it.
    /// </summary>
    public RigidBody DropBox(string name, Vector3 position, Vector3 size, float mass)
    {
        var o = new SceneObject(Engine, name);
        o.Transform.Position = position;
        var body = o.AddComponent(new RigidBody { Mass = mass });
        o.AddComponent(new BoxCollider { Size = size });
        return body;
    }

    public void AssertQuietLog()
    {
        // The lines serve as the failure message; the counters are checked as well, so both have
        // to show nothing at warning level or above.
        var complaints = Engine.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.True(complaints.Count == 0 && Engine.Log.WarningCount + Engine.Log.ErrorCount + Engine.Log.ExceptionCount == 0,
            string.Join("\n", complaints));
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>
/// Works mostly on colliders at rest. Materials are compared with Assert.Same, so a collider must
/// carry the shared SurfaceMaterials instance and not a copy with equal values.
/// </summary>
public class CityGroundTests
{
    [Fact]
    public void Every_street_and_crossing_is_continuous_asphalt_at_street_level()
    {
        using var city = new CityWorld();
        int casts = 0;
        foreach (var street in city.Layout.Streets)
        {
            // Every 4 m, plus exactly on each seam between a street piece and a crossing.
            var along = new List<float>();
            for (float a = 0.5f; a < street.Length - 0.5f; a += 4f) along.Add(a);
            for (int k = 0; k < CityMetrics.StreetLines; k++)
                foreach (float seam in new[] { -6f, 6f })
                {
                    // Crossings reach 6 m to either side of a street line. Subtracting Start turns
                    // the world coordinate into a distance along the street: a line at 100 on a
                    // street that starts at -400 gives 494 and 506.
                    float a = CityMetrics.LineCoordinate(k) + seam - street.Start;
                    if (a > 0.5f && a < street.Length - 0.5f) along.Add(a);
                }
            foreach (float a in along)
            {
                foreach (float lateral in new[] { -5.6f, -CityMetrics.ParkingOffset, -1.75f, 0f, 1.75f, CityMetrics.ParkingOffset, 5.6f })
                {
                    var p = street.PointAt(a, lateral);
                    // The cast sphere has a radius of 10 cm and could touch the raised strip from
                    // beside it, so points close to it are left out as well as those on it.
                    if (city.Layout.SurfaceKindAt(p.X, p.Z) == SurfaceKind.SpikeStrip || NearSpikeStrip(p)) continue;
                    Assert.True(city.CastDown(p.X, p.Z, out var hit), $"nothing under {street.Name} at {p}");
                    Assert.Same(SurfaceMaterials.Asphalt, hit.Collider.Material);
                    Assert.True(MathF.Abs(hit.Point.Y) < 0.01f, $"{street.Name} at {p}: ground at {hit.Point.Y}");
                    casts++;
                }
            }
        }
        // Makes sure that the skipped points and the loops above have not quietly emptied the
        // test.
        Assert.True(casts > 30_000, $"{casts} casts");
        city.AssertQuietLog();
    }

    /// <summary>
    /// A box round the strip, 7 m to each side along x and half a metre along z.
    /// </summary>
    private static bool NearSpikeStrip(Vector3 p) =>
        MathF.Abs(p.X - CityGenerator.SpikeStripX) < 7f && MathF.Abs(p.Z - CityGenerator.SpikeStripZ) < 0.5f;

    [Fact]
    public void The_hill_road_is_asphalt_at_its_profile_height_all_the_way()
    {
        using var city = new CityWorld();
        for (float x = HillProfile.StartX + 0.5f; x < HillProfile.EndX - 0.5f; x += 1.5f)
        {
            foreach (float dz in new[] { -4f, 0f, 4f })
            {
                Assert.True(city.CastDown(x, HillProfile.CenterZ + dz, out var hit), $"nothing under the hill road at x {x}");
                Assert.Same(SurfaceMaterials.Asphalt, hit.Collider.Material);
                // Compares with the profile at the point of contact, not at x: on a slope the
                // sphere touches the ground slightly to one side of its centre.
                Assert.True(MathF.Abs(hit.Point.Y - HillProfile.RoadHeight(hit.Point.X)) < 0.02f,
                    $"hill road at x {hit.Point.X}: {hit.Point.Y} against {HillProfile.RoadHeight(hit.Point.X)}");
            }
        }
        city.AssertQuietLog();
    }

    /// <summary>
    /// The numbers are metres added to the spot's world x and z; the way the spot faces plays no
    /// part.
    /// </summary>
    [Theory]
    [InlineData("PlayerStart", 0f, 0f, SurfaceKind.Concrete)]      // the plaza
    [InlineData("Park", 0f, 0f, SurfaceKind.Concrete)]             // the crossing of the park paths
    [InlineData("Park", -15f, 15f, SurfaceKind.Grass)]             // the pond (water has no collider)
    [InlineData("Park", 12f, -25f, SurfaceKind.Grass)]
    [InlineData("DirtLot", 0f, 0f, SurfaceKind.Dirt)]
    [InlineData("DirtLot", -20f, 20f, SurfaceKind.Dirt)]
    [InlineData("Ramp", 0f, 14.5f, SurfaceKind.Concrete)]          // half way up the ramp
    [InlineData("SpikeStrip", 0f, 0f, SurfaceKind.SpikeStrip)]
    [InlineData("SpikeStrip", 3f, 0.1f, SurfaceKind.SpikeStrip)]
    [InlineData("Beach", 500f, 0f, SurfaceKind.Sand)]
    [InlineData("Beach", 500f, -40f, SurfaceKind.Sand)]            // the shore, sloping into the sea
    [InlineData("Beach", 500f, -140f, SurfaceKind.Sand)]           // the sea floor
    [InlineData("HillTop", 0f, 0f, SurfaceKind.Asphalt)]
    [InlineData("HillTop", 0f, 22f, SurfaceKind.Grass)]            // the hill's flank
    [InlineData("HillFoot", 100f, 300f, SurfaceKind.Grass)]        // countryside
    public void A_cast_down_finds_the_material_and_height_of_the_ground_there(string spot, float dx, float dz, SurfaceKind kind)
    {
        using var city = new CityWorld();
        var at = city.Layout.Spots[spot].Position + new Vector3(dx, 0f, dz);
        // Asks the layout first, so a wrong row or a moved spot fails here, and a failure further
        // down means that the colliders disagree with the layout.
        Assert.Equal(kind, city.Layout.SurfaceKindAt(at.X, at.Z));
        Assert.True(city.CastDown(at.X, at.Z, out var hit), $"nothing under {at}");
        Assert.Same(SurfaceMaterials.For(kind), hit.Collider.Material);
        // A sphere touches a slope beside its centre: compare with the ground where it touched.
        float expected = city.Layout.GroundHeight(hit.Point.X, hit.Point.Z)!.Value;
        Assert.True(MathF.Abs(hit.Point.Y - expected) < 0.02f, $"{spot}+({dx}, {dz}): hit at {hit.Point.Y}, ground at {expected}");
        city.AssertQuietLog();
    }

    [Fact]
    public void Kerbs_stand_in_a_low_wheel_s_way_at_every_block_edge()
    {
        using var city = new CityWorld();
        foreach (var block in city.Layout.Blocks)
        {
            var a = block.Area;
            var c = a.Center;
            // A 5 cm ball rolling at 7 cm over the asphalt toward each side of the block, from the street's centre line.
            (Vector3 From, Vector3 Dir, float Distance)[] runs =
            [
                (new Vector3(a.MinX - 6f, 0.07f, c.Y), Vector3.UnitX, 6f),
                (new Vector3(a.MaxX + 6f, 0.07f, c.Y), -Vector3.UnitX, 6f),
                (new Vector3(c.X, 0.07f, a.MinZ - 6f), Vector3.UnitZ, 6f),
                (new Vector3(c.X, 0.07f, a.MaxZ + 6f), -Vector3.UnitZ, 6f),
            ];
            foreach (var (from, dir, distance) in runs)
            {
                // A run that starts by the spike strip would meet the strip before the kerb.
                if (NearSpikeStrip(from)) continue;
                Assert.True(city.Physics.SphereCast(from, 0.05f, dir, out var hit, 10f, CityWorld.StaticLayers), $"{block.Name}: no kerb from {from}");
                Assert.Same(SurfaceMaterials.Concrete, hit.Collider.Material);
                // The hit distance is how far the ball's centre travelled, so its 5 cm radius is
                // added: the centre stops at 5.95 m for a kerb 6 m away.
                Assert.True(MathF.Abs(hit.Distance + 0.05f - distance) < 0.01f, $"{block.Name}: kerb at {hit.Distance} from {from}");
                // The normal must point straight back at the ball, so the kerb has an upright face
                // and not a slope that a wheel could roll up.
                Assert.True(Vector3.Dot(hit.Normal, -dir) > 0.99f, $"{block.Name}: kerb face normal {hit.Normal}");
            }
        }
        city.AssertQuietLog();
    }

    [Fact]
    public void Buildings_are_solid_from_the_side_and_from_above()
    {
        using var city = new CityWorld();
        foreach (var b in city.Layout.Buildings)
        {
            var f = b.Footprint;
            // Starts half a metre outside the west wall, 1.5 m above the base, level with the
            // footprint's centre.
            var from = new Vector3(f.MinX - 0.5f, b.BaseY + 1.5f, f.Center.Y);
            Assert.True(city.Physics.Raycast(from, Vector3.UnitX, out var side, 5f, CityWorld.StaticLayers), $"{b.Name}: not hit from the side");
            Assert.Same(SurfaceMaterials.Building, side.Collider.Material);
            // The collider's object bears the building's name, which proves that the ray did not
            // stop at a neighbour.
            Assert.Equal(b.Name, side.Collider.SceneObject.Name);
            Assert.True(MathF.Abs(side.Point.X - f.MinX) < 0.01f, $"{b.Name}: wall at {side.Point.X}, footprint at {f.MinX}");

            var c = f.Center;
            // A building can consist of several volumes, so the roof over its centre is the
            // highest top among those that cover that point. Max throws on an empty sequence, so
            // at least one must.
            float roof = b.Volumes.Where(v => v.Min.X <= c.X && v.Max.X >= c.X && v.Min.Z <= c.Y && v.Max.Z >= c.Y).Max(v => v.Max.Y);
            Assert.True(city.Physics.Raycast(new Vector3(c.X, 300f, c.Y), -Vector3.UnitY, out var top, 320f, CityWorld.StaticLayers), $"{b.Name}: not hit from above");
            Assert.Same(SurfaceMaterials.Building, top.Collider.Material);
            Assert.True(MathF.Abs(top.Point.Y - roof) < 0.01f, $"{b.Name}: roof at {top.Point.Y}, expected {roof}");
        }
        city.AssertQuietLog();
    }

    [Fact]
    public void Lamp_poles_tree_trunks_and_the_fountain_stop_a_car_at_bumper_height()
    {
        using var city = new CityWorld();
        foreach (var lamp in city.Layout.Lamps)
            AssertRound(city, lamp.Base, StreetLamp.PoleRadius * 1.1f, 1f, $"lamp at {lamp.Base}");
        // Above a plaza planter, below the lowest crown.
        foreach (var tree in city.Layout.Trees)
            AssertRound(city, tree.Base, tree.TrunkRadius, MathF.Min(1f, tree.TrunkHeight * 0.6f), $"tree at {tree.Base}");
        // Single throws unless the city has exactly one plaza. The fountain is expected 14 m from
        // the centre of its lot, toward +z.
        var plaza = city.Layout.Blocks.Single(b => b.Kind == BlockKind.Plaza);
        var fountain = plaza.Lot.CenterAt(CityMetrics.KerbHeight) + new Vector3(0f, 0f, 14f);
        // Its basin is a 24-sided hull round a 4.2 m circle.
        AssertRound(city, fountain, 4.2f, 0.3f, "fountain basin", 0.05f);
        city.AssertQuietLog();
    }

    /// <summary>A ray along +x at <paramref name="height"/> above the foot meets the round thing's face.</summary>
    private static void AssertRound(CityWorld city, Vector3 foot, float radius, float height, string what, float tolerance = 0.02f)
    {
        // The ray begins 1.3 m in front of the expected face and is radius + 2 m long, so it
        // reaches well past that face and a thing standing slightly off is still hit and reported
        // with its position.
        var from = foot + new Vector3(-radius - 1.3f, height, 0f);
        Assert.True(city.Physics.Raycast(from, Vector3.UnitX, out var hit, radius + 2f, CityWorld.StaticLayers), $"{what}: nothing hit");
        Assert.Same(SurfaceMaterials.Building, hit.Collider.Material);
        Assert.True(MathF.Abs(hit.Point.X - (foot.X - radius)) < tolerance, $"{what}: hit at {hit.Point.X}, face at {foot.X - radius}");
    }

    [Fact]
    public void The_overlay_switches_with_F3_and_outlines_colliders()
    {
        using var city = new CityWorld();
        Assert.NotNull(city.Engine.Find("City")!.GetComponent<PhysicsOverlayToggle>());
        var input = city.Engine.Input;

        // Simulates one frame of keyboard input. BeginFrame has to come before SetKey, so that a
        // key held over two frames counts as one press.
        void Frame(bool f3)
        {
            input.BeginFrame();
            input.SetKey(Key.F3, f3);
            city.Engine.Frame(CityWorld.Step);
        }

        Frame(false);
        // Before the first press the drawing service may not exist yet, and a missing one counts
        // as switched off.
        Assert.False(city.Engine.GetService<PhysicsDebugDraw>()?.Enabled ?? false);
        Frame(true);
        var overlay = city.Engine.GetService<PhysicsDebugDraw>();
        Assert.NotNull(overlay);
        Assert.True(overlay!.Enabled);
        Frame(true); // held: no second toggle
        Assert.True(overlay.Enabled);
        Assert.True(overlay.LinesLastFrame > 100, $"{overlay.LinesLastFrame} lines");
        // The key has to be released for a frame before the next F3 counts as a new press.
        Frame(false);
        Frame(true);
        Assert.False(overlay.Enabled);
        Frame(false);
        // Read after one further frame with the overlay off, since the count describes the last
        // frame drawn.
        Assert.Equal(0, overlay.LinesLastFrame);
        city.AssertQuietLog();
    }
}

/// <summary>
/// Lets the simulation run and judges where bodies come to rest. The tolerances allow for a little
/// solver movement, so tightening them can fail a body that is in fact at rest.
/// </summary>
public class CityBodyTests
{
    [Theory]
    [InlineData(LoosePropKind.Cone, 3f, 20)]
    [InlineData(LoosePropKind.Crate, 20f, 8)]
    [InlineData(LoosePropKind.Barrel, 40f, 8)]
    public void Loose_props_are_dynamic_bodies_of_their_weight_on_the_props_layer(LoosePropKind kind, float mass, int atLeast)
    {
        using var city = new CityWorld();
        var props = city.Engine.FindAll<LooseProp>().Where(p => p.Kind == kind).ToList();
        Assert.True(props.Count >= atLeast, $"{props.Count} {kind}s");
        foreach (var p in props)
        {
            var body = p.GetComponent<RigidBody>();
            Assert.NotNull(body);
            Assert.False(body!.IsKinematic);
            Assert.Equal(mass, body.Mass);
            // StaticLayers holds only the default layer, so a prop on any other layer than this
            // one's could end up in the way of the ground casts.
            Assert.Equal(PhysicsLayers.Props, p.SceneObject.Layer);
            Assert.False(p.GetComponent<MeshRenderer>()!.IsStatic);
            Assert.NotNull(p.GetComponent<Collider>());
        }
        city.AssertQuietLog();
    }

    [Fact]
    public void Loose_props_settle_where_they_stand_and_stay_put()
    {
        using var city = new CityWorld();
        var props = city.Engine.FindAll<LooseProp>();
        Assert.True(props.Count >= 36, $"{props.Count} props");
        // Three seconds let the props drop into contact; after that they must be nearly still and
        // within 3 cm of where they were placed.
        city.Seconds(3f);
        var settled = props.Select(p => p.Transform.Position).ToArray();
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            var body = p.GetComponent<RigidBody>()!;
            Assert.True(body.Velocity.Length() < 0.01f, $"{p.Name} still moves at {body.Velocity}");
            Assert.True(body.AngularVelocity.Length() < 0.02f, $"{p.Name} still turns at {body.AngularVelocity}");
            Assert.True(Vector3.Distance(p.SpawnPosition, settled[i]) < 0.03f, $"{p.Name} went from {p.SpawnPosition} to {settled[i]}");
            // An up vector with y above 0.999 means a lean of less than about 2.6 degrees.
            Assert.True(p.Transform.Up.Y > 0.999f, $"{p.Name} leans: up {p.Transform.Up}");
        }
        // No creep: two more seconds change nothing.
        city.Seconds(2f);
        for (int i = 0; i < props.Count; i++)
            Assert.True(Vector3.Distance(settled[i], props[i].Transform.Position) < 0.001f, $"{props[i].Name} crept from {settled[i]} to {props[i].Transform.Position}");
        city.AssertQuietLog();
    }

    [Theory]
    [InlineData("PlayerStart", 0f, 10.75f, 0f)]                 // middle of the street in front of the start
    [InlineData("PlayerStart", 40f, 10.75f, 0f)]                // on the crossing
    [InlineData("PlayerStart", 46f, 10.75f, 0f)]                // straddling a crossing and a street
    [InlineData("PlayerStart", 0f, 0f, CityMetrics.KerbHeight)] // the plaza
    [InlineData("HillTop", 0f, 0f, HillProfile.Height)]
    [InlineData("Beach", 500f, -140f, CityGenerator.SeaFloorY)] // the sea floor
    public void A_dropped_box_comes_to_rest_on_the_ground(string spot, float dx, float dz, float groundY)
    {
        using var city = new CityWorld();
        var at = city.Layout.Spots[spot].Position + new Vector3(dx, 0f, dz);
        // The box is 0.8 m high with its centre 1.5 m above the ground, so its underside falls 1.1
        // m.
        var box = city.DropBox("Dropped", new Vector3(at.X, groundY + 1.5f, at.Z), new Vector3(1.2f, 0.8f, 1.6f), 80f);
        city.Seconds(3f);
        var p = box.Transform.Position;
        // The solver lets a resting contact sink by up to a centimetre (its penetration slop); deeper is sinking.
        Assert.True(MathF.Abs(p.Y - 0.4f - groundY) < 0.015f, $"box rests at {p.Y - 0.4f}, ground at {groundY}");
        // Sideways drift is limited to 1 cm, which would show a box caught on a seam between two
        // pieces or sliding on ground that is not level.
        Assert.True(new Vector2(p.X - at.X, p.Z - at.Z).Length() < 0.01f, $"box drifted to {p}");
        Assert.True(box.Velocity.Length() < 0.01f, $"box still moves at {box.Velocity}");
        Assert.True(box.Transform.Up.Y > 0.9999f, $"box tilted: up {box.Transform.Up}");
        city.AssertQuietLog();
    }

    [Fact]
    public void Props_knocked_about_stay_on_the_map()
    {
        using var city = new CityWorld();
        // The fixed seed repeats the same throws in each run: up to 8 m/s along x and z in either
        // direction, and 4 to 8 m/s upward.
        var random = new Random(5);
        var bodies = city.Engine.FindAll<LooseProp>().Select(p => p.GetComponent<RigidBody>()!).ToList();
        foreach (var b in bodies)
            b.Velocity = new Vector3((float)random.NextDouble() * 16f - 8f, 4f + (float)random.NextDouble() * 4f, (float)random.NextDouble() * 16f - 8f);
        city.Seconds(10f);
        var extent = city.Layout.Extent;
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(extent.Contains(p.X, p.Z), $"{b.Name} left the map: {p}");
            // Where the layout reports no ground, the sea floor stands in as the lowest acceptable
            // level.
            float ground = city.Layout.GroundHeight(p.X, p.Z) ?? CityGenerator.SeaFloorY;
            Assert.True(p.Y > ground - 0.2f, $"{b.Name} sank through the ground: {p}, ground {ground}");
        }
        city.AssertQuietLog();
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 640f, 10f)]      // north, over the countryside
    [InlineData(1f, 0f, 700f, -300f, 10f)]   // east
    [InlineData(-1f, 0f, -700f, 300f, 10f)]  // west
    [InlineData(0f, -1f, 0f, -700f, 10f)]    // south, across the sea floor
    [InlineData(0f, 1f, -200f, 640f, 45f)]   // north, fast
    [InlineData(-1f, 0f, -680f, -300f, 45f)] // west, fast
    public void A_body_driven_into_the_map_edge_is_stopped_there(float dirX, float dirZ, float x, float z, float speed)
    {
        using var city = new CityWorld();
        var dir = new Vector3(dirX, 0f, dirZ);
        (x, z) = ClearLane(city.Layout, x, z, dir);
        // Taken after ClearLane has moved the start, because the ground there may lie at another
        // height.
        float groundY = city.Layout.GroundHeight(x, z)!.Value;
        var size = new Vector3(1.8f, 1.4f, 1.8f);
        // Half the height is 0.7 m, so the box starts 2 cm clear of the ground and not inside it.
        var car = city.DropBox("Runaway", new Vector3(x, groundY + 0.72f, z), size, 1400f);
        // Low friction keeps the ground from braking the body, so that it is the wall that stops
        // it.
        car.GetComponent<BoxCollider>()!.Material = new PhysicMaterial("Slick") { DynamicFriction = 0.05f, StaticFriction = 0.05f };
        // Sets the speed at the start only. The push that follows in each physics step is 8400 N,
        // which gives 1400 kg an acceleration of 6 m/s².
        car.Velocity = dir * speed;
        // Keeps pushing like a car with its foot down.
        city.Physics.PreStep += _ => car.AddForce(dir * 1400f * 6f);
        city.Seconds(12f);

        var p = car.Transform.Position;
        var extent = city.Layout.Extent;
        // Picks the side of the map that the body heads for and measures it along dir, so all four
        // directions compare alike: heading for -x with MinX at -750, the edge is 750. The other
        // axis is multiplied by zero.
        float edge = Vector3.Dot(dir, new Vector3(dirX > 0 ? extent.MaxX : extent.MinX, 0f, dirZ > 0 ? extent.MaxZ : extent.MinZ));
        // Adds half the body's 1.8 m length to get its front face.
        float reach = Vector3.Dot(dir, p) + 0.9f;
        Assert.True(reach <= edge, $"the body got past the edge: front at {reach}, edge at {edge}");
        // The wall stands inside the edge, so the front must stop within its thickness plus 0.6 m.
        // This catches a body that got stuck on the way, which the check above would let through.
        Assert.True(reach > edge - CityColliders.EdgeWallThickness - 0.6f, $"the body never reached the wall: front at {reach}, edge at {edge}");
        Assert.True(MathF.Abs(Vector3.Dot(car.Velocity, dir)) < 0.2f, $"still moving at {car.Velocity}");
        city.AssertQuietLog();
    }

    /// <summary>Moves the start sideways until no tree stands within 3 m of the run to the edge.</summary>
    private static (float X, float Z) ClearLane(CityLayout layout, float x, float z, Vector3 dir)
    {
        var side = new Vector3(dir.Z, 0f, -dir.X);
        for (int k = 0; ; k++)
        {
            // Tries the given start first, then alternates sides in growing steps of 4 m: for k
            // from 0 to 4 the offsets are 0, -4, 4, -8 and 8.
            var start = new Vector3(x, 0f, z) + side * (4f * ((k + 1) / 2) * (k % 2 == 0 ? 1 : -1));
            bool clear = layout.Trees.All(t =>
            {
                var d = new Vector3(t.Base.X, 0f, t.Base.Z) - start;
                // The clamp makes the run a segment of 200 m: a tree behind the start is measured
                // from the start, and one beyond the end from the end.
                float along = Math.Clamp(Vector3.Dot(d, dir), 0f, 200f);
                return (d - dir * along).Length() > 3f;
            });
            if (clear) return (start.X, start.Z);
        }
    }
}
