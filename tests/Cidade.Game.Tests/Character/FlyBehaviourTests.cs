/*
 * Plays the flight behaviour through a PlayerOnGround world and checks what it does to the rest of
 * the player. A test sets up the scene, gives input with Tap, Stick or a pressed button, lets
 * frames run, then reads the body, capsule, animator, orbit camera and behaviour manager. The
 * stick and pressed buttons keep their state until changed, so later frames in a test still see
 * them. Each test creates and disposes its own player, so nothing done to one reaches the next.
 */
using System.Numerics;
using Cidade.Game.Character;

namespace Cidade.Game.Tests.Character;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class FlyBehaviourTests
{
    private const float Frame = PlayerOnGround.Step;

    [Fact]
    public void The_fly_button_toggles_flight_gravity_and_the_current_behaviour()
    {
        using var p = new PlayerOnGround();
        var m = p.Manager;
        // The flags below are read straight after the tap, while the camera's pitch limit is
        // checked only after one further frame.
        p.Tap(p.FlyButton);
        Assert.True(p.Fly.flying);
        Assert.False(p.Body.UseGravity);
        Assert.True(m.IsCurrentBehaviour(p.Fly.GetBehaviourCode()));
        Assert.True(p.Animator.GetBool("Fly"));
        p.Frames(1);
        Assert.Equal(60f, p.Orbit.targetMaxVerticalAngle);

        // Lays the capsule down and moves the camera off its defaults, so that the second tap has
        // both to undo.
        p.Stick(0f, 1f);
        p.Frames(2);
        Assert.Equal(FlyBehaviourMobile.ForwardAxis, p.Capsule.Direction);
        p.Orbit.SetTargetOffsets(new Vector3(1f, 1f, 0f), new Vector3(0f, 0f, -1f));

        p.Tap(p.FlyButton);
        Assert.False(p.Fly.flying);
        Assert.True(p.Body.UseGravity);
        Assert.Equal(FlyBehaviourMobile.VerticalAxis, p.Capsule.Direction);
        Assert.False(p.Orbit.customOffsets);
        Assert.True(m.IsCurrentBehaviour(p.Move.GetBehaviourCode()));
        p.Frames(1);
        Assert.False(p.Animator.GetBool("Fly"));
    }

    [Fact]
    public void The_capsule_lies_along_the_flight_only_while_the_stick_is_pushed()
    {
        using var p = new PlayerOnGround();
        p.Teleport(new Vector3(0f, 5f, 0f));
        p.Tap(p.FlyButton);
        p.Stick(0.05f, 0.1f);   // not past 0.1 on either axis
        p.Frames(3);
        Assert.Equal(FlyBehaviourMobile.VerticalAxis, p.Capsule.Direction);
        // Size counts, not sign, and one axis is enough: −0.2 sideways passes 0.1 although the
        // other axis is 0.
        p.Stick(-0.2f, 0f);
        p.Frames(2);
        Assert.Equal(FlyBehaviourMobile.ForwardAxis, p.Capsule.Direction);
        p.Stick(0f, 0f);
        p.Frames(2);
        Assert.Equal(FlyBehaviourMobile.VerticalAxis, p.Capsule.Direction);
    }

    /// <summary>
    /// Columns are stick h and v, camera pitch, sprint, then the push direction. At 30° of pitch,
    /// straight ahead splits into sin 30° = 0.5 up and cos 30° = 0.866 forward.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, false, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, false, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, true, 0f, 0f, 2f)]       // sprinting doubles it
    [InlineData(0f, 1f, 30f, false, 0f, 0.5f, 0.8660254f)]  // the camera's pitch is flown too
    [InlineData(0f, 0f, 0f, true, 0f, 0f, 0f)]       // stick centred: no push, no sprint
    public void Flying_pushes_along_the_camera_at_four_hundred_times_the_stick(float h, float v, float pitch, bool sprint,
        float x, float y, float z)
    {
        using var p = new PlayerOnGround();
        p.Teleport(new Vector3(0f, 5f, 0f));
        p.Tap(p.FlyButton);
        p.Orbit.verticalAngle = pitch;
        p.Stick(h, v);
        p.SprintButton.pressed = sprint;
        p.Frames(3);
        // The velocity is cleared before every step, so what is left is one step of the push.
        var expected = new Vector3(x, y, z) * 400f * Frame;
        // One distance covers all three axes, so a stray sideways or vertical push fails as well.
        Assert.True(Vector3.Distance(expected, p.Body.Velocity) < 0.05f, $"expected {expected}, got {p.Body.Velocity}");
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("jumping", true)]      // the jump's lock is the default behaviour's: released
    [InlineData("aiming", false)]
    [InlineData("foreign lock", false)]
    public void Flight_starts_unless_another_behaviour_overrides_or_holds_the_lock(string state, bool flies)
    {
        using var p = new PlayerOnGround();
        var m = p.Manager;
        switch (state)
        {
            case "jumping":
                // The run comes first because a standing jump ends within a few frames and would
                // hand its lock back before the fly button is tapped.
                p.Stick(0f, 1f);
                p.Seconds(1f);
                p.Tap(p.JumpButton);
                p.Frames(10);
                Assert.Equal(p.Move.GetBehaviourCode(), m.lockedBehaviour);
                break;
            case "aiming":
                p.AimButton.pressed = true;
                // Waits for the override itself, at most 30 frames, and the button stays pressed
                // so that it still stands during the tap.
                Assert.True(p.FramesUntil(() => m.IsOverriding(p.Aim), 30));
                break;
            case "foreign lock":
                // Takes the lock without any override, so this case shows that a lock held under
                // another code is enough to refuse flight.
                m.LockTempBehaviour(p.Aim.GetBehaviourCode());
                break;
        }

        p.Tap(p.FlyButton);

        Assert.Equal(flies, p.Fly.flying);
        Assert.Equal(!flies, p.Body.UseGravity);
        Assert.Equal(flies, m.IsCurrentBehaviour(p.Fly.GetBehaviourCode()));
        // 0 means unlocked. A refused start must leave the other behaviour's lock as it was.
        if (state == "jumping") Assert.Equal(0, m.lockedBehaviour);
        if (state == "foreign lock") Assert.Equal(p.Aim.GetBehaviourCode(), m.lockedBehaviour);
    }

    [Fact]
    public void An_override_stands_the_capsule_upright()
    {
        using var p = new PlayerOnGround();
        p.Tap(p.FlyButton);
        p.Stick(0f, 1f);
        p.Frames(2);
        Assert.Equal(FlyBehaviourMobile.ForwardAxis, p.Capsule.Direction);
        // No frame runs between the override and the check, so the capsule must be upright when
        // the call returns, even with the stick still pushed.
        Assert.True(p.Manager.OverrideWithBehaviour(p.Aim));
        Assert.Equal(FlyBehaviourMobile.VerticalAxis, p.Capsule.Direction);
    }
}
