/*
 * Drives the player through simulated input and checks the aiming behaviour: its delays, its
 * shoulder side, its conflicts with jumping and sprinting, its turning and its crosshair. Aiming
 * goes through stages, first the aiming flag, then the override in the manager, and on release the
 * camera reset followed by the revoke, and most tests wait for one of these stages before they
 * act. TimeUntil measures the delays and StartAiming brings a test to the overriding state. Since
 * conditions are only seen once per frame, time limits allow a frame of slack.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Mathematics;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class AimBehaviourTests
{
    /// <summary>
    /// The simulation step, used as the unit of tolerance in the timing checks.
    /// </summary>
    private const float Frame = PlayerOnGround.Step;

    /// <summary>Runs frames until the condition holds; the game time then (frames after <paramref name="from"/>).</summary>
    private static float TimeUntil(PlayerOnGround p, Func<bool> condition, float from, float maxSeconds = 3f)
    {
        // The limit in seconds is cut to whole frames; running out of them fails the test instead
        // of returning a time.
        Assert.True(p.FramesUntil(condition, (int)(maxSeconds / Frame)), "the condition never held");
        return p.Engine.Time.FrameTime - from;
    }

    /// <summary>
    /// Leaves the button held, so a test that wants to end the aim must release it itself. Fails if
    /// the override has not come within 30 frames.
    /// </summary>
    private static void StartAiming(PlayerOnGround p)
    {
        p.AimButton.pressed = true;
        Assert.True(p.FramesUntil(() => p.Manager.IsOverriding(p.Aim), 30));
        p.Frames(1);   // the first step under the override
    }

    [Fact]
    public void Aiming_begins_after_a_pause_overrides_after_another_and_ends_in_two_stages()
    {
        using var p = new PlayerOnGround();
        var m = p.Manager;
        p.Stick(0f, 1f);
        p.Seconds(0.5f);
        float start = p.Engine.Time.FrameTime;
        p.AimButton.pressed = true;

        // Counted from before the press, so the result holds one frame for noticing the button,
        // then the 0.05 s pause, then up to one frame until the poll sees it.
        float began = TimeUntil(p, () => p.Aim.aiming, start);
        Assert.False(m.IsOverriding(p.Aim));
        float overrode = TimeUntil(p, () => m.IsOverriding(p.Aim), start);
        // The first routine starts in the first frame that sees the button.
        Assert.InRange(began, Frame + 0.05f - 1e-4f, Frame + 0.05f + Frame + 1e-4f);
        Assert.InRange(overrode - began, 0.1f - 1e-4f, 0.1f + Frame + 1e-4f);
        Assert.True(p.Animator.GetBool("Aim"));

        // Overridden, walking stops: the speed was cleared and is no longer driven by the stick.
        p.Frames(10);
        // The stick is still pushed forward here, so a zero speed shows that the override, not the
        // input, stopped the walk.
        Assert.Equal(0f, p.Animator.GetFloat("Speed"));
        Assert.Equal(p.Aim.aimPivotOffset, p.Orbit.targetPivotOffset);
        Assert.Equal(p.Aim.aimCamOffset, p.Orbit.targetCamOffset);

        float release = p.Engine.Time.FrameTime;
        p.AimButton.pressed = false;
        p.Frames(1);
        Assert.False(p.Aim.aiming);
        Assert.False(p.Animator.GetBool("Aim"));
        // The camera offsets go back first while the override still stands; the order of these two
        // waits checks that.
        float reset = TimeUntil(p, () => !p.Orbit.customOffsets, release);
        Assert.True(m.IsOverriding(p.Aim));
        float revoked = TimeUntil(p, () => !m.IsOverriding(p.Aim), release);
        // Release takes 0.3 s to the camera reset and another 0.05 s to the revoke, plus the frame
        // that notices the button.
        Assert.InRange(reset, Frame + 0.3f - 1e-4f, Frame + 0.3f + Frame + 1e-4f);
        Assert.InRange(revoked - reset, 0.05f - 1e-4f, 0.05f + Frame + 1e-4f);
        // The camera's targets must be back at its own defaults, with no trace of the aiming
        // offsets.
        Assert.Equal(p.Orbit.pivotOffset, p.Orbit.targetPivotOffset);
        Assert.Equal(p.Orbit.maxVerticalAngle, p.Orbit.targetMaxVerticalAngle);

        // Walking again.
        p.Seconds(1f);
        Assert.True(p.Animator.GetFloat("Speed") > 0.9f);
    }

    [Fact]
    public void The_shoulder_button_swaps_sides_and_a_new_aim_starts_on_the_right()
    {
        using var p = new PlayerOnGround();
        StartAiming(p);
        Assert.Equal(0.5f, p.Orbit.targetPivotOffset.X);

        p.Tap(p.ShoulderButton);
        p.Frames(1);
        // A swap flips the sign of x in both offsets. The camera offset's x is zero, so flipping
        // leaves it in place and only the pivot moves across.
        Assert.Equal(-0.5f, p.Aim.aimPivotOffset.X);
        Assert.Equal(new Vector3(-0.5f, 1.2f, 0f), p.Orbit.targetPivotOffset);
        Assert.Equal(new Vector3(-0f, 0.4f, -0.7f), p.Orbit.targetCamOffset);

        // The aim ends while on the left shoulder, which makes the return to +0.5 below a real
        // reset and not a leftover value.
        p.AimButton.pressed = false;
        Assert.True(p.FramesUntil(() => !p.Manager.IsOverriding(p.Aim), 60));
        StartAiming(p);
        Assert.Equal(0.5f, p.Aim.aimPivotOffset.X);
        Assert.Equal(0.5f, p.Orbit.targetPivotOffset.X);
    }

    [Fact]
    public void Aiming_cannot_start_during_a_jump_and_starts_once_landed()
    {
        using var p = new PlayerOnGround();
        p.Stick(0f, 1f);
        p.Seconds(1f);
        p.Tap(p.JumpButton);
        p.Frames(1);
        // Asked with the aim's own code, the status is true only when another behaviour holds the
        // lock, here because of the jump.
        Assert.True(p.Manager.GetTempLockStatus(p.Aim.GetBehaviourCode()));

        p.AimButton.pressed = true;
        p.Frames(30);   // well past the first test of many begin routines, still in the air
        Assert.True(p.Animator.GetBool("Jump"));
        Assert.False(p.Aim.aiming);
        Assert.False(p.Manager.IsOverriding());

        // The button has stayed down since the jump, so aiming must start by itself after landing,
        // without a new press.
        Assert.True(p.FramesUntil(() => !p.Animator.GetBool("Jump"), 120));
        Assert.True(p.FramesUntil(() => p.Manager.IsOverriding(p.Aim), 20));
    }

    [Fact]
    public void Pressing_again_before_the_override_is_revoked_begins_right_after_the_revoke()
    {
        using var p = new PlayerOnGround();
        StartAiming(p);
        p.AimButton.pressed = false;
        p.Frames(1);
        // Taken after the frame that saw the release, unlike in the first test, so the 0.35 s
        // below has no extra frame at its lower end.
        float release = p.Engine.Time.FrameTime;
        p.Seconds(0.1f);
        // 0.1 s into the 0.35 s ending, so the old override is still in place when the new press
        // arrives.
        p.AimButton.pressed = true;

        bool aimedBeforeRevoke = false;
        float revoked = TimeUntil(p, () =>
        {
            // The revoke is tested before the flag is read, so aiming that begins in the same
            // frame as the revoke does not count as too early.
            if (!p.Manager.IsOverriding(p.Aim)) return true;
            aimedBeforeRevoke |= p.Aim.aiming;
            return false;
        }, release);
        Assert.False(aimedBeforeRevoke);
        Assert.InRange(revoked, 0.35f - 1e-4f, 0.35f + 2f * Frame + 1e-4f);

        float began = TimeUntil(p, () => p.Aim.aiming, release);
        // Zero is allowed because the new aim may begin in the very frame of the revoke.
        Assert.InRange(began - revoked, 0f, Frame + 1e-4f);
        Assert.True(p.FramesUntil(() => p.Manager.IsOverriding(p.Aim), 12));
        // Exactly one entry: the second aim must not leave the behaviour listed twice.
        Assert.Equal([p.Aim], p.Manager.overridingBehaviours);
    }

    [Fact]
    public void No_sprint_while_aiming()
    {
        using var p = new PlayerOnGround();
        StartAiming(p);
        p.Stick(0f, 1f);
        p.SprintButton.pressed = true;
        p.Frames(5);
        Assert.False(p.Aim.AllowSprint());
        Assert.False(p.Manager.IsSprinting());
        // The target field of view must not widen for a sprint that is refused.
        Assert.Equal(60f, p.Orbit.targetFOV);
    }

    [Fact]
    public void The_aiming_player_turns_with_the_camera_alone()
    {
        using var p = new PlayerOnGround();
        StartAiming(p);
        p.Stick(1f, 0f);   // ignored while aiming
        p.Orbit.horizontalAngle = 90f;
        p.Frames(1);
        float first = QuaternionX.EulerAngles(p.Player.Transform.Rotation).Y;
        // The first frame turns by (angle × 0.15 × frame time) of the gap.
        Assert.Equal(90f * (90f * 0.15f * Frame), first, 1f);

        p.Seconds(4f);
        // The turn slows as the gap closes, so after 4 s it is checked to within 3 degrees, not
        // for an exact 90.
        Assert.Equal(0f, MathX.DeltaAngle(90f, QuaternionX.EulerAngles(p.Player.Transform.Rotation).Y), 3f);
        // A camera yaw of 90 degrees faces +X, and the manager's last direction must follow it
        // although the stick was pushed.
        Assert.True(Vector3.Distance(Vector3.UnitX, p.Manager.GetLastDirection()) < 1e-3f, $"{p.Manager.GetLastDirection()}");
    }

    [Fact]
    public void The_crosshair_is_drawn_centred_only_once_the_camera_reached_the_shoulder()
    {
        using var p = new PlayerOnGround();
        p.Aim.crosshair = new UiTexture(32, 16, "crosshair");
        var gui = UiWorld.Of(p.Engine).Gui;
        bool Drawn() => gui.Commands.Any(c => c.Kind == GuiCommandKind.Texture && c.Texture == p.Aim.crosshair);

        p.Frames(5);
        Assert.False(Drawn());
        StartAiming(p);
        // Overriding alone is not enough: the camera has only begun to move to the shoulder.
        Assert.False(Drawn());
        Assert.True(p.FramesUntil(() => p.Orbit.GetCurrentPivotMagnitude(p.Aim.aimPivotOffset) < 0.05f, 120));
        // One more frame, so that the drawing is done with the camera already within the limit.
        p.Frames(1);
        var cmd = Assert.Single(gui.Commands, c => c.Kind == GuiCommandKind.Texture);
        int w = p.Engine.Input.ScreenWidth, h = p.Engine.Input.ScreenHeight;
        // The 32 by 16 texture is drawn at its own size, so its corner lies 16 left of and 8 above
        // the screen centre. The halves of w and h are integer divisions.
        Assert.Equal(new UiRect(w / 2 - 16f, h / 2 - 8f, 32f, 16f), cmd.Rect);
    }
}
