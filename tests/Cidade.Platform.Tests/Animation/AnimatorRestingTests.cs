using System.Numerics;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Tests.Animation;

/// <summary>
/// A figure whose machine holds a state without moving anything (a seated driver) counts its
/// steps instead of running each, and plays them when the machine is looked at: it must end up
/// exactly where running it step by step takes it, state for state and bit for bit.
/// </summary>
public sealed class AnimatorRestingTests
{
    /// <summary>
    /// Drive, held by a blend tree on "Lean" of clips of unlike lengths (its clock's pace then
    /// depends on the value) or of one length of 1.3 s; Look while "Back"; Flinch for a moment on
    /// the trigger "Hit".
    /// </summary>
    private static AnimatorController Seated(bool oneLength)
    {
        var c = new AnimatorController("Seated")
            .AddParameter("Lean", AnimatorParameterType.Float)
            .AddParameter("Back", AnimatorParameterType.Bool)
            .AddParameter("Hit", AnimatorParameterType.Trigger);
        var drive = c.AddState("Drive", new BlendTree1D("Drive", "Lean")
            .Add(-1f, AnimationRig.Hold("left", -40f, length: oneLength ? 1.3f : 0.7f))
            .Add(0f, AnimationRig.Hold("ahead", 0f, length: 1.3f))
            .Add(1f, AnimationRig.Hold("right", 40f, length: oneLength ? 1.3f : 0.9f)));
        var look = c.AddState("Look", AnimationRig.Hold("look", 80f, length: 1.1f));
        var flinch = c.AddState("Flinch", AnimationRig.Hold("flinch", -80f, length: 0.3f, loop: false));
        c.EntryState = drive;
        c.AddAnyStateTransition(flinch).WhenTrue("Hit").WithDuration(0.05f);
        drive.AddTransition(look).WhenTrue("Back").WithDuration(0.2f);
        look.AddTransition(drive).WhenFalse("Back").WithDuration(0.2f);
        flinch.AddTransition(drive).AfterExitTime(1f).WithDuration(0.1f);
        return c;
    }

    /// <summary>A rig in a physics world (its machine runs in the world's step), seen by no camera when <paramref name="hidden"/>.</summary>
    private static AnimationRig Rig(bool rests, bool hidden, bool oneLength = false)
    {
        var rig = new AnimationRig(Seated(oneLength));
        PhysicsWorld.Of(rig.Engine);
        // Root motion worked out keeps a machine running step by step: the reference.
        rig.Animator.computeRootMotion = !rests;
        if (hidden)
        {
            rig.Animator.cullWhenUnseen = true;
            var camera = new SceneObject(rig.Engine, "Camera");
            camera.Transform.Position = new Vector3(0f, 1f, 100f);
            camera.AddComponent<Camera>();
        }
        return rig;
    }

    /// <summary>What the script does to both figures in frame <paramref name="i"/>: frames of 0 to 2 steps, values now and then.</summary>
    private static float Script(int i, Animator a)
    {
        if (i % 37 == 5) a.SetFloat("Lean", MathF.Sin(i * 0.7f));
        if (i % 90 == 40) a.SetBool("Back", true);
        if (i % 90 == 70) a.SetBool("Back", false);
        if (i == 200) a.SetTrigger("Hit");
        // The same value again changes nothing.
        if (i % 11 == 0) a.SetBool("Back", a.GetBool("Back"));
        return 0.011f + (i % 5) * 0.008f;
    }

    [Theory]
    [InlineData(false, false)] // posed every frame: caught up frame by frame
    [InlineData(true, false)]  // unseen: counts its steps until a value they read changes or the clock is asked for
    [InlineData(true, true)]   // clips of one length: the blend's value does not end the count
    public void A_resting_machine_ends_where_running_it_step_by_step_does(bool hidden, bool oneLength)
    {
        using var resting = Rig(rests: true, hidden, oneLength);
        using var stepped = Rig(rests: false, hidden, oneLength);
        int rested = 0;
        for (int i = 0; i < 400; i++)
        {
            float dt = Script(i, resting.Animator);
            Script(i, stepped.Animator);
            resting.Engine.Frame(dt);
            stepped.Engine.Frame(dt);
            if (resting.Animator.IsResting) rested++;
            Assert.Equal(stepped.Animator.CurrentStateName, resting.Animator.CurrentStateName);
            Assert.Equal(stepped.Animator.IsInTransition, resting.Animator.IsInTransition);
            if (i % 23 != 0) continue;
            // Compared as bits: asking for the clock plays the counted steps.
            Assert.Equal(BitConverter.SingleToInt32Bits(stepped.Animator.NormalizedTime), BitConverter.SingleToInt32Bits(resting.Animator.NormalizedTime));
        }
        Assert.True(rested > 200, $"rested in {rested} of 400 frames");
        Assert.False(stepped.Animator.IsResting);
        Assert.Equal(stepped.Animator.NormalizedTime, resting.Animator.NormalizedTime);
        if (!hidden) Assert.Equal(stepped.Arm.LocalRotation, resting.Arm.LocalRotation);
    }

    [Fact]
    public void A_figure_that_rested_unseen_is_posed_as_one_that_never_rested_when_a_camera_turns_to_it()
    {
        using var resting = Rig(rests: true, hidden: true);
        using var stepped = Rig(rests: false, hidden: false);
        resting.Animator.SetFloat("Lean", 0.4f);
        stepped.Animator.SetFloat("Lean", 0.4f);
        resting.Seconds(1.37f);
        stepped.Seconds(1.37f);
        Assert.True(resting.Animator.IsResting);
        var pose = resting.Arm.LocalRotation;
        resting.Engine.FindFirst<Camera>()!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        resting.Frames(1);
        stepped.Frames(1);
        Assert.NotEqual(pose, resting.Arm.LocalRotation);
        Assert.Equal(stepped.Arm.LocalRotation, resting.Arm.LocalRotation);
    }

    [Fact]
    public void Turning_root_motion_on_or_changing_the_playback_speed_plays_the_counted_steps_first()
    {
        using var resting = Rig(rests: true, hidden: true);
        using var stepped = Rig(rests: false, hidden: true);
        resting.Seconds(0.5f);
        stepped.Seconds(0.5f);
        Assert.True(resting.Animator.IsResting);
        resting.Animator.speed = 2.5f;
        stepped.Animator.speed = 2.5f;
        resting.Seconds(0.5f);
        stepped.Seconds(0.5f);
        resting.Animator.computeRootMotion = true;
        Assert.False(resting.Animator.IsResting);
        resting.Seconds(0.3f);
        stepped.Seconds(0.3f);
        Assert.False(resting.Animator.IsResting);
        Assert.Equal(BitConverter.SingleToInt32Bits(stepped.Animator.NormalizedTime), BitConverter.SingleToInt32Bits(resting.Animator.NormalizedTime));
    }
}
