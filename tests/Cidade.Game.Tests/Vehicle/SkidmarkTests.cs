/*
 * Checks skid marks at two levels. The first class feeds points straight to one VDX_Skidmarks:
 * AddSkidMark returns an index that the caller passes back as the previous mark, with -1 meaning
 * no strip. Points only enter the ring at first; the mesh and SegmentCount follow on the next
 * engine.Frame, so tests step a frame before reading them. The second class works through
 * VDX_SkidmarksManager, which holds one builder per ground, first by direct calls and then with
 * the wheels of a sliding car laying the marks.
 */
using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>The strip builder alone: points, chaining, the ring and the mesh it makes.</summary>
public sealed class SkidmarkBuilderTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { ConsoleLogLevel = null });
    private readonly VDX_Skidmarks marks;

    /// <summary>
    /// xUnit constructs the class anew for each test, so each one starts with an empty ring at mark
    /// 0. The object is placed off the origin on purpose, to show that the builder moves itself
    /// back.
    /// </summary>
    public SkidmarkBuilderTests()
    {
        engine.MakeCurrent();
        var o = new SceneObject(engine, "Marks");
        o.Transform.Position = new Vector3(5f, 1f, 5f);
        marks = o.AddComponent<VDX_Skidmarks>();
    }

    public void Dispose() => engine.Dispose();

    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>A straight strip along +z from <paramref name="z0"/>, one point every <paramref name="step"/> metres.</summary>
    private int Strip(float x, float z0, int points, float step = 0.5f, float intensity = 0.8f, int last = -1)
    {
        // Each returned index becomes the next call's previous mark, which is what chains the
        // strip. Passing an earlier index as last continues that strip instead of starting one.
        for (int i = 0; i < points; i++) last = marks.AddSkidMark(new Vector3(x, 0f, z0 + i * step), Up, intensity, 0.3f, last);
        return last;
    }

    [Fact]
    public void A_new_builder_sits_at_the_origin_with_an_empty_ring_and_a_dynamic_mesh_of_its_own()
    {
        // Mesh vertices are the world points themselves, so any offset left on the object would
        // draw the marks away from where they were laid.
        Assert.Equal(Vector3.Zero, marks.Transform.Position);
        Assert.Equal(1024, marks.skidmarks.Length);
        // A slot with -1 has no previous mark, so an unused ring yields no segments.
        Assert.All(marks.skidmarks, p => Assert.Equal(-1, p.lastIndex));
        Assert.NotNull(marks.mesh);
        Assert.True(marks.mesh.IsDynamic);
        Assert.Same(marks.mesh, marks.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void A_strip_chains_its_points_and_draws_one_quad_between_each_pair_facing_up()
    {
        int first = marks.AddSkidMark(new Vector3(2f, 0f, 2f), Up, 0.5f, 0.3f, -1);
        // The points are 0.5 m apart, or 0.25 m² squared, which clears the minimum spacing; 1.7 is
        // above full intensity to test the cap.
        int second = marks.AddSkidMark(new Vector3(2f, 0f, 2.5f), Up, 1.7f, 0.3f, first);
        Assert.Equal((0, 1), (first, second));
        var a = marks.skidmarks[0];
        var b = marks.skidmarks[1];
        Assert.Equal(new Vector3(2f, 0.02f, 2f), a.pos);
        // Each point's edges lie across the strip at its own centre.
        Assert.Equal(a.pos, (a.posl + a.posr) * 0.5f);
        Assert.Equal(b.pos, (b.posl + b.posr) * 0.5f);
        Assert.Equal(1f, b.intensity); // capped at full
        Assert.Equal(0, b.lastIndex);
        // The strip starts with the first point's edges set from the second one's direction.
        Assert.Equal(0.3f, Vector3.Distance(a.posl, a.posr), 4);
        Assert.Equal(0.3f, Vector3.Distance(b.posl, b.posr), 4);
        Assert.Equal(a.tangent, b.tangent);
        Assert.True(a.posl.X < a.posr.X, "left edge on the left of a strip heading +z");

        engine.Frame(1f / 60f);
        var mesh = marks.mesh!;
        Assert.Equal(1, marks.SegmentCount);
        // A quad takes four vertices: left and right of the previous mark, then left and right of
        // the current one. The triangle indices below depend on this order.
        Assert.Equal(new[] { a.posl, a.posr, b.posl, b.posr }, mesh.Vertices[..4]);
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.Triangles[..6]);
        // Intensity travels as vertex alpha, one value for both edges of a mark: 0.5 for the
        // first, the capped 1 for the second.
        Assert.Equal(new[] { 0.5f, 0.5f, 1f, 1f }, mesh.Colors[..4].Select(c => c.A));
        for (int t = 0; t < 6; t += 3)
        {
            var v = mesh.Vertices;
            // For the first triangle (0, 2, 1) the sides are (0, 0, 0.5) and (0.3, 0, 0), whose
            // cross product has y = 0.5 × 0.3 = 0.15. Swapping two indices would turn it negative
            // and the strip would face the ground.
            var n = Vector3.Cross(v[mesh.Triangles[t + 1]] - v[mesh.Triangles[t]], v[mesh.Triangles[t + 2]] - v[mesh.Triangles[t]]);
            Assert.True(n.Y > 0f, "the strip's faces point up");
        }
        // Bounds left empty after the rebuild would fail here.
        Assert.True(mesh.Bounds.Extents.Z > 0.2f);
    }

    [Theory]
    [InlineData(-0.1f, 1f, 1f, 1f)] // negative intensity
    [InlineData(0.5f, 0f, 0f, 0f)] // no point
    [InlineData(0.5f, 1f, 1f, 0f)] // (normal zero below)
    public void Bad_points_are_refused_and_end_the_strip(float intensity, float x, float z, float normalY)
    {
        int last = Strip(3f, 3f, 2);
        var pos = new Vector3(x, 0f, z);
        var normal = new Vector3(0f, normalY, 0f);
        // A valid previous mark is passed, yet the result must be -1, so a caller that stores it
        // starts a new strip next time.
        Assert.Equal(-1, marks.AddSkidMark(pos, normal, intensity, 0.3f, last));
        // Only the two good points were counted; a refused point uses up no slot.
        Assert.Equal(2, marks.markIndex);
    }

    [Fact]
    public void A_point_too_close_to_the_last_one_is_skipped_even_when_the_strip_started_at_mark_zero()
    {
        int first = marks.AddSkidMark(new Vector3(2f, 0f, 2f), Up, 1f, 0.3f, -1);
        // Mark 0 is a real mark, so code that tests for a strip must compare with -1 and not with
        // 0.
        Assert.Equal(0, first);
        // 0.3 m away: 0.09 m² is inside the minimum of 0.1 m², so the strip stays at mark 0.
        Assert.Equal(0, marks.AddSkidMark(new Vector3(2f, 0f, 2.3f), Up, 1f, 0.3f, first));
        Assert.Equal(1, marks.markIndex);
        // Distance is measured from the last stored mark: 0.4 m from z = 2 gives 0.16 m² and
        // passes. From the skipped point at 2.3 it would be only 0.01 m².
        Assert.Equal(1, marks.AddSkidMark(new Vector3(2f, 0f, 2.4f), Up, 1f, 0.3f, first));
    }

    [Fact]
    public void Separate_strips_are_not_joined_and_long_jumps_are_not_drawn()
    {
        Strip(2f, 2f, 4);
        Strip(6f, 2f, 3);
        // A strip continued from a point 3 m back: that segment is left out.
        int far = Strip(2f, 10f, 1, last: 3);
        Strip(2f, 10.5f, 1, last: far);
        engine.Frame(1f / 60f);
        // Four points give 3 segments, three points give 2, and marks 7 and 8 give the last one.
        Assert.Equal(3 + 2 + 1, marks.SegmentCount);
        Assert.DoesNotContain(marks.mesh!.Vertices[..(marks.SegmentCount * 4)], v => v.X > 3f && v.X < 5f);
    }

    [Fact]
    public void The_ring_wraps_at_1024_points_and_segments_reaching_overwritten_points_vanish()
    {
        int last = Strip(2f, 2f, 1000);
        engine.Frame(1f / 60f);
        // The first mark has nothing before it, so 1000 points make 999 segments, with the ring
        // not yet full.
        Assert.Equal(999, marks.SegmentCount);
        // 30 more: marks 1000..1029 overwrite slots 1000..1023 and 0..5.
        last = Strip(2f, 2f + 1000 * 0.5f, 30, last: last);
        Assert.Equal(1029, last);
        Assert.Equal(1030, marks.markIndex);
        // Indices keep counting past the ring size and the slot is the remainder: 1029 − 1024 = 5,
        // so slot 5 now holds mark 1029, whose previous mark is 1028.
        Assert.Equal(1028, marks.skidmarks[5].lastIndex);
        engine.Frame(1f / 60f);
        // Slots hold marks 6..1029; a segment is drawn when its previous mark is newer than
        // markIndex − maxMarks = 6, so marks 8..1029 draw theirs.
        Assert.Equal(1029 - 7, marks.SegmentCount);
    }

    [Fact]
    public void The_mesh_is_rebuilt_once_in_a_frame_with_changes_and_not_in_frames_without()
    {
        int last = -1;
        for (int i = 0; i < 5; i++) last = marks.AddSkidMark(new Vector3(2f, 0f, 2f + i), Up, 1f, 0.3f, last);
        engine.Frame(1f / 60f);
        // Five points added before the frame cost one rebuild, since adding a point only leaves
        // the work for the frame to do.
        Assert.Equal(1, marks.RebuildCount);
        int version = marks.mesh!.Version;
        engine.Frame(1f / 60f);
        engine.Frame(1f / 60f);
        Assert.Equal(1, marks.RebuildCount);
        // An unchanged Version shows that idle frames did not touch the mesh either.
        Assert.Equal(version, marks.mesh.Version);

        marks.Clean();
        engine.Frame(1f / 60f);
        // Clean counts as a change, so the next frame rebuilds once more to remove the old quads.
        Assert.Equal(2, marks.RebuildCount);
        Assert.Equal(0, marks.SegmentCount);
        Assert.Equal(0, marks.markIndex);
    }
}

/// <summary>The manager and the wheels laying strips while a car slides.</summary>
[Collection(DrivingCollection.Name)]
public sealed class SkidmarkTests
{
    [Fact]
    public void The_manager_holds_one_builder_per_ground_named_after_its_template_and_ground()
    {
        using var car = new CarOnGround();
        var manager = VDX_SkidmarksManager.Instance;
        var grounds = VDX_GroundMaterials.Instance!.frictions;
        // The manager's arrays run parallel to frictions: a ground index picks the friction, its
        // builder and its last segment alike.
        Assert.Equal(grounds.Length, manager.skidmarkBuilders.Length);
        Assert.Equal(grounds.Length, manager.lastSegmentIndexes.Length);
        for (int i = 0; i < grounds.Length; i++)
        {
            var b = manager.skidmarkBuilders[i]!;
            Assert.Equal(grounds[i].skidmark!.Name + "_" + grounds[i].name, b.SceneObject.Name);
            Assert.Same(manager.Transform, b.Transform.Parent);
        }
        // With a shared mesh, one ground's rebuild would wipe out the marks of another.
        Assert.NotSame(manager.skidmarkBuilders[0]!.mesh, manager.skidmarkBuilders[1]!.mesh);
    }

    [Fact]
    public void A_request_on_another_ground_starts_a_new_strip_with_a_shared_or_own_ground_memory()
    {
        using var car = new CarOnGround();
        var m = VDX_SkidmarksManager.Instance;
        var up = Vector3.UnitY;
        int a = m.AddSkidMark(new Vector3(3f, 0f, 3f), up, 1f, 0.3f, -1, 0);
        Assert.Equal(0, a);
        // The ground changes from 0 to 2, so this call lays no mark and only remembers the new
        // ground; the same point is accepted on the next call, as mark 0 of the other builder.
        Assert.Equal(-1, m.AddSkidMark(new Vector3(3f, 0f, 4f), up, 1f, 0.3f, a, 2));
        Assert.Equal(2, m.lastGroundIndex);
        Assert.Equal(0, m.AddSkidMark(new Vector3(3f, 0f, 4f), up, 1f, 0.3f, -1, 2));
        Assert.Equal(0, m.lastSegmentIndexes[2]);

        // Two callers with their own memories on two grounds keep their strips going.
        int asphalt = 0, grass = 2, onAsphalt = -1, onGrass = -1;
        for (int i = 0; i < 4; i++)
        {
            // Each memory already holds its caller's ground, so no call counts as a change. With
            // the one shared memory, the grounds would alternate 0, 2, 0, 2 and each call would
            // return -1.
            onAsphalt = m.AddSkidMark(new Vector3(5f, 0f, 5f + i), up, 1f, 0.3f, onAsphalt, 0, ref asphalt);
            onGrass = m.AddSkidMark(new Vector3(8f, 0f, 5f + i), up, 1f, 0.3f, onGrass, 2, ref grass);
        }
        // One mark came from the direct calls above and four from the loop.
        Assert.Equal(1 + 4, m.skidmarkBuilders[0]!.markIndex);
        Assert.Equal(1 + 4, m.skidmarkBuilders[2]!.markIndex);
        Assert.Equal(-1, m.AddSkidMark(new Vector3(3f, 0f, 3f), up, 1f, 0.3f, -1, 99, ref asphalt));
        // The first -1 could come from the change of ground alone; if the memory now holds 99,
        // this second one has to be a refusal of the index.
        Assert.Equal(-1, m.AddSkidMark(new Vector3(3f, 0f, 3f), up, 1f, 0.3f, -1, 99, ref asphalt));
    }

    [Fact]
    public void A_handbrake_turn_leaves_continuous_strips_that_break_once_the_slide_ends()
    {
        using var car = new CarOnGround("Hatchback");
        car.Body.Position = new Vector3(-10f, 0.4f, 10f);
        car.Run(1f);
        car.RunUntil(() => car.Car.speed > 60f, 15f, () => car.Inputs.throttleInput = 1f);
        var rear = car.Car.RearLeftWheelCollider!;
        int longest = 0, run = 0, broken = 0;
        car.Run(1.5f, () =>
        {
            car.Inputs.throttleInput = 0f;
            car.Inputs.handbrakeInput = 1f;
            car.Inputs.steerInput = -1f;
            // Counts steps in a row with a live strip; one step at -1 resets the run, so longest
            // measures continuity and not the total.
            if (rear.lastSkidmark != -1) longest = Math.Max(longest, ++run);
            else run = 0;
        });
        car.Run(4f, () =>
        {
            car.Inputs.handbrakeInput = 0f;
            car.Inputs.steerInput = 0f;
            // Brakes the car down to 1 km/h, so the slide is over and the wheel has time to drop
            // its strip before the final check.
            car.Inputs.brakeInput = car.Car.speed > 1f ? 1f : 0f;
            if (rear.lastSkidmark == -1) broken++;
        });
        var builder = VDX_SkidmarksManager.Instance.skidmarkBuilders[GroundMaterialsAsset.AsphaltIndex]!;
        Assert.True(longest > 20, $"longest unbroken run of steps {longest}");
        Assert.True(builder.SegmentCount > 40, $"segments {builder.SegmentCount}");
        Assert.True(SkidScenario.CountStrips(builder) >= 2, "one strip per sliding wheel at least");
        Assert.True(broken > 0);
        Assert.Equal(-1, rear.lastSkidmark);
        Assert.Equal(0, car.Engine.Log.ExceptionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Locked_wheels_mark_both_grounds_with_one_side_on_grass_and_nothing_when_skidmarks_are_off(bool skidmarksOff)
    {
        using var car = new CarOnGround("Hatchback", settings: s => s.dontUseSkidmarks = skidmarksOff);
        // Beyond x = 50 the ground is grass: the car drives along that edge, right wheels on the grass.
        foreach (var box in car.World.Ground.GetComponentsInChildren<BoxCollider>())
            if (box.Transform.Position.X > 50f) box.Material = SurfaceMaterials.Grass;
        // The car's centre line lies on the edge at x = 50, which puts the left wheels on asphalt
        // and the right ones on grass.
        car.Body.Position = new Vector3(50f, 0.4f, 10f);
        // ABS would release the wheels to keep them turning, and this test needs them locked.
        car.Car.ABS = false;
        car.Run(1f);
        // The speed is set only after the 1 s run, so that the car has landed and the slide starts
        // at a full 16.7 m/s.
        car.Body.Velocity = car.Car.Transform.Forward * (60f / 3.6f);
        var left = car.Car.RearLeftWheelCollider!;
        var right = car.Car.RearRightWheelCollider!;
        int bothMarking = 0;
        car.Run(1.5f, () =>
        {
            car.Inputs.brakeInput = 1f;
            car.Inputs.handbrakeInput = 1f;
            // Counts a step only when both sides mark on different grounds, so two strips on the
            // same ground do not pass.
            if (left.lastSkidmark != -1 && right.lastSkidmark != -1 && left.groundIndex != right.groundIndex) bothMarking++;
        });
        var builders = VDX_SkidmarksManager.Existing?.skidmarkBuilders;
        if (skidmarksOff)
        {
            Assert.Equal(0, bothMarking);
            // Having no manager, no builder, or only builders without marks are all accepted as
            // nothing drawn.
            Assert.True(builders is null || builders.All(b => b is null || b.markIndex == 0));
            return;
        }
        Assert.Equal((GroundMaterialsAsset.AsphaltIndex, GroundMaterialsAsset.GrassIndex), (left.groundIndex, right.groundIndex));
        Assert.True(bothMarking > 10, $"steps with both strips going: {bothMarking}");
        Assert.True(builders![GroundMaterialsAsset.AsphaltIndex]!.markIndex > 10);
        Assert.True(builders[GroundMaterialsAsset.GrassIndex]!.markIndex > 10);
    }
}
