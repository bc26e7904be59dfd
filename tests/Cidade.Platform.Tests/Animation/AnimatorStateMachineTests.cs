/*
 * These tests check when an animator's state machine leaves a state, and what pose, clock and root
 * motion it shows meanwhile. Most start from the small controller built by TwoStates, add
 * transitions, wrap it in an AnimationRig and then alternate between setting parameters and
 * running time. Transitions must be set up with care for their duration: a zero duration makes the
 * switch visible after a single frame, while a longer one opens a cross-fade that can itself be
 * interrupted. Later cases cover switching the figure off and on, and changes made while a state
 * is being held.
 */
using System.Numerics;
using Cidade.Platform.Animation;

namespace Cidade.Platform.Tests.Animation;

public class AnimatorStateMachineTests
{
    public enum Kind { BoolTrue, BoolFalse, FloatGreater, FloatLess, Trigger }

    /// <summary>
    /// Returns the controller without any transition, starting in A, the state added first. The
    /// defaults keep the conditions of the theory below false at the outset: Flag is false, Down is
    /// true because its default is 1, Level lies at 0.5 between the limits 0.2 and 0.8, and Go is
    /// not set. The arm yaw, 0 in A and 90 in B, tells which state is posing the figure.
    /// </summary>
    private static AnimatorController TwoStates(out AnimatorState a, out AnimatorState b)
    {
        var c = new AnimatorController("Two")
            .AddParameter("Flag", AnimatorParameterType.Bool)
            .AddParameter("Down", AnimatorParameterType.Bool, 1f)
            .AddParameter("Level", AnimatorParameterType.Float, 0.5f)
            .AddParameter("Go", AnimatorParameterType.Trigger);
        a = c.AddState("A", AnimationRig.Hold("a", 0f));
        b = c.AddState("B", AnimationRig.Hold("b", 90f));
        return c;
    }

    [Theory]
    [InlineData(Kind.BoolTrue)]
    [InlineData(Kind.BoolFalse)]
    [InlineData(Kind.FloatGreater)]
    [InlineData(Kind.FloatLess)]
    [InlineData(Kind.Trigger)]
    public void A_transition_is_taken_exactly_when_its_condition_holds(Kind kind)
    {
        var c = TwoStates(out var a, out var b);
        // With no fade, state and pose change in the same step, so one frame after the condition
        // turns true the arm can be expected at the full 90 degrees.
        var t = a.AddTransition(b).WithDuration(0f);
        switch (kind)
        {
            case Kind.BoolTrue: t.WhenTrue("Flag"); break;
            case Kind.BoolFalse: t.WhenFalse("Down"); break;
            case Kind.FloatGreater: t.WhenGreater("Level", 0.8f); break;
            case Kind.FloatLess: t.WhenLess("Level", 0.2f); break;
            case Kind.Trigger: t.WhenTrue("Go"); break;
        }
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;

        // Close but not there: nothing happens.
        if (kind == Kind.FloatGreater) anim.SetFloat("Level", 0.8f);
        if (kind == Kind.FloatLess) anim.SetFloat("Level", 0.2f);
        // Several steps are run, so a condition that wrongly counted equality with its limit as
        // true would have left A by now.
        rig.Seconds(0.3f);
        Assert.Equal("A", anim.CurrentStateName);

        switch (kind)
        {
            case Kind.BoolTrue: anim.SetBool("Flag", true); break;
            case Kind.BoolFalse: anim.SetBool("Down", false); break;
            case Kind.FloatGreater: anim.SetFloat("Level", 0.81f); break;
            case Kind.FloatLess: anim.SetFloat("Level", 0.19f); break;
            case Kind.Trigger: anim.SetTrigger("Go"); break;
        }
        rig.Frames(1);
        Assert.Equal("B", anim.CurrentStateName);
        Assert.True(anim.IsInState("B"));
        Assert.Equal(90f, rig.ArmYaw(), 1);
        // Taking the transition uses the trigger up. A bool would keep its value.
        if (kind == Kind.Trigger) Assert.False(anim.GetBool("Go"));
    }

    [Fact]
    public void Exit_time_waits_for_the_state_to_play_that_far()
    {
        var c = TwoStates(out var a, out var b);
        var once = new AnimationClip("once", 1f, loop: false);
        a.Motion = once;
        // No parameter is tested here: reaching half of the 1 s clip is enough. The checks at 0.4
        // s and 0.6 s lie on either side of it.
        a.AddTransition(b).AfterExitTime(0.5f).WithDuration(0f);
        // Flag and exit time must both hold. On a looping state the exit time is met once per
        // pass, so a flag raised at about 1.2 passes has to wait for 1.75.
        b.AddTransition(a).WhenTrue("Flag").AfterExitTime(0.75f).WithDuration(0f);
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;

        rig.Seconds(0.4f);
        Assert.True(anim.IsInState("A"));
        Assert.Equal(0.4f, anim.NormalizedTime, 2);
        rig.Seconds(0.2f);
        Assert.True(anim.IsInState("B"));

        // B loops: with the flag set at 0.2 of its second pass it waits for 0.75 of that pass.
        rig.Seconds(1.1f);
        anim.SetBool("Flag", true);
        // Brings B to about 1.7 passes, just short of the exit point at 1.75. The next 0.1 s goes
        // past it.
        rig.Seconds(0.5f);
        Assert.True(anim.IsInState("B"));
        rig.Seconds(0.1f);
        Assert.True(anim.IsInState("A"));
    }

    [Fact]
    public void Any_state_transitions_leave_every_state_but_do_not_restart_their_own()
    {
        var c = TwoStates(out var a, out var b);
        var fly = c.AddState("Fly", AnimationRig.Hold("fly", -45f));
        a.AddTransition(b).WhenTrue("Go").WithDuration(0f);
        c.AddAnyStateTransition(fly).WhenTrue("Flag").WithDuration(0f);
        fly.AddTransition(a).WhenFalse("Flag").WithDuration(0f);
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;

        anim.SetBool("Flag", true);
        rig.Frames(1);
        Assert.True(anim.IsInState("Fly"));
        // Flag stays true for this half second, so the any-state transition into Fly holds
        // throughout while Fly is already playing.
        rig.Seconds(0.5f);
        Assert.True(anim.IsInState("Fly"));
        Assert.InRange(anim.NormalizedTime, 0.49f, 0.53f); // kept playing, not restarted each step

        anim.SetBool("Flag", false);
        rig.Frames(1);
        Assert.True(anim.IsInState("A"));
        anim.SetTrigger("Go");
        rig.Frames(1);
        Assert.True(anim.IsInState("B"));
        anim.SetBool("Flag", true);
        rig.Frames(1);
        Assert.True(anim.IsInState("Fly")); // from B as well
    }

    [Fact]
    public void A_cross_fade_blends_pose_and_root_motion_by_elapsed_share()
    {
        var c = TwoStates(out var a, out var b);
        a.Motion = AnimationRig.Hold("still", 0f);
        // At half the fade the expected values are 80 × 0.5 = 40 degrees and 2 × 0.5 = 1 m/s, so
        // pose and root motion must use the same weight.
        b.Motion = AnimationRig.Hold("walk", 80f, new Vector3(0f, 0f, 2f));
        a.AddTransition(b).WhenTrue("Go").WithDuration(0.2f);
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;

        anim.SetTrigger("Go");
        rig.Frames(1); // taken at the end of this step, with B at weight 0
        Assert.True(anim.IsInTransition);
        Assert.Equal(0f, rig.ArmYaw(), 1);
        // Half of the 0.2 s fade. The frame before it contributes nothing, as the transition was
        // taken at the end of its step.
        rig.Seconds(0.1f);
        Assert.True(anim.IsInTransition);
        Assert.Equal(0.5f, anim.TransitionProgress, 2);
        Assert.Equal(40f, rig.ArmYaw(), 0);
        Assert.Equal(1f, anim.LocalRootVelocity.Z, 2);
        rig.Seconds(0.1f);
        Assert.False(anim.IsInTransition);
        Assert.Equal(80f, rig.ArmYaw(), 1);
        Assert.Equal(2f, anim.LocalRootVelocity.Z, 3);
    }

    [Fact]
    public void An_interrupted_cross_fade_continues_from_the_blended_pose()
    {
        var c = TwoStates(out var a, out var b);
        var third = c.AddState("C", AnimationRig.Hold("c", -60f));
        a.AddTransition(b).WhenTrue("Go").WithDuration(0.2f);
        // B counts as the current state while A still fades into it, so B's own transition can
        // fire before that fade is finished.
        b.AddTransition(third).WhenTrue("Flag").WithDuration(0.2f);
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;

        anim.SetTrigger("Go");
        rig.Frames(1);
        rig.Seconds(0.1f);
        float before = rig.ArmYaw(); // halfway from 0 to 90
        anim.SetBool("Flag", true);
        rig.Frames(1);
        Assert.True(anim.IsInState("C"));
        // With the arm near 45 degrees the bounds are roughly 44 and 57, well away from A's 0 and
        // C's -60. The new fade has to start from the mixed pose.
        Assert.InRange(rig.ArmYaw(), before - 1f, before + 12f); // no jump back to A or on to C
        // The second fade takes its full 0.2 s from the interruption, after which nothing of A or
        // B may remain in the pose.
        rig.Seconds(0.2f);
        Assert.False(anim.IsInTransition);
        Assert.Equal(-60f, rig.ArmYaw(), 1);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.25f)]
    [InlineData(2f, 1.5f, 0.5f, 0.75f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void State_speed_parameter_and_animator_speed_scale_time_and_root_motion(float stateSpeed, float parameter, float animatorSpeed, float expected)
    {
        // The three rates multiply, so progress after 0.5 s of a 1 s clip is 0.5 × state speed ×
        // parameter × animator speed. For 2, 1.5 and 0.5 that gives 0.75. Root velocity scales
        // alike, 3 × 1.5 = 4.5 m/s, and the figure covers 3 × 0.75 = 2.25 m. An animator speed of
        // 0 stops all of it.
        var c = new AnimatorController("Rate").AddParameter("Mul", AnimatorParameterType.Float, 1f);
        var run = c.AddState("Run", AnimationRig.Hold("run", 0f, new Vector3(0f, 0f, 3f), length: 1f));
        run.Speed = stateSpeed;
        run.SpeedParameter = "Mul";
        using var rig = new AnimationRig(c);
        rig.Animator.SetFloat("Mul", parameter);
        rig.Animator.speed = animatorSpeed;
        rig.Seconds(0.5f);
        Assert.Equal(expected, rig.Animator.NormalizedTime, 3);
        Assert.Equal(3f * expected / 0.5f, rig.Animator.LocalRootVelocity.Z, 3);
        Assert.Equal(3f * expected, rig.Root.Transform.Position.Z, 2); // no physics world: the transform moves
    }

    // A figure switched off sitting in a car must come back standing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switched_off_and_on_it_starts_over_unless_told_to_keep_its_state(bool keep)
    {
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WithDuration(0f).WhenTrue("Flag");
        b.AddTransition(a).WithDuration(0f).WhenFalse("Flag");
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;
        anim.keepStateOnDisable = keep;
        anim.SetBool("Flag", true);
        // Level is moved off its default of 0.5 although no transition reads it, so that a reset
        // of the parameters shows apart from the state.
        anim.SetFloat("Level", 0.9f);
        rig.Frames(2);
        Assert.Equal("B", anim.CurrentStateName);

        rig.Root.SetActive(false);
        // A frame passes while the figure is inactive, so the two SetActive calls do not fall
        // within the same frame.
        rig.Frames(1);
        rig.Root.SetActive(true);
        rig.Frames(1);

        // Without keepStateOnDisable the parameters go back to their defaults along with the
        // state. If Flag alone survived, the machine would move on to B again.
        Assert.Equal(keep, anim.GetBool("Flag"));
        Assert.Equal(keep ? 0.9f : 0.5f, anim.GetFloat("Level"));
        Assert.Equal(keep ? "B" : "A", anim.CurrentStateName);
    }

    // A state held for long does not test its transitions again until something they read
    // changes; edits of the transitions themselves must count as such a change.
    public enum Edit { NewTransition, ConditionRemoved, ConditionAdded, NewAnyStateTransition }

    [Theory]
    [InlineData(Edit.NewTransition)]
    [InlineData(Edit.ConditionRemoved)]
    [InlineData(Edit.ConditionAdded)]
    [InlineData(Edit.NewAnyStateTransition)]
    public void A_transition_edited_while_a_state_holds_is_taken_as_soon_as_it_holds(Edit edit)
    {
        var c = TwoStates(out var a, out var b);
        // Never ready as built: Flag stays false.
        var t = a.AddTransition(b).WhenTrue("Flag").WhenTrue("Down").WithDuration(0f);
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;
        // Level already exceeds 0.8 long before a transition reads it. The ConditionAdded case
        // depends on this, since no parameter changes after the edit.
        anim.SetFloat("Level", 0.9f);
        // Long enough for the machine to settle in A and stop testing its transitions, which is
        // the situation the edits must break.
        rig.Seconds(0.5f);
        Assert.Equal("A", anim.CurrentStateName);

        switch (edit)
        {
            case Edit.NewTransition: a.AddTransition(b).WhenTrue("Down").WithDuration(0f); break;
            // Index 0 is the Flag condition. What remains is Down, which is true by default, so
            // the transition becomes ready through the removal alone.
            case Edit.ConditionRemoved: t.Conditions.RemoveAt(0); break;
            case Edit.ConditionAdded:
                // Replaced by one that holds now: the value it reads was set while nothing tested it.
                t.Conditions.Clear();
                t.WhenGreater("Level", 0.8f);
                break;
            // Here the list edited belongs to the controller and not to the held state, and it has
            // to wake the machine just the same.
            case Edit.NewAnyStateTransition: c.AddAnyStateTransition(b).WhenTrue("Down").WithDuration(0f); break;
        }
        rig.Frames(1);
        Assert.Equal("B", anim.CurrentStateName);
    }

    [Fact]
    public void A_value_set_while_another_state_plays_counts_once_the_machine_reaches_the_state_that_tests_it()
    {
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("Flag").WithDuration(0f);
        b.AddTransition(a).WhenFalse("Down").WithDuration(0f);
        using var rig = new AnimationRig(c);
        var anim = rig.Animator;
        rig.Seconds(0.3f);
        // Only B's way out reads Down: A holds on.
        anim.SetBool("Down", false);
        // Down has changed, but in A nothing reads it. The change must neither move the machine
        // now nor be forgotten by the time B is reached.
        rig.Seconds(0.3f);
        Assert.Equal("A", anim.CurrentStateName);
        anim.SetBool("Flag", true);
        rig.Frames(1);
        Assert.Equal("B", anim.CurrentStateName);
        // B's way out already holds; A's holds again too, so the machine keeps swinging, step by step.
        rig.Frames(1);
        Assert.Equal("A", anim.CurrentStateName);
        rig.Frames(1);
        Assert.Equal("B", anim.CurrentStateName);
    }
}
