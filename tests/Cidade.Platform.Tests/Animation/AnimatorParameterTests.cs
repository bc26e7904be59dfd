/*
 * Tests how animator parameters are read, written, damped, consumed and reported when wrong. Most
 * tests share one controller declaring a parameter of each type, and set values through the rig's
 * animator, by name or by hashed id. Only the tests with states step frames, since transitions are
 * decided as the machine runs; the others act on the parameters directly. Warnings are counted in
 * the engine's log by a piece of their text.
 */
using Cidade.Platform.Animation;

namespace Cidade.Platform.Tests.Animation;

public class AnimatorParameterTests
{
    /// <summary>
    /// Grounded is declared with 1 as its default, which reads back as true; Speed gets no default
    /// and starts at 0, which the damping and warning tests rely on.
    /// </summary>
    private static AnimatorController Parameters() => new AnimatorController("Params")
        .AddParameter("Speed", AnimatorParameterType.Float)
        .AddParameter("Count", AnimatorParameterType.Int)
        .AddParameter("Grounded", AnimatorParameterType.Bool, 1f)
        .AddParameter("Go", AnimatorParameterType.Trigger);

    [Fact]
    public void Names_and_ids_reach_the_same_parameter()
    {
        using var rig = new AnimationRig(Parameters());
        var a = rig.Animator;
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        // Hashing is case sensitive, so "speed" does not reach the parameter "Speed".
        Assert.NotEqual(Animator.StringToHash("Speed"), Animator.StringToHash("speed"));

        a.SetFloat("Speed", 0.7f);
        Assert.Equal(0.7f, a.GetFloat(Animator.StringToHash("Speed")));
        a.SetFloat(Animator.StringToHash("Speed"), 1.5f);
        Assert.Equal(1.5f, a.GetFloat("Speed"));

        a.SetInteger(Animator.StringToHash("Count"), 3);
        Assert.Equal(3, a.GetInteger("Count"));

        Assert.True(a.GetBool(Animator.StringToHash("Grounded"))); // the declared default
        a.SetBool("Grounded", false);
        Assert.False(a.GetBool(Animator.StringToHash("Grounded")));

        a.SetTrigger(Animator.StringToHash("Go"));
        // A trigger can be read with GetBool, which lets the tests see whether it is still
        // pending.
        Assert.True(a.GetBool("Go"));
        a.ResetTrigger("Go");
        Assert.False(a.GetBool(Animator.StringToHash("Go")));
    }

    [Theory]
    [InlineData(0.1f, 1f / 60f)]
    [InlineData(0.25f, 0.02f)]
    [InlineData(0.5f, 1f / 30f)]
    public void Damped_float_arrives_in_about_the_damp_time_without_overshoot(float dampTime, float dt)
    {
        using var rig = new AnimationRig(Parameters());
        var a = rig.Animator;
        int id = Animator.StringToHash("Speed");
        float previous = 0f, atDampTime = float.NaN;
        for (float t = dt; t < dampTime * 4f; t += dt)
        {
            // Each call moves the value one dt towards 2, so the loop stands in for frames and the
            // engine is never stepped.
            a.SetFloat(id, 2f, dampTime, dt);
            float v = a.GetFloat(id);
            Assert.True(v >= previous && v <= 2f, $"{v} after {previous} at {t:0.000} s");
            // Half a step of slack picks the step nearest the damp time despite float drift. With
            // 0.1 s and 1/60 s the threshold is about 0.092, so the sixth step, at 0.1 s, is taken
            // and not the seventh.
            if (float.IsNaN(atDampTime) && t >= dampTime - dt * 0.5f) atDampTime = v;
            previous = v;
        }
        // A critically damped spring is well on its way after one damp time and there after a few.
        Assert.InRange(atDampTime, 2f * 0.5f, 2f * 0.75f);
        // After nearly four damp times the value must be between 1.96 and 2, and at the damp time
        // itself between 1.0 and 1.5.
        Assert.InRange(previous, 2f * 0.98f, 2f);

        a.SetFloat(id, 0.3f, 0f, dt); // no damp time: at once
        Assert.Equal(0.3f, a.GetFloat(id));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_uses_it()
    {
        var c = Parameters();
        var idle = c.AddState("Idle", AnimationRig.Hold("idle", 0f));
        var wave = c.AddState("Wave", AnimationRig.Hold("wave", 90f));
        // The trigger is tested only once Idle has played a whole second.
        idle.AddTransition(wave).WhenTrue("Go").AfterExitTime(1f).WithDuration(0f);
        using var rig = new AnimationRig(c);
        var a = rig.Animator;

        a.SetTrigger("Go");
        rig.Seconds(0.5f);
        Assert.True(a.GetBool("Go"));
        Assert.True(a.IsInState("Idle"));

        // This brings the total to 1.1 s, past the exit time of the 1 s clip. The transition then
        // fires with no blend and clears the trigger, which had stayed set through the first half
        // second.
        rig.Seconds(0.6f);
        Assert.True(a.IsInState("Wave"));
        Assert.False(a.GetBool("Go"));
    }

    [Fact]
    public void Missing_or_mistyped_parameters_warn_once_per_id_and_are_ignored()
    {
        using var rig = new AnimationRig(Parameters());
        var a = rig.Animator;
        // Ten writes to the missing name, through both SetFloat overloads, and five wrongly typed
        // writes to Speed must leave one warning each. Speed staying at 0 shows that the mistyped
        // write was dropped and not converted.
        for (int i = 0; i < 5; i++)
        {
            a.SetFloat("Missing", 1f);
            a.SetFloat("Missing", 1f, 0.1f, 0.02f);
            a.SetBool("Speed", true);
        }
        Assert.Equal(0f, a.GetFloat("Missing"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.False(a.HasParameter("Missing"));
        Assert.Equal(1, rig.Warnings("does not exist"));
        Assert.Equal(1, rig.Warnings("\"Speed\" is a Float, not a Bool"));
    }

    [Fact]
    public void A_controller_reading_an_undeclared_parameter_warns_when_set()
    {
        var c = new AnimatorController("Loose");
        var a = c.AddState("A");
        var b = c.AddState("B", new BlendTree1D("tree", "Blend").Add(0f, AnimationRig.Hold("x", 0f)));
        a.AddTransition(b).WhenTrue("Undeclared");
        using var rig = new AnimationRig(c);
        // No frame has run yet, so both warnings come from assigning the controller: one for the
        // transition's condition, one for the blend tree's input.
        Assert.Equal(1, rig.Warnings("\"Undeclared\""));
        Assert.Equal(1, rig.Warnings("\"Blend\""));
        rig.Seconds(0.2f);
        // A condition on an undeclared parameter never holds, so the machine is still in its first
        // state after ten steps.
        Assert.True(rig.Animator.IsInState("A"));
    }
}
