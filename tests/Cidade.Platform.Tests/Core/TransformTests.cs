/*
 * Checks Transform's conversions between local and world space, its change counter and its
 * hierarchy rules, mostly against poses small enough to work out by hand. Posed makes a parentless
 * object from local values, which are therefore also its world values until SetParent is called. A
 * positive yaw turns +z, the forward direction, towards +x, and a child's point is scaled, then
 * rotated, then moved by its parent; the expected numbers follow from that.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Tests.Mathematics;

namespace Cidade.Platform.Tests.Core;

public class TransformTests
{
    private static SceneObject Posed(Engine engine, string name, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var o = new SceneObject(engine, name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>
    /// The parents have uniform scale, so a rotated child stays free of shear and its world scale
    /// can be kept as a vector; the non-uniform case is tested apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 90f, 0f, 2f)]
    [InlineData(30f, 45f, 10f, 0.5f, 0f, 0f, 0f, 1f)]
    [InlineData(10f, 200f, -30f, 3f, -60f, 15f, 80f, 0.25f)]
    public void Reparenting_keeps_the_world_pose_under_rotated_and_scaled_parents(
        float ax, float ay, float az, float aScale, float bx, float by, float bz, float bScale)
    {
        using var engine = TestEngine.Create();
        var from = Posed(engine, "from", new Vector3(3f, -1f, 2f), new Vector3(ax, ay, az), new Vector3(aScale));
        var to = Posed(engine, "to", new Vector3(-5f, 4f, 0.5f), new Vector3(bx, by, bz), new Vector3(bScale));
        var child = Posed(engine, "child", new Vector3(1f, 2f, 3f), new Vector3(20f, 30f, 40f), new Vector3(1.5f));
        child.Transform.SetParent(from.Transform, false);

        var probe = new Vector3(0.3f, -0.7f, 1.1f);
        var worldPos = child.Transform.Position;
        var worldRot = child.Transform.Rotation;
        var worldScale = child.Transform.LossyScale;
        var probeWorld = child.Transform.TransformPoint(probe);

        child.Transform.SetParent(to.Transform, keepWorldPose: true);
        Assert.Same(to.Transform, child.Transform.Parent);
        Near.Equal(worldPos, child.Transform.Position);
        Near.SameRotation(worldRot, child.Transform.Rotation);
        Near.Equal(worldScale, child.Transform.LossyScale);
        Near.Equal(probeWorld, child.Transform.TransformPoint(probe));

        child.Transform.SetParent(null, keepWorldPose: true);
        // Without a parent, local and world are the same space, so the kept world pose must now
        // show up in the local values.
        Near.Equal(worldPos, child.Transform.LocalPosition);
        Near.SameRotation(worldRot, child.Transform.LocalRotation);
        Near.Equal(worldScale, child.Transform.LocalScale);
    }

    [Fact]
    public void Reparenting_under_a_non_uniform_scale_keeps_position_and_rotation()
    {
        using var engine = TestEngine.Create();
        var parent = Posed(engine, "p", new Vector3(2f, 0f, -3f), new Vector3(15f, 70f, -25f), new Vector3(1f, 2f, 3f));
        var child = Posed(engine, "c", new Vector3(4f, 5f, 6f), new Vector3(-30f, 120f, 5f), Vector3.One);
        var pos = child.Transform.Position;
        var rot = child.Transform.Rotation;
        child.Transform.SetParent(parent.Transform, true);
        // Only position and rotation are compared: a child turned against a (1, 2, 3) scale is
        // generally sheared, and no LocalScale vector can undo that.
        Near.Equal(pos, child.Transform.Position);
        Near.SameRotation(rot, child.Transform.Rotation);
    }

    [Fact]
    public void Reparenting_without_keeping_the_pose_keeps_the_local_values()
    {
        using var engine = TestEngine.Create();
        var parent = Posed(engine, "p", new Vector3(10f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f));
        var child = Posed(engine, "c", new Vector3(0f, 0f, 1f), new Vector3(0f, 10f, 0f), Vector3.One);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.Equal(new Vector3(0f, 0f, 1f), child.Transform.LocalPosition);
        // The local (0, 0, 1) is doubled to (0, 0, 2), turned by 90 degrees to (2, 0, 0) and moved
        // by 10 to x = 12; the yaws add to 100.
        Near.Equal(new Vector3(12f, 0f, 0f), child.Transform.Position);
        Near.SameAngle(100f, child.Transform.EulerAngles.Y);
        Near.Equal(new Vector3(2f), child.Transform.LossyScale);
    }

    [Fact]
    public void Points_directions_and_vectors_map_both_ways()
    {
        using var engine = TestEngine.Create();
        var t = Posed(engine, "p", new Vector3(10f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f)).Transform;

        // The three mappings differ in what they apply: a point takes scale, rotation and position
        // to reach x = 12, a direction takes rotation alone and keeps length 1, and a vector takes
        // rotation and scale to reach length 2.
        Near.Equal(new Vector3(12f, 0f, 0f), t.TransformPoint(Vector3.UnitZ));
        Near.Equal(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
        Near.Equal(new Vector3(2f, 0f, 0f), t.TransformVector(Vector3.UnitZ));
        Near.Equal(Vector3.UnitZ, t.InverseTransformPoint(new Vector3(12f, 0f, 0f)));
        Near.Equal(Vector3.UnitZ, t.InverseTransformDirection(Vector3.UnitX));
        Near.Equal(Vector3.UnitZ, t.InverseTransformVector(new Vector3(2f, 0f, 0f)));
        Near.Equal(Vector3.UnitX, t.Forward);
        Near.Equal(-Vector3.UnitZ, t.Right);

        var child = new SceneObject(engine, "c");
        child.Transform.SetParent(t, false);
        child.Transform.Position = new Vector3(12f, 2f, 0f);
        child.Transform.Rotation = Quaternion.Identity;
        // The offset from the parent is (2, 2, 0); undoing the 90 degree yaw gives (0, 2, 2) and
        // halving it gives (0, 1, 1). An unturned child under that yaw has a local yaw of -90,
        // read as 270.
        Near.Equal(new Vector3(0f, 1f, 1f), child.Transform.LocalPosition);
        Near.SameAngle(270f, child.Transform.LocalEulerAngles.Y);
    }

    [Fact]
    public void Moving_an_ancestor_moves_every_descendant_whatever_was_read_in_between()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject(engine, "root");
        var mid = root.CreateChild("mid", new Vector3(0f, 0f, 1f));
        var leaf = mid.CreateChild("leaf", new Vector3(0f, 0f, 1f));
        Near.Equal(new Vector3(0f, 0f, 2f), leaf.Transform.Position);

        root.Transform.Position = new Vector3(5f, 0f, 0f);
        // Only the root is read here, so mid and leaf must still pick up this move, and the turn
        // that follows, when they are read later.
        Near.Equal(new Vector3(5f, 0f, 0f), root.Transform.Position);
        root.Transform.Rotation = Euler.FromDegrees(0f, 90f, 0f);
        Near.Equal(new Vector3(6f, 0f, 0f), mid.Transform.Position);
        mid.Transform.LocalScale = new Vector3(3f);
        root.Transform.Position = new Vector3(-5f, 0f, 0f);
        // Mid sits one unit along the turned forward axis, at -5 + 1 = -4, and its scale of 3
        // stretches the leaf's offset to 3, giving -1.
        Near.Equal(new Vector3(-1f, 0f, 0f), leaf.Transform.Position);
        int version = leaf.Transform.Version;
        root.Transform.Position = Vector3.Zero;
        Assert.NotEqual(version, leaf.Transform.Version);
        Near.Equal(new Vector3(4f, 0f, 0f), leaf.Transform.Position);
    }

    // What each step does between two looks at the leaf's version; the leaf's pose is never read,
    // so nothing down the chain is refreshed in between (a car moved several times before drawing).
    [Theory]
    [InlineData("root twice")]
    [InlineData("mid then root")]
    [InlineData("root then mid")]
    [InlineData("reparent")]
    public void A_leafs_version_changes_on_every_move_above_it_even_unread(string moves)
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject(engine, "root");
        var other = new SceneObject(engine, "other");
        other.Transform.Position = new Vector3(0f, 7f, 0f);
        var mid = root.CreateChild("mid", new Vector3(0f, 0f, 1f));
        var leaf = mid.CreateChild("leaf", new Vector3(0f, 0f, 1f));
        // This read brings the chain up to date, so the first move starts from a refreshed leaf
        // and the second from one left stale.
        _ = leaf.Transform.Position;
        int[] seen = [leaf.Transform.Version, 0, 0];
        Action first, second;
        switch (moves)
        {
            case "root twice": first = () => root.Transform.Position = new Vector3(1f, 0f, 0f); second = () => root.Transform.Position = new Vector3(2f, 0f, 0f); break;
            case "mid then root": first = () => mid.Transform.LocalRotation = Euler.FromDegrees(0f, 90f, 0f); second = () => root.Transform.Position = new Vector3(2f, 0f, 0f); break;
            case "root then mid": first = () => root.Transform.Position = new Vector3(2f, 0f, 0f); second = () => mid.Transform.LocalRotation = Euler.FromDegrees(0f, 90f, 0f); break;
            default: first = () => root.Transform.Position = new Vector3(2f, 0f, 0f); second = () => mid.Transform.SetParent(other.Transform, false); break;
        }
        first();
        seen[1] = leaf.Transform.Version;
        second();
        seen[2] = leaf.Transform.Version;
        Assert.Equal(3, seen.Distinct().Count());

        // The pose read once at the end matches one worked out from scratch.
        var expected = mid.Transform.Parent!.LocalToWorld;
        // The leaf's local (0, 0, 1) goes through mid's rotation and position, then through mid's
        // current parent; mid's scale stays 1 and is left out. For reparent this gives (0, 0, 2)
        // under other at y = 7, so (0, 7, 2).
        var fromScratch = Vector3.Transform(Vector3.Transform(new Vector3(0f, 0f, 1f), mid.Transform.LocalRotation) + mid.Transform.LocalPosition, expected);
        Near.Equal(fromScratch, leaf.Transform.Position);
        // Reading again without a change keeps the version.
        Assert.Equal(seen[2], leaf.Transform.Version);
    }

    /// <summary>
    /// A parent that only yaws adds to y and leaves x and z alone: 350 + 20 = 370 reads as 10, and
    /// -90 + 0 reads as 270. Pitch stays within 30 degrees, clear of the poles, where Euler angles
    /// stop being unique.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, -90f, 0f, 350f, 270f, 0f)]
    [InlineData(90f, 10f, 45f, -20f, 10f, 135f, 340f)]
    [InlineData(350f, 0f, 20f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 0f, 0f, 200f, 0f, 0f, 200f)]
    [InlineData(-90f, 30f, 0f, 100f, 30f, 270f, 100f)]
    public void World_euler_angles_read_back_in_0_to_360(float parentYaw, float x, float y, float z, float ex, float ey, float ez)
    {
        using var engine = TestEngine.Create();
        var parent = Posed(engine, "p", Vector3.Zero, new Vector3(0f, parentYaw, 0f), Vector3.One);
        var child = parent.CreateChild("c");
        child.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var e = child.Transform.EulerAngles;
        // The upper bound sits below 360 so that a tiny negative angle wrapped up to exactly 360
        // fails instead of counting as 0.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        Near.SameAngle(ex, e.X);
        Near.SameAngle(ey, e.Y);
        Near.SameAngle(ez, e.Z);

        child.Transform.EulerAngles = e; // writing back what was read changes nothing
        Near.SameRotation(Euler.FromDegrees(0f, parentYaw, 0f) * Euler.FromDegrees(x, y, z), child.Transform.Rotation);
    }

    /// <summary>
    /// Yaw is measured from +z towards +x, so (1, 0, 1) gives 45 and (-3, 0, 0) gives 270; a drop
    /// of 1 over a distance of 1 gives pitch 45. None of the directions is vertical, where yaw
    /// would be undefined.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 45f)]
    [InlineData(0f, -1f, 1f, 45f, 0f)]   // looking down pitches by +x
    [InlineData(0f, 0f, -1f, 0f, 180f)]
    [InlineData(-3f, 0f, 0f, 0f, 270f)]
    public void Look_at_points_forward_at_the_target_with_up_kept_upward(float dx, float dy, float dz, float pitch, float yaw)
    {
        using var engine = TestEngine.Create();
        var t = new SceneObject(engine, "eye").Transform;
        t.Position = new Vector3(1f, 2f, 3f);
        var dir = new Vector3(dx, dy, dz);
        t.LookAt(t.Position + dir);
        Near.Equal(Vector3.Normalize(dir), t.Forward);
        Assert.True(t.Up.Y > 0f);
        Near.SameAngle(pitch, t.EulerAngles.X);
        Near.SameAngle(yaw, t.EulerAngles.Y);
        Near.SameAngle(0f, t.EulerAngles.Z);
    }

    [Fact]
    public void Rotate_turns_about_own_or_world_axes_and_rotate_around_orbits_a_point()
    {
        using var engine = TestEngine.Create();
        var self = Posed(engine, "self", Vector3.Zero, new Vector3(0f, 90f, 0f), Vector3.One).Transform;
        var world = Posed(engine, "world", Vector3.Zero, new Vector3(0f, 90f, 0f), Vector3.One).Transform;

        self.Rotate(new Vector3(90f, 0f, 0f), Space.Self);  // pitch about its own right axis: nose down
        world.Rotate(new Vector3(90f, 0f, 0f), Space.World); // about world x, which it points along
        // Both start with forward on +x. Self pitches about its right axis, -z, and ends nose
        // down; world rolls about +x, so its forward stays and only its up turns, from +y to +z.
        Near.Equal(-Vector3.UnitY, self.Forward);
        Near.Equal(Vector3.UnitX, world.Forward);
        Near.Equal(Vector3.UnitZ, world.Up);

        var axisTurn = Posed(engine, "axis", Vector3.Zero, Vector3.Zero, Vector3.One).Transform;
        axisTurn.Rotate(Vector3.UnitY, 30f, Space.World);
        axisTurn.Rotate(Vector3.UnitY, 30f, Space.Self);
        Near.SameAngle(60f, axisTurn.EulerAngles.Y);

        var orbit = Posed(engine, "orbit", new Vector3(3f, 0f, 0f), Vector3.Zero, Vector3.One).Transform;
        orbit.RotateAround(new Vector3(1f, 0f, 0f), Vector3.UnitY, 90f);
        // The offset from the pivot, (2, 0, 0), turns to (0, 0, -2) and is added back to (1, 0,
        // 0). The object's own facing turns by the same 90 degrees.
        Near.Equal(new Vector3(1f, 0f, -2f), orbit.Position);
        Near.Equal(Vector3.UnitX, orbit.Forward);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        using var engine = TestEngine.Create();
        var car = new SceneObject(engine, "car");
        var body = car.CreateChild("body");
        var wheels = body.CreateChild("wheels");
        var front = wheels.CreateChild("front");
        Assert.Same(front.Transform, car.Transform.Find("body/wheels/front"));
        Assert.Same(body.Transform, car.Transform.Find("body"));
        // Each name must be a direct child of the one before: front is not directly under body,
        // nor wheels under car, so both lookups give null.
        Assert.Null(car.Transform.Find("body/front"));
        Assert.Null(car.Transform.Find("wheels"));
        Assert.Same(car.Transform, front.Transform.Root);
        Assert.True(front.Transform.IsChildOf(car.Transform));
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused_with_an_error()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject(engine, "root");
        var child = root.CreateChild("child", new Vector3(1f, 0f, 0f));
        root.Transform.SetParent(child.Transform);
        // Making an object its own parent is refused too, which accounts for the second of the two
        // errors.
        root.Transform.SetParent(root.Transform);
        Assert.Null(root.Transform.Parent);
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Equal(2, engine.Log.ErrorCount);
        Near.Equal(new Vector3(1f, 0f, 0f), child.Transform.Position);
    }
}
