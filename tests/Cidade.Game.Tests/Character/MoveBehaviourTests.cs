using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Tests.Character;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class MoveBehaviourTests
{
    private static readonly float TakeOffSpeed = MathF.Sqrt(2f * 9.81f * 1.5f);

    [Fact]
    public void Walking_is_the_default_and_the_behaviours_subscribe_in_the_order_they_were_enabled()
    {
        using var p = new PlayerOnGround();
        var m = p.Manager;
        Assert.Equal([p.Move, p.Fly], m.behaviours);
        Assert.Equal(p.Move.GetBehaviourCode(), m.GetDefaultBehaviour);
        Assert.True(m.IsCurrentBehaviour(p.Move.GetBehaviourCode()));
        Assert.True(p.Animator.GetBool("Grounded"));
        Assert.True(m.IsGrounded());
        // Standing on the ground is no reason to slide.
        Assert.Equal(0.6f, p.PlayerMaterial.DynamicFriction);
        Assert.False(p.Body.IsKinematic);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.15f, true)]    // within 0.2 m of the ground still counts
    [InlineData(0.3f, false)]
    [InlineData(1f, false)]      // the cast starts inside the own capsule and must not find it
    public void Grounded_means_ground_within_a_few_centimetres_below_the_feet(float height, bool grounded)
    {
        using var p = new PlayerOnGround();
        p.Body.UseGravity = false;
        p.Teleport(new Vector3(3f, height, 2f));
        Assert.Equal(grounded, p.Manager.IsGrounded());
    }

    [Theory]
    [InlineData(0f, 1f, true, true)]
    [InlineData(0.5f, 0f, true, true)]
    [InlineData(0f, 0f, true, false)]    // the button alone does not sprint
    [InlineData(0f, 1f, false, false)]
    public void Sprint_needs_the_button_and_the_stick_and_widens_the_view(float h, float v, bool button, bool sprinting)
    {
        using var p = new PlayerOnGround();
        p.Stick(h, v);
        p.SprintButton.pressed = button;
        p.Frames(2);
        Assert.Equal(sprinting, p.Manager.IsSprinting());
        Assert.Equal(sprinting ? 100f : 60f, p.Orbit.targetFOV);

        // Letting go of the stick ends the sprint and its view on the next frame.
        p.Stick(0f, 0f);
        p.Frames(1);
        Assert.False(p.Manager.IsSprinting());
        Assert.Equal(60f, p.Orbit.targetFOV);
        Assert.False(p.Manager.sprintFovActive);
    }

    [Theory]
    [InlineData(0.5f, 0f, false, 0.5f)]
    [InlineData(1f, 1f, false, 1f)]       // a diagonal is no faster than straight ahead
    [InlineData(0f, -0.3f, false, 0.3f)]
    [InlineData(0.4f, 0f, true, 2f)]      // sprinting is full sprint speed whatever the deflection
    [InlineData(0f, 0f, false, 0f)]
    public void The_animator_speed_follows_the_stick(float h, float v, bool sprint, float speed)
    {
        using var p = new PlayerOnGround();
        p.Stick(h, v);
        p.SprintButton.pressed = sprint;
        p.Seconds(1.5f);
        Assert.Equal(speed, p.Move.speed, 3);
        Assert.Equal(speed, p.Animator.GetFloat("Speed"), 0.02f);
        Assert.Equal(h, p.Animator.GetFloat("H"), 0.02f);
        Assert.Equal(v, p.Animator.GetFloat("V"), 0.02f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(90f, 0f, 1f, 90f)]        // forward is where the camera looks
    [InlineData(90f, 0f, -1f, -90f)]
    [InlineData(45f, -1f, 0f, -45f)]
    [InlineData(0f, 0.5f, 0.5f, 45f)]     // part deflection turns the same way
    [InlineData(180f, 0.3f, 0f, -90f)]    // the camera looking back: its right is the world's −x
    public void The_body_turns_toward_the_stick_as_seen_from_the_camera(float cameraYaw, float h, float v, float expectedYaw)
    {
        using var p = new PlayerOnGround();
        p.CameraYaw(cameraYaw);
        p.Stick(h, v);
        p.Seconds(3f);
        Assert.Equal(0f, MathX.DeltaAngle(expectedYaw, p.BodyYaw), 1f);
        var d = Vector3.Normalize(p.Manager.GetLastDirection());
        var facing = QuaternionX.Forward(QuaternionX.Euler(0f, expectedYaw, 0f));
        Assert.True(Vector3.Dot(d, facing) > 0.999f, $"last direction {d}");
        // Turning keeps the body upright.
        Assert.True(QuaternionX.Up(p.Body.Rotation).Y > 0.999f);
    }

    [Fact]
    public void A_running_jump_pushes_up_loses_grip_and_lands_with_grip_and_the_lock_back()
    {
        using var p = new PlayerOnGround();
        int code = p.Move.GetBehaviourCode();
        p.Stick(0f, 1f);
        p.Seconds(1f);
        Assert.True(p.Animator.GetFloat("Speed") > 0.9f);

        p.Tap(p.JumpButton);
        Assert.True(p.Move.jumpRequested);
        p.Frames(1);   // the take-off step
        Assert.True(p.Animator.GetBool("Jump"));
        Assert.Equal(code, p.Manager.lockedBehaviour);
        Assert.Equal(0f, p.PlayerMaterial.DynamicFriction);
        Assert.Equal(0f, p.PlayerMaterial.StaticFriction);
        // The push is the speed that reaches 1.5 m, less one step of gravity.
        Assert.Equal(TakeOffSpeed - 9.81f * PlayerOnGround.Step, p.Body.Velocity.Y, 0.1f);

        float apex = 0f, forwardKick = 0f;
        bool landed = p.FramesUntil(() =>
        {
            apex = MathF.Max(apex, p.Body.Position.Y);
            if (!p.Manager.IsGrounded()) forwardKick = MathF.Max(forwardKick, p.Body.Velocity.Z);
            return !p.Animator.GetBool("Jump");
        }, 120);

        Assert.True(landed, "the jump never ended");
        Assert.InRange(apex, 1.3f, 1.6f);
        // In the air the body is pushed along its facing by 10 × g × 2 on top of the walk.
        Assert.Equal(10f * 9.81f * 2f * PlayerOnGround.Step, forwardKick, 0.1f);
        Assert.Equal(0.6f, p.PlayerMaterial.DynamicFriction);
        Assert.Equal(0.6f, p.PlayerMaterial.StaticFriction);
        Assert.Equal(0, p.Manager.lockedBehaviour);
        Assert.False(p.Move.jumpRequested);
        Assert.True(p.Animator.GetBool("Grounded"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // a body resting at exactly 0 never falls, and must land all the same
    public void A_standing_jump_takes_the_lock_without_a_push_and_ends(bool holdVerticalSpeedAtZero)
    {
        using var p = new PlayerOnGround();
        int code = p.Move.GetBehaviourCode();
        p.Tap(p.JumpButton);
        if (holdVerticalSpeedAtZero) p.Body.Velocity = Vector3.Zero;
        p.Frames(1);
        Assert.True(p.Animator.GetBool("Jump"));
        Assert.Equal(code, p.Manager.lockedBehaviour);
        Assert.Equal(0.6f, p.PlayerMaterial.DynamicFriction);

        float top = p.Body.Position.Y;
        bool ended = p.FramesUntil(() =>
        {
            top = MathF.Max(top, p.Body.Position.Y);
            if (holdVerticalSpeedAtZero) p.Body.Velocity = Vector3.Zero;
            return !p.Animator.GetBool("Jump");
        }, 3);

        Assert.True(ended, "a standing jump must end on the ground");
        Assert.True(top < 0.02f, $"rose to {top}");
        Assert.Equal(0, p.Manager.lockedBehaviour);
        Assert.False(p.Move.jumpRequested);
    }

    [Theory]
    [InlineData(false, 0f)]   // walking into a wall: slide along it
    [InlineData(true, 0.6f)]  // flying: walking's contact rule is not in charge
    public void A_wall_contact_takes_the_grip_away_until_the_player_leaves_it(bool flying, float frictionAtWall)
    {
        using var p = new PlayerOnGround();
        if (flying)
        {
            p.Tap(p.FlyButton);
            Assert.True(p.Fly.flying);
        }
        // A wall just overlapping the capsule's front.
        p.AddWall(new Vector3(0f, 1.5f, 0.3f + 0.25f - 0.02f), new Vector3(4f, 3f, 0.5f));
        p.Frames(3);
        Assert.True(p.Move.isColliding);
        Assert.Equal(frictionAtWall, p.PlayerMaterial.DynamicFriction);
        Assert.Equal(frictionAtWall, p.PlayerMaterial.StaticFriction);

        p.Teleport(new Vector3(20f, flying ? 3f : 0f, 0f));
        p.Frames(2);
        Assert.Equal(0.6f, p.PlayerMaterial.DynamicFriction);
        Assert.Equal(0.6f, p.PlayerMaterial.StaticFriction);
    }

    [Theory]
    [InlineData(0.6f, 0f, 0.2f)]  // grip: a slide on the ground stops
    [InlineData(0f, 2.9f, 3.01f)]  // no grip set while already touching: it keeps sliding
    public void A_grip_change_acts_on_the_contact_already_made(float friction, float minSpeed, float maxSpeed)
    {
        using var p = new PlayerOnGround();
        p.ZeroRootVelocity = false;
        p.Body.Velocity = new Vector3(3f, 0f, 0f);
        p.Frames(2);
        p.PlayerMaterial.DynamicFriction = friction;
        p.PlayerMaterial.StaticFriction = friction;
        p.Body.Velocity = new Vector3(3f, 0f, 0f);
        p.Seconds(1f);
        Assert.InRange(p.Body.Velocity.X, minSpeed, maxSpeed);
    }
}
