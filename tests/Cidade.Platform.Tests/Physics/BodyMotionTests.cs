/*
 * Checks how rigid bodies move under gravity, forces, torques, drag and a shifted centre of mass,
 * against values worked out by hand. Each test makes its own physics fixture, with a ground or
 * with none, sets up a box and advances time in fixed 0.02 s steps. Most force and spin tests
 * switch gravity off so that the push is what gets measured. NearVector, at the end, lets vector
 * assertions allow a small error.
 */
using System.Numerics;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

public class BodyMotionTests
{
    [Theory]
    [InlineData(PhysicsFixture.GroundKind.Box)]
    [InlineData(PhysicsFixture.GroundKind.Mesh)]
    [InlineData(PhysicsFixture.GroundKind.Terrain)]
    public void Dropped_box_comes_to_rest_on_the_ground(PhysicsFixture.GroundKind ground)
    {
        using var f = new PhysicsFixture(ground);
        var box = f.DynamicBox("Crate", new Vector3(0.3f, 2f, -0.7f));
        f.Seconds(4f);
        var p = box.Transform.Position;
        // The position is that of the box's centre, which rests half a box height, 0.5, above the
        // ground.
        Assert.InRange(p.Y, 0.48f, 0.52f);                  // no sinking, no hovering
        Assert.InRange(p.X, 0.29f, 0.31f);                  // no drift
        Assert.InRange(p.Z, -0.71f, -0.69f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f);
        // Going to sleep takes longer than coming to rest, and must not shift the box.
        f.Seconds(2f);
        Assert.True(box.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]          // F / m · dt = 4 / 2 · 0.02
    [InlineData(ForceMode.Acceleration, 0.08f)]   // a · dt
    [InlineData(ForceMode.Impulse, 2f)]           // J / m
    [InlineData(ForceMode.VelocityChange, 4f)]    // Δv
    public void Each_force_mode_changes_velocity_by_the_expected_amount_in_one_step(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var body = f.DynamicBox("Body", new Vector3(0f, 10f, 0f), mass: 2f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        f.Steps(1);
        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        f.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Y, 5);
        // A Force still acting would add another 0.04 here and give 0.08.
        f.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4); // a one-off push, not a lasting one
    }

    [Theory]
    [InlineData(ForceMode.Acceleration, 0.06f)]
    [InlineData(ForceMode.VelocityChange, 3f)]
    public void Mass_independent_torque_modes_ignore_inertia(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        // Unequal sides make the inertia matter: about y it is 5 · (1² + 3²) / 12 ≈ 4.17. A mode
        // that divided by it would give about 0.014 instead of 3 · 0.02 = 0.06.
        var body = f.DynamicBox("Body", new Vector3(0f, 10f, 0f), new Vector3(1f, 2f, 3f), mass: 5f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        f.Steps(1);
        body.AddTorque(new Vector3(0f, 3f, 0f), mode);
        f.Steps(1);
        Assert.Equal(expected, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Impulse_at_a_point_spins_the_body_by_its_inertia()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var body = f.DynamicBox("Body", new Vector3(0f, 10f, 0f), new Vector3(2f, 2f, 2f), mass: 6f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        f.Steps(1);
        // A cube of side 2 and mass 6 has I = m·(2² + 2²)/12 = 4 about each axis.
        body.AddForceAtPosition(new Vector3(0f, 0f, 2f), body.WorldCenterOfMass + new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        f.Steps(1);
        // The lever arm adds spin but takes nothing from the linear change, which stays J / m.
        Assert.Equal(2f / 6f, body.Velocity.Z, 4);
        // ω = I⁻¹ (r × J) = ((1,0,0) × (0,0,2)) / 4 = (0, −0.5, 0)
        Assert.Equal(-0.5f, body.AngularVelocity.Y, 3);
        Assert.Equal(new Vector3(4f), body.InertiaTensor, new NearVector(1e-3f));
    }

    [Fact]
    public void Centre_of_mass_outside_the_base_tips_the_box_that_way()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Tall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), mass: 10f);
        f.Steps(2);
        var before = box.Transform.Position;
        // The base reaches 0.5 to each side, so a centre at 0.8 lies beyond the +x edge and
        // gravity turns the box over it.
        box.CenterOfMass = new Vector3(0.8f, 0f, 0f);
        Assert.Equal(before, box.Transform.Position); // the object stays where it is
        Assert.Equal(new Vector3(0.8f, 0f, 0f), box.CenterOfMass, new NearVector(1e-5f));
        f.Seconds(2f);
        var up = box.Transform.Up;
        // An up.X above 0.5 means a lean of more than 30°.
        Assert.True(up.X > 0.5f, $"expected a fall toward +x, up = {up}");

        // The counterpart in a separate world: a centre at 0.3 is inside the 0.5 half width, so
        // the same box must stay upright.
        using var g = new PhysicsFixture();
        var steady = g.DynamicBox("Steady", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), mass: 10f);
        g.Steps(2);
        steady.CenterOfMass = new Vector3(0.3f, 0f, 0f); // still over the base
        g.Seconds(2f);
        Assert.True(steady.Transform.Up.Y > 0.999f);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(2.5f)]
    public void Angular_speed_is_clamped_every_substep(float limit)
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var body = f.DynamicBox("Spinner", new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        // The 7 row leaves the property alone, so it also checks the default limit.
        if (limit != 7f) body.MaxAngularVelocity = limit;
        Assert.Equal(limit, body.MaxAngularVelocity);
        body.AngularVelocity = new Vector3(10f, 40f, 0f);
        f.Steps(1);
        // The speed set was about 41, so it must be cut down to the limit. The lower bound shows
        // it isn't simply stopped, and leaves room for a little angular drag.
        Assert.InRange(body.AngularVelocity.Length(), limit * 0.95f, limit + 1e-3f);
        // Speed gained from a torque during the step must be limited too, not only speed set
        // directly.
        body.AddTorque(new Vector3(0f, 0f, 500f), ForceMode.VelocityChange);
        f.Steps(1);
        Assert.True(body.AngularVelocity.Length() <= limit + 1e-3f);
    }

    [Fact]
    public void Drag_is_a_coefficient_per_second()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var body = f.DynamicBox("Body", new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        body.Drag = 2f;
        body.Velocity = new Vector3(10f, 0f, 0f);
        // One second is 50 steps, or 100 substeps. Dividing by 1 + drag · dt slows the body
        // without ever reversing it, and two decimals are enough to tell 1.38 from the exact
        // exponential's 1.35.
        f.Seconds(1f);
        // Two substeps of 0.01 s per step: v = 10 / (1 + 2 · 0.01)^100 ≈ 1.38
        Assert.Equal(10f / MathF.Pow(1.02f, 100f), body.Velocity.X, 2);
    }
}

/// <summary>Compares vectors component-wise within a tolerance.</summary>
public sealed class NearVector(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance applies to each axis on its own, and a NaN component makes the vectors
    /// unequal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, yet nearly equal ones would hash
    /// differently by their components. A constant keeps that rule, at the cost of slow lookups in
    /// large hash sets.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
