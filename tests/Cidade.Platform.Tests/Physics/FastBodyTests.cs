/*
 * Tests bodies that sweep their motion, which is asked for by setting ContinuousCollisionSpeed
 * below the speed they move at. The tests cover three things: that a sweep stops a box at a thin
 * wall, that a step is swept only when something solid is in reach, and that a velocity written to
 * such a body is kept. IsSweeping tells that the body is above its sweep speed, while
 * SweepsThisStep tells whether the step just run needed a sweep. Gravity is off throughout, so
 * paths stay level and distances can be worked out by hand.
 */
using System.Numerics;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

/// <summary>Bodies fast enough to sweep their motion: what they must still meet, and what they keep.</summary>
public class FastBodyTests
{
    // A 10 cm wall across the path at x = 10; the box is 0.4 m, so at 60 m/s a plain step of
    // 1.2 m carries it clean through.
    private const float WallX = 10f;

    [Theory]
    [InlineData("straight", true)]
    [InlineData("straight", false)]
    [InlineData("curving", true)]
    [InlineData("spinning", true)]
    [InlineData("towards a fast box", true)]
    public void A_sweeping_box_stops_at_a_thin_wall(string how, bool sweeps)
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.Box);
        // The wall is 20 m wide, so the curving box cannot drift round its end before it gets
        // there.
        f.StaticBox("Wall", new Vector3(WallX, 1.5f, 0f), new Vector3(0.1f, 3f, 20f));
        var box = f.DynamicBox("Fast", new Vector3(0f, 0.6f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        box.UseGravity = false;
        if (sweeps) box.ContinuousCollisionSpeed = 5f;
        box.Velocity = new Vector3(60f, 0f, how == "curving" ? -6f : 0f);
        if (how == "spinning") box.AngularVelocity = new Vector3(0f, 0f, 8f);
        RigidBody? other = null;
        if (how == "towards a fast box")
        {
            // Starts 7 m ahead, between the box and the wall. The two close at 120 m/s, or 2.4 m a
            // step, so plain steps could carry the 0.4 m boxes past each other.
            other = f.DynamicBox("Other", new Vector3(WallX - 3f, 0.6f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
            other.UseGravity = false;
            other.ContinuousCollisionSpeed = 5f;
            other.Velocity = new Vector3(-60f, 0f, 0f);
        }
        // 30 steps at 1.2 m make 36 m, far beyond the wall for a box that nothing stops.
        for (int i = 0; i < 30; i++)
        {
            // A curving path is the velocity turned a little each step, as a driving assist does.
            if (how == "curving") box.Velocity = Vector3.Transform(box.Velocity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f));
            f.Steps(1);
        }
        if (!sweeps)
        {
            // The control case: it proves that the speed and the wall's thickness do need a sweep.
            Assert.True(box.Position.X > WallX, "without the sweep the box should pass the wall (else this case shows nothing)");
            return;
        }
        Assert.True(box.Position.X < WallX, $"{how}: the box went through the wall to x = {box.Position.X}");
        if (other is not null) Assert.True(other.Position.X > box.Position.X, "the two fast boxes passed through each other");
    }

    [Theory]
    [InlineData("a wall ahead", true)]
    [InlineData("a wall behind", false)]
    [InlineData("a wall beside, out of reach", false)]
    [InlineData("a trigger ahead", false)]
    [InlineData("a box coming the other way", true)]
    [InlineData("a box going the same way", false)]
    public void A_fast_body_sweeps_only_the_steps_whose_motion_can_reach_something_solid(string what, bool sweeps)
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        // 40 m/s: 0.8 m a step, and everything starts 2 m from the box's faces: in three steps
        // only what stands in its path, or comes toward it, gets within one step's reach.
        var box = f.DynamicBox("Fast", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        box.UseGravity = false;
        box.ContinuousCollisionSpeed = 5f;
        box.Velocity = new Vector3(40f, 0f, 0f);
        switch (what)
        {
            case "a wall ahead": f.StaticBox("Wall", new Vector3(2.25f, 0f, 0f), new Vector3(0.1f, 3f, 3f)); break;
            case "a wall behind": f.StaticBox("Wall", new Vector3(-2.25f, 0f, 0f), new Vector3(0.1f, 3f, 3f)); break;
            case "a wall beside, out of reach": f.StaticBox("Wall", new Vector3(0f, 0f, 2.25f), new Vector3(30f, 3f, 0.1f)); break;
            // Same place as the wall ahead, but a trigger is not solid and must not cause a sweep.
            case "a trigger ahead": f.StaticBox("Zone", new Vector3(2.25f, 0f, 0f), new Vector3(0.1f, 3f, 3f), trigger: true); break;
            default:
                // Centres 2.4 m apart less two half sizes of 0.2 leave the 2 m gap. At equal
                // speeds the gap stays; head on it shrinks by 1.6 m a step.
                var other = f.DynamicBox("Other", new Vector3(2.4f, 0f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
                other.UseGravity = false;
                other.Velocity = new Vector3(what == "a box coming the other way" ? -40f : 40f, 0f, 0f);
                break;
        }
        bool swept = false;
        for (int i = 0; i < 3; i++)
        {
            f.Steps(1);
            Assert.True(box.IsSweeping, "a body above its sweep speed counts as sweeping");
            // Gathered over the steps because only a late one gets in reach: with the wall ahead
            // the gap is 2, 1.2, then 0.4 m before each step, and only the last is under the 0.8 m
            // travelled.
            swept |= box.SweepsThisStep;
        }
        Assert.Equal(sweeps, swept);
    }

    [Fact]
    public void A_fast_body_grown_or_given_a_new_collider_sweeps_against_what_its_new_size_reaches()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        // A long wall beside the path, 0.8 m from the box's side: out of reach until the box grows
        // (or gains a part) to within a few centimetres of it.
        f.StaticBox("Wall", new Vector3(0f, 0f, 1.05f), new Vector3(40f, 3f, 0.1f));
        var box = f.DynamicBox("Fast", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        box.UseGravity = false;
        box.ContinuousCollisionSpeed = 5f;
        box.Velocity = new Vector3(40f, 0f, 0f);
        // The test runs eight steps in all, about 6.4 m, so the box stays beside the wall, which
        // reaches 20 m each way.
        f.Steps(2);
        Assert.False(box.SweepsThisStep, "the wall beside is out of reach of the small box");
        // Half of 1.9 is 0.95, which leaves 5 cm to the wall's face at z = 1.
        box.GetComponent<BoxCollider>()!.Size = new Vector3(0.4f, 0.4f, 1.9f);
        f.Steps(2);
        Assert.True(box.SweepsThisStep, "the grown box reaches the wall");
        box.GetComponent<BoxCollider>()!.Size = new Vector3(0.4f, 0.4f, 0.4f);
        f.Steps(2);
        Assert.False(box.SweepsThisStep, "shrunk again, it is out of reach");
        // The wing's far side lies at 0.68 + 0.3 = 0.98, 2 cm short of the wall. The body must
        // take account of a collider that arrives on a child while it is moving.
        var wing = box.SceneObject.CreateChild("Wing", new Vector3(0f, 0f, 0.68f)).AddComponent<BoxCollider>();
        wing.Size = new Vector3(0.4f, 0.4f, 0.6f);
        f.Steps(2);
        Assert.True(box.SweepsThisStep, "a collider added on the wall's side reaches it");
    }

    [Fact]
    public void Turning_a_sweeping_bodys_velocity_keeps_exactly_what_was_written()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var box = f.DynamicBox("Fast", Vector3.Zero);
        box.UseGravity = false;
        box.ContinuousCollisionSpeed = 5f;
        box.Velocity = new Vector3(30f, 0f, 0f);
        f.Steps(1);
        Assert.True(box.IsSweeping);
        var turned = Vector3.Transform(box.Velocity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        box.Velocity = turned;
        // Exact on purpose: code that reads, turns and writes the velocity each step would pile up
        // any rounding or clamping.
        Assert.Equal(turned, box.Velocity);
        var start = box.Position;
        f.Steps(1);
        var moved = (box.Position - start) / PhysicsFixture.Step;
        // Turning 30 m/s by 0.3 rad changes the velocity by about 9 m/s, so a step that still used
        // the old one would miss the 0.2 limit by far.
        Assert.True(Vector3.Distance(moved, turned) < 0.2f, $"moved at {moved}, written {turned}");
    }
}
