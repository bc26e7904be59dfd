/*
 * Builds each vehicle template in a headless world and compares the result with its design, its
 * part names and its behaviour at rest. The tests that take a template name go through Spawn,
 * which registers the vehicle assets before it creates the car, and most of them use Problems to
 * read the log for warnings. Wheels are handled as parallel arrays in one fixed order throughout.
 * The last tests need no car: they read the shared settings and ground table, which are reached
 * through static instances once the assets are registered.
 */
using System.Numerics;
using Cidade.Game.Content;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Tests.Content;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Content.Vehicles;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the settings and ground table are reached through static Instance properties.
/// </summary>
[Collection(DrivingCollection.Name)]
public sealed class TemplateTests
{
    /// <summary>
    /// One theory case per template name, so a template added to the list is put through the same
    /// tests without a change here.
    /// </summary>
    public static TheoryData<string> TemplateNames => new(VehicleTemplates.Names);

    /// <summary>
    /// The order is a contract with the arrays built in the tests: front left, front right, rear
    /// left, rear right. An even index is therefore a left wheel, and an index below 2 a front
    /// wheel.
    /// </summary>
    private static readonly string[] ModelNames = ["FL", "FR", "RL", "RR"];
    private static readonly string[] ColliderNames = ["FrontLeftWheelCollider", "FrontRightWheelCollider", "RearLeftWheelCollider", "RearRightWheelCollider"];

    /// <summary>A flat headless world with the vehicle assets and one car standing at the origin.</summary>
    private static DrivingWorld Spawn(string name, out SceneObject car)
    {
        // The caller owns the world and must dispose it; the car lives inside it. The assets are
        // registered before the car is instantiated, and an unknown name fails on the template
        // check instead of giving an empty car.
        var world = new DrivingWorld();
        VehicleContent.Register(world.Engine);
        var template = VehicleTemplates.Find(name);
        Assert.NotNull(template);
        car = world.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        return world;
    }

    /// <summary>
    /// Returns an empty string when nothing at warning level or above was logged, so a test can
    /// compare with "" and show the same text as its failure message.
    /// </summary>
    private static string Problems(Engine engine) =>
        string.Join("\n", engine.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()));

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void The_car_is_built_with_every_named_part_wired_to_the_controller(string name)
    {
        using var world = Spawn(name, out var car);
        Assert.Equal(name, car.Name);
        var root = car.Transform;
        var controller = car.GetComponent<VDX_CarControllerV3>();
        var body = car.GetComponent<RigidBody>();
        Assert.NotNull(controller);
        Assert.NotNull(body);
        Assert.Equal(PhysicsLayers.Vehicle, car.Layer);
        Assert.True(controller.canControl);

        var com = root.Find("COM");
        Assert.NotNull(com);
        Assert.Same(com, controller.COM);

        // Both arrays follow the order of ModelNames and ColliderNames; the loop relies on one
        // index meaning the same corner in all four.
        Transform?[] models = [controller.FrontLeftWheelTransform, controller.FrontRightWheelTransform, controller.RearLeftWheelTransform, controller.RearRightWheelTransform];
        VDX_WheelCollider?[] wheels = [controller.FrontLeftWheelCollider, controller.FrontRightWheelCollider, controller.RearLeftWheelCollider, controller.RearRightWheelCollider];
        for (int i = 0; i < 4; i++)
        {
            var model = models[i];
            Assert.NotNull(model);
            Assert.Equal(ModelNames[i], model.SceneObject.Name);
            // The wheel may already sit under its spin pivot; it stays under "Wheel Models".
            Assert.True(model.IsChildOf(root.Find("Wheel Models")!), $"{ModelNames[i]} is not under Wheel Models");

            var holder = root.Find("Wheel Colliders/" + ColliderNames[i]);
            Assert.NotNull(holder);
            // Compares by identity: the controller's field must hold the very component found
            // under this name, so two swapped wheels fail even though both exist.
            Assert.Same(holder.SceneObject.GetComponent<VDX_WheelCollider>(), wheels[i]);
            var wc = holder.SceneObject.GetComponent<WheelCollider>();
            Assert.NotNull(wc);
            Assert.Equal(PhysicsLayers.VehicleWheel, holder.SceneObject.Layer);

            // Left wheels on the left, front wheels in front.
            var local = root.InverseTransformPoint(holder.Position);
            // For example index 2, the rear left wheel, is even and not below 2, so it needs a
            // negative x here and a negative z in the next check. Positions are taken in the car's
            // frame.
            Assert.True(i % 2 == 0 ? local.X < 0f : local.X > 0f, $"{ColliderNames[i]} at x = {local.X}");
            Assert.True(i < 2 ? local.Z > 0f : local.Z < 0f, $"{ColliderNames[i]} at z = {local.Z}");

            // The drawn tyre is as big as the simulated one.
            var renderer = model.SceneObject.GetComponent<MeshRenderer>();
            Assert.NotNull(renderer?.Mesh);
            // Half the height of the tyre mesh is its radius, compared to three decimal places,
            // that is to about a millimetre.
            Assert.Equal(wc.Radius, renderer.Mesh.Bounds.Extents.Y, 3);
        }
        Assert.Equal(4, controller.AllWheelColliders.Length);

        Assert.NotNull(controller.SteeringWheel);
        Assert.Equal("Steering Wheel", controller.SteeringWheel.SceneObject.Name);
        Assert.True(controller.SteeringWheel.IsChildOf(root));
        Assert.NotEmpty(car.GetComponentsInChildren<BoxCollider>());

        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            // Covers the parts below the root too, so a part without a material or with badly
            // formed geometry fails wherever it hangs in the hierarchy.
            Assert.NotNull(r.Material);
            MeshChecks.AssertWellFormed(r.Mesh!);
        }
        // The painted shell is made of closed blocks whose faces all point out.
        var paint = root.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // The sum is signed: blocks wound inwards count as negative and pull the total down, so a
        // shell turned inside out fails even if its size is right.
        Assert.True(MeshChecks.SignedVolume(paint) > 1.0, $"paint encloses {MeshChecks.SignedVolume(paint)} m³");
        Assert.True(paint.VertexCount > 500, "the body is too coarse to dent");
        Assert.True(Problems(world.Engine) == "", Problems(world.Engine));
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void The_built_car_carries_the_numbers_of_its_design(string name)
    {
        // The numbers themselves are checked as data (VehicleDesignCheckTests); here only that
        // the assembler hands each one to the part that uses it.
        var d = VehicleTemplates.DesignOf(name)!;
        using var world = Spawn(name, out var car);
        var c = car.GetComponent<VDX_CarControllerV3>()!;
        var body = car.GetComponent<RigidBody>()!;
        // Tuples compare value by value and without a tolerance, so the assembler has to pass the
        // design's numbers on unchanged; a unit conversion or rounding on the way would fail.
        Assert.Equal((d.Mass, d.CenterOfMass, d.Drag), (body.Mass, body.CenterOfMass, body.Drag));
        Assert.Equal(d.Drivetrain, c.wheelTypeChoise);
        Assert.Equal((d.MaxEngineTorque, d.MaxEngineTorqueAtRpm, d.MinEngineRpm, d.MaxEngineRpm),
            (c.maxEngineTorque, c.maxEngineTorqueAtRPM, c.minEngineRPM, c.maxEngineRPM));
        Assert.Equal((d.GearShiftUpRpm, d.GearShiftDownRpm, d.MaxSpeed, d.FinalRatio, d.BrakeTorque),
            (c.gearShiftUpRPM, c.gearShiftDownRPM, c.maxspeed, c.finalRatio, c.brakeTorque));
        Assert.Equal(d.GearRatios.Length, c.totalGears);
        // The gears are derived by BuildGears, so a fresh set is compared with the one on the car.
        // Projecting each gear to a tuple compares its numbers rather than object identity, and
        // the sequences must also match in length and order.
        Assert.Equal(d.BuildGears().Select(g => (g.maxRatio, g.maxSpeed, g.targetSpeedForNextGear)),
            c.gears.Select(g => (g.maxRatio, g.maxSpeed, g.targetSpeedForNextGear)));
        foreach (var w in c.AllWheelColliders)
        {
            var wc = w.WheelCollider!;
            Assert.Equal((d.WheelRadius, d.WheelMass, d.SuspensionDistance), (wc.Radius, wc.Mass, wc.SuspensionDistance));
            Assert.Equal((d.Spring, d.Damper), (wc.SuspensionSpring.Spring, wc.SuspensionSpring.Damper));
        }
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void The_car_settles_level_on_its_wheels_where_it_was_built(string name)
    {
        using var world = Spawn(name, out var car);
        var c = car.GetComponent<VDX_CarControllerV3>()!;
        // Where each wheel model was put at build time, in the car's frame.
        var built = new[] { c.FrontLeftWheelTransform!, c.FrontRightWheelTransform!, c.RearLeftWheelTransform!, c.RearRightWheelTransform! }
            .Select(t => car.Transform.InverseTransformPoint(t.Position)).ToArray();

        // The model positions above have to be read before this run, because the simulation may
        // move the wheel models with the suspension.
        world.Run(4f);

        Assert.True(Problems(world.Engine) == "", Problems(world.Engine));
        var body = car.GetComponent<RigidBody>()!;
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity.Length()} m/s");
        // The dot product of two unit vectors is the cosine of the angle between them, so a value
        // above cos 2°, about 0.9994, means a tilt of less than two degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > MathF.Cos(2f * MathF.PI / 180f), "not level at rest");
        var p = car.Transform.Position;
        // Height is left out on purpose of the distance: the body may sink on its springs, but
        // must not creep sideways or forwards.
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.05f, $"rolled to {p}");

        VDX_WheelCollider[] wheels = [c.FrontLeftWheelCollider!, c.FrontRightWheelCollider!, c.RearLeftWheelCollider!, c.RearRightWheelCollider!];
        for (int i = 0; i < 4; i++)
        {
            var wc = wheels[i].WheelCollider!;
            Assert.True(wc.IsGrounded, $"{ColliderNames[i]} is in the air");
            // The static load sits the wheel near the middle of its travel: the model was placed right.
            Assert.InRange(wc.SuspensionTravel, wc.SuspensionDistance * 0.3f, wc.SuspensionDistance * 0.7f);
            // The pose is brought into the car's frame before the comparison, so a small shift or
            // tilt of the whole car does not count against the wheel. Only its offset from the
            // built position does, up to 5 cm.
            wc.GetWorldPose(out var centre, out _);
            var local = car.Transform.InverseTransformPoint(centre);
            Assert.True(Vector3.Distance(local, built[i]) < 0.05f, $"{ColliderNames[i]} rests at {local}, its model was built at {built[i]}");
        }
        // Only the tyres touch the ground: the shell clears it.
        foreach (var box in car.GetComponentsInChildren<BoxCollider>().Where(b => !b.IsTrigger))
            Assert.True(box.Bounds.Min.Y > 0.05f, $"{box.Name} reaches down to {box.Bounds.Min.Y}");
    }

    [Fact]
    public void The_four_cars_differ_in_size_and_shape()
    {
        using var world = new DrivingWorld();
        VehicleContent.Register(world.Engine);
        var size = new Dictionary<string, Vector3>();
        var paint = new HashSet<Color>();
        foreach (var t in VehicleTemplates.All)
        {
            // Each car is built at the origin and destroyed at the end of its turn, so no two of
            // them ever stand inside each other.
            var car = world.Engine.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            var r = car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
            // Length along z, roof height above the ground in y.
            var b = r.Mesh!.Bounds;
            // Y holds the top of the bounds and not their size: a body whose underside hangs above
            // the ground has a size smaller than its roof height.
            size[t.Name] = new Vector3(b.Size.X, b.Max.Y, b.Size.Z);
            paint.Add(r.Material!.Color);
            world.Engine.DestroyImmediate(car);
        }
        // The set drops duplicates, so two cars sharing a paint colour would leave 3 entries.
        Assert.Equal(4, paint.Count);
        var hatch = size[VehicleTemplates.HatchbackName];
        var sports = size[VehicleTemplates.SportsCarName];
        var pickup = size[VehicleTemplates.PickupName];
        var van = size[VehicleTemplates.VanName];
        Assert.True(hatch.Z < sports.Z && hatch.Z < pickup.Z && hatch.Z < van.Z, "the hatchback is the shortest");
        Assert.True(sports.Y < hatch.Y && sports.Y < pickup.Y && sports.Y < van.Y, "the sports car is the lowest");
        Assert.True(van.Y > pickup.Y && van.Y > 2.2f, "the van is the tallest");
        // Together with the two height checks above, this fixes the whole order from low to high:
        // sports car, hatchback, pickup, van.
        Assert.True(pickup.Y > hatch.Y, "the pickup stands higher than the hatchback");
        Assert.True(sports.Z > 4.3f, "the sports car is long");
    }

    [Fact]
    public void An_unknown_template_name_finds_none_and_says_which_exist()
    {
        // Find is not given an engine, yet its warning is expected in this world's log, so the
        // world has to exist before the lookup.
        using var world = new DrivingWorld();
        // The lower-case spelling must find the van, so the lookup ignores case.
        Assert.Same(VehicleTemplates.Van, VehicleTemplates.Find("van"));
        Assert.Null(VehicleTemplates.Find("Tractor"));
        Assert.Contains(world.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Tractor") && l.Text.Contains("SportsCar"));
    }

    [Fact]
    public void The_shipped_settings_have_three_distinct_presets_and_select_the_sporty_one()
    {
        using var world = new DrivingWorld();
        // The assets are registered before Instance is read; the same order holds in the ground
        // table test below.
        VehicleContent.Register(world.Engine);
        var s = VDX_Settings.Instance;
        Assert.NotNull(s);
        Assert.True(s.useAutomaticGear && s.useAutomaticClutch && s.runEngineAtAwake && s.autoReverse && s.autoReset && s.overrideBehavior);
        Assert.True(s.behaviorTypes.Length >= 3);
        // Dropping duplicate names must not shorten the list, so two presets with the same name
        // fail.
        Assert.Equal(s.behaviorTypes.Length, s.behaviorTypes.Select(p => p.behaviorName).Distinct().Count());
        Assert.InRange(s.behaviorSelectedIndex, 0, s.behaviorTypes.Length - 1);
        Assert.Equal(VehicleSettingsAsset.SportyName, s.selectedBehaviorType?.behaviorName);

        foreach (var p in s.behaviorTypes)
        {
            // The extremum is the slip at which a tyre grips most, and the asymptote the slip
            // beyond which its grip levels off. That is why the asymptote slip must lie above the
            // extremum slip on both axes.
            Assert.InRange(p.forwardExtremumSlip, 0.2f, 0.4f);
            Assert.InRange(p.sidewaysExtremumSlip, 0.15f, 0.25f);
            foreach (float v in new[] { p.forwardExtremumValue, p.sidewaysExtremumValue })
                Assert.InRange(v, 0.8f, 1.1f);
            Assert.True(p.forwardAsymptoteSlip > p.forwardExtremumSlip && p.sidewaysAsymptoteSlip > p.sidewaysExtremumSlip);
            Assert.True(p.steeringCurve.Length > 0);
        }
        var realistic = s.behaviorTypes[VehicleSettingsAsset.RealisticIndex];
        var sporty = s.behaviorTypes[VehicleSettingsAsset.SportyIndex];
        var drift = s.behaviorTypes[VehicleSettingsAsset.DriftIndex];
        // The negated "or" demands that all four aids are off, while the sporty preset below needs
        // every listed one on.
        Assert.False(realistic.ESP || realistic.TCS || realistic.steeringHelper || realistic.tractionHelper);
        Assert.True(sporty.ABS && sporty.ESP && sporty.TCS && sporty.steeringHelper && sporty.tractionHelper);
        Assert.True(sporty.sidewaysExtremumValue > realistic.sidewaysExtremumValue);
        Assert.True(drift.applyExternalWheelFrictions && drift.counterSteering && !drift.ESP);
        Assert.True(drift.counterSteeringMinimum >= 0.7f, "drift counter-steering is strong");
        // Drift must keep less sideways grip than both other presets once the tyre is sliding,
        // which lets a slide go on instead of catching.
        Assert.True(drift.sidewaysAsymptoteValue < realistic.sidewaysAsymptoteValue && drift.sidewaysAsymptoteValue < sporty.sidewaysAsymptoteValue);
    }

    [Fact]
    public void The_ground_table_lists_every_city_surface_with_asphalt_first_and_deflates_only_on_spikes()
    {
        using var world = new DrivingWorld();
        VehicleContent.Register(world.Engine);
        var g = VDX_GroundMaterials.Instance;
        Assert.NotNull(g);
        // Ties asphalt to slot 0 itself, independent of the AsphaltIndex constant that is used
        // further down.
        Assert.Same(SurfaceMaterials.Asphalt, g.frictions[0].groundMaterial);
        foreach (var kind in Enum.GetValues<SurfaceKind>())
        {
            var material = SurfaceMaterials.For(kind);
            // Exactly one entry may hold this material, matched by identity: a missing surface and
            // a doubled one both fail.
            Assert.Single(g.frictions, f => ReferenceEquals(f.groundMaterial, material));
            // IndexOf and the order of the table must agree; if an entry is moved without its
            // index, the lookup returns another surface's friction.
            var entry = g.frictions[GroundMaterialsAsset.IndexOf(kind)];
            Assert.Same(material, entry.groundMaterial);
            // Works in both directions: the spike strip has to deflate tyres, and no other surface
            // kind may.
            Assert.Equal(kind == SurfaceKind.SpikeStrip, entry.deflate);
        }
        var asphalt = g.frictions[GroundMaterialsAsset.AsphaltIndex];
        foreach (var loose in new[] { GroundMaterialsAsset.GrassIndex, GroundMaterialsAsset.DirtIndex, GroundMaterialsAsset.SandIndex })
        {
            // Loose ground has to be worse than asphalt on every count: less stiffness along and
            // across, a lower slip value and more damping.
            var f = g.frictions[loose];
            Assert.True(f.forwardStiffness < asphalt.forwardStiffness && f.sidewaysStiffness < asphalt.sidewaysStiffness, f.name);
            Assert.True(f.slip < asphalt.slip && f.damp > asphalt.damp, f.name);
        }

        var terrain = Assert.Single(g.terrainFrictions);
        Assert.Same(TerrainMaterials.Terrain, terrain.groundMaterial);
        Assert.Equal(TerrainMaterials.LayerCount, terrain.splatmapIndexes.Length);
        // Each terrain layer stores an index into the friction table, so a value outside it would
        // point at no entry.
        Assert.All(terrain.splatmapIndexes, s => Assert.InRange(s.index, 0, g.frictions.Length - 1));
        Assert.Equal(GroundMaterialsAsset.GrassIndex, terrain.splatmapIndexes[TerrainMaterials.GrassLayer].index);
        Assert.Equal(GroundMaterialsAsset.SandIndex, terrain.splatmapIndexes[TerrainMaterials.SandLayer].index);
    }
}
