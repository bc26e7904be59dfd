/*
 * Checks the life of a body panel: it loses strength with each blow, hangs loose, falls off, is
 * hidden after a while, and is hung back by a repair. The tests take a fitted panel from a
 * templated car, call OnCollision and OnRepair on it directly, and run the engine only where time,
 * falling or wind matters. The panel's joint, collider and parent show its state, and all three
 * must change together.
 */
using System.Numerics;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.VehicleBody;

[Collection(DrivingCollection.Name)]
public sealed class DetachablePartTests
{
    /// <summary>
    /// Throws if the template has no such child, so a renamed bumper fails here and not in a later
    /// check.
    /// </summary>
    private static VDX_DetachablePart Bumper(CarOnGround t) =>
        t.Car.SceneObject.Transform.Find("Front Bumper")!.SceneObject.GetComponent<VDX_DetachablePart>()!;

    /// <summary>
    /// The bumper starts at a strength of 100. A blow of 12.9 costs 64.5 and leaves 35.5, still
    /// firm, while 13 costs 65 and leaves exactly 35, which already counts as loose.
    /// </summary>
    [Theory]
    // impulses in turn, then strength, loose, fallen off
    [InlineData(new[] { 12.9f }, 35.5f, false, false)]
    [InlineData(new[] { 13f }, 35f, true, false)]          // loose when it first reaches 35
    [InlineData(new[] { 10f, 3f }, 35f, true, false)]
    [InlineData(new[] { 10f, 9.9f }, 0.5f, true, false)]
    [InlineData(new[] { 10f, 10f }, 0f, false, true)]       // off at 0 (impulses totalling 20)
    [InlineData(new[] { 10f, 10f, 10f }, 0f, false, true)]  // a fallen panel takes no more
    public void Each_unit_of_impulse_costs_five_strength_loose_at_35_off_at_0(float[] impulses, float strength, bool loose, bool off)
    {
        using var t = new CarOnGround("Hatchback");
        var part = Bumper(t);
        foreach (var i in impulses) part.OnCollision(i);
        Assert.Equal(strength, part.strength, 3);
        Assert.Equal(loose, part.IsLoose);
        Assert.Equal(off, part.broken);
        // A fallen panel has lost its joint and its parent, and only then is its own collider
        // switched on. While fitted, the collider stays off.
        Assert.Equal(off, part.Joint is null);
        Assert.Equal(off, part.partCollider!.Enabled);
        Assert.Equal(off, part.Transform.Parent is null);
        if (loose) Assert.Equal(ConfigurableJointMotion.Limited, part.Joint!.AngularXMotion);
    }

    [Fact]
    public void A_panel_that_cannot_break_stays_on_loose_however_hard_it_is_hit()
    {
        using var t = new CarOnGround("Hatchback");
        var part = Bumper(t);
        part.isBreakable = false;
        // Five blows of 10 would cost 250, well over the whole strength, so a breakable panel
        // would have fallen at the second.
        for (int i = 0; i < 5; i++) part.OnCollision(10f);
        Assert.False(part.broken);
        Assert.True(part.IsLoose);
        Assert.NotNull(part.Joint);
        Assert.Same(t.Car.Transform, part.Transform.Parent);
    }

    [Fact]
    public void A_fallen_panel_is_hidden_five_seconds_later_unless_a_repair_hung_it_back_first()
    {
        using var t = new CarOnGround("Hatchback");
        var part = Bumper(t);
        // 20 units cost 100, so a single blow takes the panel straight off without a loose stage.
        part.OnCollision(20f);
        t.Run(2f);
        Assert.True(part.SceneObject.ActiveSelf);
        // Hung back before the five seconds were up: the fall's timer must not hide it later.
        part.OnRepair();
        // This reaches 7 s after the first fall, past the moment when its timer would have hidden
        // the panel.
        t.Run(5f);
        Assert.True(part.SceneObject.ActiveSelf);

        part.OnCollision(20f);
        t.Run(5.1f);
        Assert.False(part.SceneObject.ActiveSelf);
    }

    [Fact]
    public void One_repair_call_hangs_a_fallen_panel_back_where_it_was_fitted_whole_and_locked()
    {
        using var t = new CarOnGround("Hatchback");
        var part = Bumper(t);
        var fitted = part.Transform.LocalPosition;
        part.OnCollision(20f);
        // The panel needs time to drop clear, otherwise finding it in its fitted place after the
        // repair would prove nothing.
        t.Run(1.5f);
        Assert.True(part.Transform.Position.Y < 0.3f, $"the bumper did not fall: {part.Transform.Position}");

        part.OnRepair();
        Assert.False(part.broken);
        Assert.Equal(part.initialStrength, part.strength);
        Assert.Same(t.Car.Transform, part.Transform.Parent);
        Assert.True(Vector3.Distance(fitted, part.Transform.LocalPosition) < 1e-4f);
        var joint = part.Joint!;
        Assert.Same(t.Car.Rigid, joint.ConnectedBody);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularXMotion);
        Assert.False(part.partCollider!.Enabled);

        // It rides with the car again.
        t.Run(1f, () => t.Inputs.throttleInput = 1f);
        // While driving, the joint may give a little, so this tolerance is wider than the one
        // checked straight after the repair.
        Assert.True(Vector3.Distance(fitted, part.Transform.LocalPosition) < 0.05f, $"{part.Transform.LocalPosition}");
    }

    [Fact]
    public void A_panel_with_no_joint_of_its_own_says_so_and_switches_off_even_under_a_jointed_parent()
    {
        using var t = new CarOnGround("Hatchback");
        var hood = t.Car.SceneObject.Transform.Find("Hood")!.SceneObject;
        // A child of the jointed hood with its own body but no joint: the hood's joint is not its.
        var flap = hood.CreateChild("Flap");
        flap.AddComponent<RigidBody>().Mass = 1f;
        var part = flap.AddComponent<VDX_DetachablePart>();
        // The missing joint is noticed only once the engine runs the new component, not when it is
        // added.
        t.Run(0.1f);
        Assert.True(t.Engine.Log.Contains(LogLevel.Warning, "Configurable Joint not found for Flap!"));
        Assert.False(part.Enabled);
        Assert.Null(part.Joint);
        // This blow would take an active panel from 100 to 0, so the unchanged strength shows that
        // a switched-off part ignores it.
        part.OnCollision(20f);
        part.OnRepair();
        Assert.Equal(100f, part.strength);
        Assert.False(part.broken);
    }

    [Fact]
    public void A_loose_bonnet_lifts_in_the_wind_and_a_locked_one_stays_shut()
    {
        using var t = new CarOnGround("SportsCar");
        var hood = t.Car.SceneObject.Transform.Find("Hood")!.SceneObject.GetComponent<VDX_DetachablePart>()!;
        var shut = hood.Transform.LocalRotation;
        t.Run(3f, () => t.Inputs.throttleInput = 1f);
        // A dot product of 0.9999 means that the bonnet turned less than about 1.6 degrees.
        Assert.True(Quaternion.Dot(shut, hood.Transform.LocalRotation) > 0.9999f);
        // From a strength of 100, 14 units leave 30: under 35 and so loose, but not fallen.
        hood.OnCollision(14f);
        t.Run(2f, () => t.Inputs.throttleInput = 1f);
        // The turn between two rotations is twice the arc cosine of their dot product, so 0.9962
        // gives about 10 degrees. The absolute value is needed because a quaternion and its
        // negative are the same rotation, and the cap at 1 keeps rounding from making Acos return
        // NaN.
        float opened = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(shut, hood.Transform.LocalRotation)))) * 180f / MathF.PI;
        Assert.InRange(opened, 5f, 60f);
    }
}
