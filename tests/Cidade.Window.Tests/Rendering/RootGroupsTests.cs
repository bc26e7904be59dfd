/*
 * Builds small transform trees in an Engine and checks how RootGroups sorts their renderers by
 * topmost transform and keeps one box for each group. Rebuild takes the flat list and forms the
 * groups; BeginMeasure and then Measure for a member give a group its box. TryWorldBox places that
 * box by the root's current pose, and returns false when there is no usable box or pose.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;

namespace Cidade.Window.Tests.Rendering;

public class RootGroupsTests
{
    private static MeshRenderer Part(Engine engine, string name, Transform? parent, Vector3 localPosition)
    {
        var o = new SceneObject(engine, name);
        // With no parent the object is the root of its own tree; otherwise localPosition is an
        // offset in the parent's frame.
        if (parent is not null) o.Transform.Parent = parent;
        o.Transform.LocalPosition = localPosition;
        return o.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void Renderers_are_kept_together_by_the_root_of_their_tree_however_they_were_listed()
    {
        using var engine = new Engine();
        var car = new SceneObject(engine, "car").Transform;
        var figure = new SceneObject(engine, "figure").Transform;
        var body = Part(engine, "body", car, Vector3.Zero);
        var wheel = Part(engine, "wheel", body.Transform, new Vector3(0.8f, -0.3f, 1.3f));
        var arm = Part(engine, "arm", figure, new Vector3(0.3f, 1.4f, 0f));
        var crate = Part(engine, "crate", null, new Vector3(5f, 0f, 0f));
        var dial = Part(engine, "dial", wheel.Transform, new Vector3(0f, 0.5f, 0f));

        var groups = new RootGroups();
        // Arm and crate stand between body and wheel, so neighbours in the list cannot explain the
        // grouping; dial reaches car only through wheel and body.
        groups.Rebuild([body, arm, crate, wheel, dial]);

        Assert.Equal(3, groups.GroupCount);
        Assert.Equal(5, groups.Members.Count);
        // Neither group order nor member order is pinned, hence the lookup by root and the sets.
        // ToDictionary throws on a repeated key, so a tree split over two groups fails here.
        var byRoot = Enumerable.Range(0, groups.GroupCount).ToDictionary(
            g => groups.Root(g),
            g => groups.Members.Skip(groups.Range(g).First).Take(groups.Range(g).Count).ToHashSet());
        Assert.Equal(new HashSet<MeshRenderer> { body, wheel, dial }, byRoot[car]);
        Assert.Equal(new HashSet<MeshRenderer> { arm }, byRoot[figure]);
        Assert.Equal(new HashSet<MeshRenderer> { crate }, byRoot[crate.Transform]);
    }

    [Fact]
    public void A_group_has_a_box_only_once_measured_and_the_box_goes_where_its_root_goes()
    {
        using var engine = new Engine();
        var car = new SceneObject(engine, "car").Transform;
        var lamp = Part(engine, "lamp", car, new Vector3(0f, 0.5f, 2f));
        var groups = new RootGroups();
        groups.Rebuild([lamp]);

        Assert.False(groups.TryWorldBox(0, out _, out _));

        groups.BeginMeasure(0);
        // World-to-root and member-to-world together bring the lamp's box into the car's frame,
        // where it can stay while the car moves.
        groups.Measure(0, car.WorldToLocal, lamp.Transform.LocalToWorld, Vector3.Zero, new Vector3(0.1f));
        Assert.True(groups.TryWorldBox(0, out var center, out var extents));
        AssertNear(new Vector3(0f, 0.5f, 2f), center);
        AssertNear(new Vector3(0.1f + RootGroups.Margin), extents);

        // The car drives off and turns a quarter: the lamp's box is carried along, unmeasured.
        car.Position = new Vector3(100f, 0f, -50f);
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The quarter turn takes the lamp's offset (0, 0.5, 2) to (2, 0.5, 0), so the centre
        // should be near (102, 0.5, −50).
        Assert.True(groups.TryWorldBox(0, out center, out _));
        AssertNear(lamp.Transform.Position, center);
    }

    [Fact]
    public void A_member_with_a_broken_pose_leaves_the_box_unmeasured_so_the_group_is_looked_at_in_full()
    {
        using var engine = new Engine();
        var car = new SceneObject(engine, "car").Transform;
        var body = Part(engine, "body", car, Vector3.Zero);
        var groups = new RootGroups();
        groups.Rebuild([body]);

        var broken = Matrix4x4.CreateTranslation(float.NaN, 0f, 0f);
        groups.BeginMeasure(0);
        groups.Measure(0, car.WorldToLocal, broken, Vector3.Zero, Vector3.One);
        Assert.False(groups.TryWorldBox(0, out _, out _));

        // A car whose root went to NaN has no box either, rather than a box of NaN nobody sees.
        groups.BeginMeasure(0);
        groups.Measure(0, car.WorldToLocal, body.Transform.LocalToWorld, Vector3.Zero, Vector3.One);
        // A box again after the NaN member shows that BeginMeasure clears the failed measurement,
        // so the false below can only come from the root's pose.
        Assert.True(groups.TryWorldBox(0, out _, out _));
        car.Position = new Vector3(float.NaN, 0f, 0f);
        Assert.False(groups.TryWorldBox(0, out _, out _));
    }

    /// <summary>
    /// A NaN distance fails too, since comparing NaN with &lt; gives false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
