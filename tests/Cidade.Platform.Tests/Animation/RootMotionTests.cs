/*
 * These tests check how the root motion of a clip moves a figure, either through a rigid body in a
 * physics world or, without one, straight through the transform. The physics cases place a capsule
 * made by Walker into a PhysicsFixture, let time pass and compare position and velocity with what
 * clip speed, gravity and obstacles allow. The cases without a body use an AnimationRig. Two
 * switches are told apart: applyRootMotion, which decides whether the motion reaches the body, and
 * computeRootMotion, which decides whether it is worked out in the first place.
 */
using System.Numerics;
using Cidade.Platform.Animation;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Tests.Physics;

namespace Cidade.Platform.Tests.Animation;

public class RootMotionTests
{
    /// <summary>A 70 kg upright capsule (0.3 × 1.8 m) standing at <paramref name="position"/>, turned <paramref name="yaw"/> degrees, playing one clip.</summary>
    private static (RigidBody Body, Animator Animator) Walker(PhysicsFixture f, Vector3 position, float yaw, Vector3 rootVelocity)
    {
        var o = new Cidade.Platform.Core.SceneObject(f.Engine, "Walker");
        o.Transform.Position = position;
        o.Transform.Rotation = QuaternionX.Euler(0f, yaw, 0f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 70f;
        // Keeps the capsule upright and its facing fixed, so contacts cannot tip or turn it and
        // the clip's forward direction stays the given yaw.
        body.FreezeRotation = true;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // Half the height, which puts the object's origin at the soles: a walker on flat ground
        // has a body height of about 0.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Material = new PhysicMaterial("Shoes") { DynamicFriction = 0.6f, StaticFriction = 0.6f };
        var c = new AnimatorController("Walk");
        c.AddState("Walk", new AnimationClip("walk", 1f) { RootVelocity = rootVelocity });
        var animator = o.AddComponent<Animator>();
        animator.Controller = c;
        return (body, animator);
    }

    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(90f, 3.6f)]
    [InlineData(-135f, 6.5f)]
    public void On_flat_ground_the_body_moves_at_the_clip_speed_along_its_facing(float yaw, float clipSpeed)
    {
        using var f = new PhysicsFixture();
        var (body, animator) = Walker(f, Vector3.Zero, yaw, new Vector3(0f, 0f, clipSpeed));
        // Lets the walker settle on the ground and reach its speed before the measured second
        // begins.
        f.Seconds(0.5f);
        var start = body.Position;
        f.Seconds(1f);
        var moved = body.Position - start;
        var facing = QuaternionX.Forward(QuaternionX.Euler(0f, yaw, 0f));
        // The distance over one second equals the mean speed along the facing. The band allows for
        // a small loss on the ground: at 3.6 m/s it runs from about 3.35 to 3.67 m.
        Assert.InRange(Vector3.Dot(moved, facing), clipSpeed * 0.93f, clipSpeed * 1.02f);
        // The cross product of up and facing is the horizontal sideways direction, so this limits
        // drift to 2 cm either way.
        Assert.InRange(MathF.Abs(Vector3.Dot(moved, Vector3.Cross(Vector3.UnitY, facing))), 0f, 0.02f);
        Assert.InRange(body.Position.Y, -0.02f, 0.02f); // stands on the ground
        Assert.Equal(facing * clipSpeed, animator.Velocity, new NearVector(1e-3f));
        Assert.Equal(facing * clipSpeed * PhysicsFixture.Step, animator.DeltaPosition, new NearVector(1e-4f));
    }

    [Fact]
    public void With_gravity_the_vertical_velocity_stays_the_physics_one()
    {
        using var f = new PhysicsFixture();
        var (body, _) = Walker(f, new Vector3(0f, 5f, 0f), 0f, new Vector3(0f, 3f, 2f)); // the clip's upward part is ignored
        f.Seconds(0.5f);
        // Free fall for 0.5 s gives about -4.9 m/s and a drop of 1.23 m, from 5 to 3.77. Had the
        // clip's 3 m/s upward counted, both values would be far off.
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y, 0.3f);
        Assert.Equal(2f, body.Velocity.Z, 2);
        Assert.Equal(5f - 0.5f * 9.81f * 0.25f, body.Position.Y, 0.15f);
    }

    [Fact]
    public void Without_gravity_the_root_motion_sets_the_vertical_velocity_too()
    {
        using var f = new PhysicsFixture();
        var (body, _) = Walker(f, new Vector3(0f, 5f, 0f), 0f, new Vector3(0f, 0.5f, 0f));
        body.UseGravity = false;
        // A downward speed that the root motion has to replace. If it survived, the body would
        // fall instead of rising 0.5 m in the second.
        body.Velocity = new Vector3(0f, -4f, 0f);
        f.Seconds(1f);
        Assert.Equal(0.5f, body.Velocity.Y, 2);
        Assert.Equal(5.5f, body.Position.Y, 1);
    }

    [Fact]
    public void Forces_added_in_the_step_act_on_top_and_root_motion_off_leaves_the_body_to_physics()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var (body, animator) = Walker(f, new Vector3(0f, 5f, 0f), 0f, Vector3.Zero);
        body.UseGravity = false;
        var pusher = body.SceneObject.AddComponent<Pusher>();
        f.Seconds(0.5f);
        // Every step the root motion zeroes the velocity and the push adds a = 100 m/s² for one step.
        Assert.Equal(100f * PhysicsFixture.Step, body.Velocity.X, 2);

        // The motion is still worked out but no longer written to the body, so the push of 100
        // m/s² adds up to about 50 m/s in half a second.
        animator.applyRootMotion = false;
        f.Seconds(0.5f);
        Assert.InRange(body.Velocity.X, 100f * 0.45f, 100f * 1.05f); // now it accumulates
    }

    [Fact]
    public void With_root_motion_not_worked_out_the_figure_stays_put_and_its_machine_still_plays()
    {
        using var rig = new AnimationRig();
        var c = new AnimatorController("Seated");
        var turn = c.AddState("Turn", new AnimationClip("turn", 1f, loop: false) { RootVelocity = new Vector3(0f, 0f, 1f), RootYawRate = 90f });
        var held = c.AddState("Held", new AnimationClip("held", 1f) { RootVelocity = new Vector3(0f, 0f, 2f) });
        turn.AddTransition(held).AfterExitTime(0.5f).WithDuration(0f);
        rig.Animator.Controller = c;
        // Both clips carry root motion, so any movement or reported velocity below would show that
        // the switch is not respected.
        rig.Animator.computeRootMotion = false;
        rig.Seconds(0.3f);
        Assert.Equal(0.3f, rig.Animator.NormalizedTime, 2);
        // At 0.7 s in total the exit time of 0.5 has passed: the clock and the transitions go on
        // without root motion.
        rig.Seconds(0.4f);
        Assert.True(rig.Animator.IsInState("Held"));
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Root.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rig.Animator.Velocity);
        Assert.Equal(Vector3.Zero, rig.Animator.DeltaPosition);
        Assert.Equal(Vector3.Zero, rig.Animator.LocalRootVelocity);

        // Back on, the clip's root motion moves the figure again from the next step.
        rig.Animator.computeRootMotion = true;
        rig.Seconds(0.5f);
        Assert.Equal(2f, rig.Animator.LocalRootVelocity.Z, 3);
        // Half a second at 2 m/s. The distance missed while the switch was off is not made up.
        Assert.Equal(1f, rig.Root.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_body_whose_figure_skips_root_motion_is_left_to_physics()
    {
        using var f = new PhysicsFixture();
        var (body, animator) = Walker(f, Vector3.Zero, 0f, new Vector3(0f, 0f, 3f));
        animator.computeRootMotion = false;
        // The push goes sideways while the clip would walk along z, so the two axes show
        // separately what physics and what the clip did.
        body.Velocity = new Vector3(1f, 0f, 0f);
        f.Seconds(0.1f);
        // Sliding on its own momentum (and the shoes' friction), never set to the clip's speed.
        Assert.InRange(body.Velocity.X, 0.1f, 1f);
        Assert.Equal(0f, body.Velocity.Z, 3);
        Assert.Equal(Vector3.Zero, animator.Velocity);
    }

    private sealed class Pusher : Cidade.Platform.Core.Component
    {
        /// <summary>
        /// An acceleration does not depend on mass, so the gain per step is 100 × the step length
        /// for the 70 kg body too.
        /// </summary>
        protected override void OnPhysicsStep() => GetComponent<RigidBody>()!.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Acceleration);
    }

    [Fact]
    public void Without_a_body_the_transform_moves_and_turns()
    {
        using var rig = new AnimationRig();
        var c = new AnimatorController("Stroll");
        c.AddState("Turn", new AnimationClip("turn", 1f) { RootVelocity = new Vector3(0f, 0f, 1f), RootYawRate = 90f });
        rig.Animator.Controller = c;
        rig.Seconds(1f);
        Assert.Equal(90f, rig.Root.Transform.EulerAngles.Y, 0);
        // A quarter circle of radius 2/π from facing +z to facing +x.
        float r = 2f / MathF.PI;
        // The radius is speed over turn rate, 1 / (π/2) = 0.637 m. The tolerance leaves room for
        // walking the arc in straight steps.
        Assert.Equal(new Vector3(r, 0f, r), rig.Root.Transform.Position, new NearVector(0.03f));
    }

    // Walking into something sets the velocity into it again every step; only what the walker
    // could really push moves, the rest is slid along.
    [Theory]
    [InlineData(1200f, false)]
    [InlineData(100f, true)]
    public void Walking_into_a_body_pushes_it_only_when_it_is_light_enough(float mass, bool pushed)
    {
        using var f = new PhysicsFixture();
        // The near face stands at z = 1.5, across the walker's path and 4 m wide, so it cannot be
        // walked around by accident.
        var block = f.DynamicBox("Block", new Vector3(0f, 0.75f, 2f), new Vector3(4f, 1.5f, 1f), mass);
        // The block comes to rest before the walker exists, so settling is not counted as being
        // pushed.
        f.Seconds(0.5f);
        var blockStart = block.Position;
        var (body, _) = Walker(f, Vector3.Zero, 0f, new Vector3(0f, 0f, 3.6f));
        f.Seconds(3f);
        float blockMoved = block.Position.Z - blockStart.Z;
        if (pushed) Assert.True(blockMoved > 1f, $"the light block moved {blockMoved} m");
        else
        {
            Assert.True(MathF.Abs(blockMoved) < 0.05f, $"the heavy block was shoved {blockMoved} m");
            // The capsule's radius of 0.3 stops its centre at 1.5 - 0.3 = 1.2 if the block holds.
            Assert.True(body.Position.Z < 1.3f, $"the walker went through to {body.Position}");
        }
    }

    [Fact]
    public void Walking_slantwise_into_a_wall_slides_along_it()
    {
        using var f = new PhysicsFixture();
        // The near face is at z = 1, so the walker's centre cannot get past about 0.7. It arrives
        // well within the first two seconds, and the measured third second is sliding alone.
        f.StaticBox("Wall", new Vector3(0f, 1.5f, 1.5f), new Vector3(20f, 3f, 1f));
        var (body, _) = Walker(f, Vector3.Zero, 45f, new Vector3(0f, 0f, 3f));
        f.Seconds(2f);
        Assert.True(body.Position.Z < 0.75f, $"into the wall at {body.Position}");
        // Along the wall it keeps the part of its speed that does not point into it (3 × sin 45°).
        var before = body.Position.X;
        f.Seconds(1f);
        // 3 × sin 45° is about 2.12 m in the second. The lower bound leaves room for friction.
        Assert.InRange(body.Position.X - before, 1.6f, 2.2f);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.24f, true)]
    [InlineData(0.4f, false)]
    public void A_walker_steps_up_onto_a_ledge_no_higher_than_its_step_height(float height, bool climbs)
    {
        using var f = new PhysicsFixture();
        // The ledge begins at z = 2 with its top at the given height. Three seconds at 2 m/s are
        // enough to reach well beyond the edge.
        f.StaticBox("Ledge", new Vector3(0f, height * 0.5f, 12f), new Vector3(20f, height, 20f));
        var (body, _) = Walker(f, Vector3.Zero, 0f, new Vector3(0f, 0f, 2f));
        f.Seconds(3f);
        if (climbs)
        {
            Assert.True(body.Position.Z > 3f, $"stopped at {body.Position}");
            Assert.Equal(height, body.Position.Y, 0.03f);
            // Stepping up must lift the body without leaving it an upward speed that would make it
            // hop.
            Assert.True(body.Velocity.Y < 0.3f, $"thrown up at {body.Velocity.Y} m/s");
        }
        else
        {
            // The centre is held about one radius before the edge, at 2 - 0.3 = 1.7.
            Assert.InRange(body.Position.Z, 1.4f, 1.8f);
            Assert.True(body.Position.Y < 0.05f, $"climbed to {body.Position}");
        }
    }
}
