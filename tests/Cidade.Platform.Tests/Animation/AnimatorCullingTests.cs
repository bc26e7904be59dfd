/*
 * Tests when an animator writes bone poses: culling by view and by distance, and held rotations
 * against rotations given as functions. The tests drive an AnimationRig whose two-state controller
 * turns the arm to 70 degrees, then to 20 once the Go trigger is set. The arm's rotation shows
 * whether posing happened, while the state name shows whether the machine kept running.
 */
using System.Numerics;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Tests.Animation;

/// <summary>An animator that poses only what a camera sees, and held poses that cost nothing per frame.</summary>
public sealed class AnimatorCullingTests
{
    /// <summary>Turns the camera about at the end of the per-frame calls (a camera cut).</summary>
    private sealed class TurnAround : Component
    {
        /// <summary>
        /// Set by the test and cleared by the component after one turn, so the camera is turned
        /// once per request.
        /// </summary>
        public bool Now;

        protected override void OnLateUpdate()
        {
            if (!Now) return;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Now = false;
        }
    }

    /// <summary>
    /// Raise is added first and is the state the machine starts in. The blend to Turn lasts 0.1 s,
    /// so the 0.3 s the tests wait, 15 steps of 0.02 s, is enough to finish it.
    /// </summary>
    private static AnimatorController RaiseThenTurn()
    {
        var c = new AnimatorController("Raise").AddParameter("Go", AnimatorParameterType.Trigger);
        var raise = c.AddState("Raise", AnimationRig.Hold("raise", 70f));
        var turn = c.AddState("Turn", AnimationRig.Hold("turn", 20f));
        raise.AddTransition(turn).WhenTrue("Go").WithDuration(0.1f);
        return c;
    }

    [Fact]
    public void An_unseen_figure_is_not_posed_but_its_machine_runs_on_and_a_camera_cut_to_it_poses_it_in_that_frame()
    {
        using var rig = new AnimationRig(RaiseThenTurn());
        rig.Animator.cullWhenUnseen = true;
        // 100 m ahead of the figure, looking further away from it.
        var camera = new SceneObject(rig.Engine, "Camera");
        camera.Transform.Position = new Vector3(0f, 1f, 100f);
        camera.AddComponent<Camera>();
        var cut = camera.AddComponent<TurnAround>();
        var rest = rig.Arm.LocalRotation;

        rig.Frames(3);
        // The arm still has its exact rest rotation, although the Raise clip would have turned it
        // by 70 degrees.
        Assert.Equal(rest, rig.Arm.LocalRotation);
        rig.Animator.SetTrigger("Go");
        rig.Seconds(0.3f);
        Assert.Equal("Turn", rig.Animator.CurrentStateName);
        Assert.Equal(rest, rig.Arm.LocalRotation);

        // The camera turns in the late update of the next frame, after the ordinary updates, and
        // that same single frame must already show the arm at 20 degrees.
        cut.Now = true;
        rig.Frames(1);
        Assert.Equal(20f, rig.ArmYaw(), 1);
    }

    [Fact]
    public void By_default_a_figure_is_posed_whatever_the_cameras_see_and_past_its_cull_distance_it_is_not()
    {
        using var rig = new AnimationRig(RaiseThenTurn());
        var camera = new SceneObject(rig.Engine, "Camera");
        camera.Transform.Position = new Vector3(0f, 1f, -100f); // looking at the figure from 100 m
        camera.AddComponent<Camera>();
        rig.Frames(2);
        Assert.Equal(70f, rig.ArmYaw(), 1);

        rig.Animator.cullWhenUnseen = true;
        // At 100 m the figure is in view but beyond the 50 m limit, so the arm keeps its last pose
        // of 70 degrees while the trigger moves the machine on. Bringing the camera to 40 m lets
        // the pose catch up to 20.
        rig.Animator.cullDistance = 50f;
        rig.Animator.SetTrigger("Go");
        rig.Seconds(0.3f);
        Assert.Equal(70f, rig.ArmYaw(), 1);
        camera.Transform.Position = new Vector3(0f, 1f, -40f);
        rig.Frames(2);
        Assert.Equal(20f, rig.ArmYaw(), 1);
    }

    [Fact]
    public void A_held_rotation_poses_a_bone_exactly_as_the_same_rotation_given_as_a_function_of_time()
    {
        var turn = Cidade.Platform.Mathematics.QuaternionX.Euler(10f, 35f, -5f);
        // Builds a fresh rig for each clip, so neither run can influence the other, and reads the
        // arm before the rig is disposed. The results are compared for exact equality, with no
        // tolerance.
        Quaternion Posed(AnimationClip clip)
        {
            var c = new AnimatorController("Hold");
            c.AddState("Hold", clip);
            using var rig = new AnimationRig(c);
            rig.Frames(2);
            return rig.Arm.LocalRotation;
        }
        var held = Posed(new AnimationClip("held", 1f).Rotate("skeleton/Hips/Arm", turn));
        var function = Posed(new AnimationClip("function", 1f).Rotate("skeleton/Hips/Arm", _ => turn));
        Assert.Equal(function, held);
    }
}
