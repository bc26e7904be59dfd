/*
 * These tests pin down how an animator turns clip tracks into bone transforms, read back from the
 * arm and hips of an AnimationRig. A test builds a controller of states, hands it to the rig, runs
 * frames or seconds and compares the bones with their rest pose. Track values are changes relative
 * to rest, so a bone without a track should sit at rest. The remaining cases cover tracks that
 * cannot be used, bones that arrive after the animator, and a controller swapped during play.
 */
using System.Numerics;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Tests.Physics;

namespace Cidade.Platform.Tests.Animation;

public class AnimatorPoseTests
{
    [Fact]
    public void Clip_rotations_and_offsets_go_on_top_of_the_rest_pose()
    {
        // Both curves grow with clip time, so the pose depends on when it is sampled: at 0.5 s the
        // arm has turned 90 × 0.5 = 45 degrees and the hips have risen 0.1 × 0.5 = 0.05 above
        // their rest height of 1.
        var clip = new AnimationClip("bob", 1f)
            .Rotate("skeleton/Hips/Arm", t => QuaternionX.Euler(0f, 90f * t, 0f))
            .Offset("skeleton/Hips", t => new Vector3(0f, 0.1f * t, 0f));
        var c = new AnimatorController("Pose");
        c.AddState("Bob", clip);
        using var rig = new AnimationRig(c);
        var armRest = rig.Arm.LocalRotation;

        rig.Seconds(0.5f);
        Assert.Equal(new Vector3(0f, 1.05f, 0f), rig.Hips.LocalPosition, new NearVector(1e-4f));
        Assert.Equal(45f, rig.ArmYaw(), 1);
        // The order matters: the clip's turn is multiplied on the right of the rest rotation, so
        // it acts in the arm's rested frame. The absolute dot product is compared because q and -q
        // are the same rotation.
        var expected = armRest * QuaternionX.Euler(0f, 45f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Arm.LocalRotation)) > 0.99999f);
        Assert.Equal(new Vector3(0.2f, 0.4f, 0f), rig.Arm.LocalPosition, new NearVector(1e-5f)); // not offset: stays put
    }

    [Fact]
    public void Bones_a_clip_leaves_out_return_to_rest_when_it_takes_over()
    {
        var c = new AnimatorController("Swap").AddParameter("Go", AnimatorParameterType.Trigger);
        var raise = c.AddState("Raise", AnimationRig.Hold("raise", 70f));
        var empty = c.AddState("Empty", new AnimationClip("nothing", 1f));
        raise.AddTransition(empty).WhenTrue("Go").WithDuration(0.1f);
        using var rig = new AnimationRig(c);
        rig.Frames(2);
        Assert.Equal(70f, rig.ArmYaw(), 1);
        rig.Animator.SetTrigger("Go");
        // Twice the length of the fade, so the empty clip has taken over completely before the arm
        // is read.
        rig.Seconds(0.2f);
        Assert.Equal(0f, rig.ArmYaw(), 1);
        // The arm's rest pose is itself rolled by 30 degrees, which tells a return to rest from a
        // reset to identity.
        Assert.Equal(30f, QuaternionX.EulerAngles(rig.Arm.LocalRotation).Z, 1);
    }

    [Fact]
    public void Missing_bones_and_broken_tracks_warn_once_and_the_rest_still_plays()
    {
        // The arm track comes last on purpose: it must still play after a missing bone, a NaN
        // rotation and a curve that throws.
        var clip = new AnimationClip("mixed", 1f)
            .Rotate("skeleton/Hips/Tail", _ => Quaternion.Identity)
            .Rotate("skeleton/Hips", _ => new Quaternion(float.NaN, 0f, 0f, 1f))
            .Offset("skeleton/Hips", _ => throw new InvalidOperationException("broken curve"))
            .Rotate("skeleton/Hips/Arm", _ => QuaternionX.Euler(0f, 20f, 0f));
        var c = new AnimatorController("Faulty");
        c.AddState("Mixed", clip);
        using var rig = new AnimationRig(c);
        rig.Seconds(0.5f);

        Assert.Equal(20f, rig.ArmYaw(), 1);
        Assert.Equal(Quaternion.Identity, rig.Hips.LocalRotation);
        Assert.Equal(new Vector3(0f, 1f, 0f), rig.Hips.LocalPosition);
        // Half a second samples the clip over many frames, so a count of one shows that the
        // warning is not repeated per frame.
        Assert.Equal(1, rig.Warnings("skeleton/Hips/Tail"));
        Assert.Equal(1, rig.Warnings("non-finite or zero rotation"));
        Assert.Equal(1, rig.Warnings("broken curve"));
        Assert.Equal(0, rig.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void The_figure_may_be_built_after_the_animator_is_added()
    {
        using var rig = new AnimationRig(addAnimator: false);
        var c = new AnimatorController("Late");
        c.AddState("Hold", AnimationRig.Hold("hold", 50f));
        var holder = new SceneObject(rig.Engine, "Holder");
        var animator = holder.AddComponent<Animator>();
        animator.Controller = c;
        // The bones arrive before the first frame: binding waits for the first pose.
        rig.Root.Transform.GetChild(0).SetParent(holder.Transform, false);
        rig.Frames(1);
        Assert.Equal(50f, rig.ArmYaw(), 1);
        Assert.Equal(0, rig.Warnings("is not under the object"));
    }

    [Fact]
    public void Changing_the_controller_puts_the_bones_back_and_starts_at_the_entry()
    {
        var first = new AnimatorController("First");
        first.AddState("Hold", AnimationRig.Hold("hold", 50f));
        var second = new AnimatorController("Second");
        second.AddState("Other", new AnimationClip("other", 1f).Offset("skeleton/Hips", _ => new Vector3(0f, 0.2f, 0f)));
        using var rig = new AnimationRig(first);
        rig.Seconds(0.3f);
        Assert.Equal(50f, rig.ArmYaw(), 1);

        rig.Animator.Controller = second;
        // No frame has run since the assignment: the setter itself enters the new state and puts
        // the arm back.
        Assert.Equal("Other", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.ArmYaw(), 1);
        rig.Frames(1);
        // Rest height 1 plus the clip's offset of 0.2.
        Assert.Equal(1.2f, rig.Hips.LocalPosition.Y, 4);
        Assert.Equal(0f, rig.ArmYaw(), 1);
    }
}
