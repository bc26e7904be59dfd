/*
 * These tests check how a one-dimensional blend tree mixes motions by a parameter: the weights,
 * and the pose, root velocity and pass length that follow from them. Weights and lengths are
 * partly read from the tree directly, while the other results come from a controller with the tree
 * as its one state, played on an AnimationRig. The Hold clips have a constant arm angle and root
 * velocity, so the blended values do not depend on the moment of sampling. Two further cases cover
 * nesting that would form a loop and the bit-exact length of equally long motions.
 */
using System.Numerics;
using Cidade.Platform.Animation;

namespace Cidade.Platform.Tests.Animation;

public class BlendTreeTests
{
    // Thresholds and root speeds of a walking character: idle, walk, run, sprint.
    private static BlendTree1D Locomotion() => new BlendTree1D("Locomotion", "Speed")
        .Add(1f, AnimationRig.Hold("run", 60f, new Vector3(0f, 0f, 3.6f), length: 0.7f))
        .Add(0f, AnimationRig.Hold("idle", 0f, Vector3.Zero, length: 3f))
        .Add(2f, AnimationRig.Hold("sprint", 90f, new Vector3(0f, 0f, 6.5f), length: 0.6f))
        .Add(0.5f, AnimationRig.Hold("walk", 30f, new Vector3(0f, 0f, 1.6f), length: 1f));

    /// <summary>
    /// Between two thresholds the weight is the share of the distance covered: 0.9 lies (0.9 - 0.5)
    /// / 0.5 = 0.8 of the way from walk to run, leaving 0.2 for walk. Values beyond the ends give
    /// the outermost motion full weight, and NaN falls back to the first.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0f)]
    [InlineData(0.9f, 0f, 0.2f, 0.8f, 0f)]
    [InlineData(1.5f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(5f, 0f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f, 0f)]
    public void Weights_go_linearly_between_neighbouring_thresholds(float value, float idle, float walk, float run, float sprint)
    {
        var tree = Locomotion(); // added out of order: kept sorted by threshold
        Span<float> w = stackalloc float[tree.Count];
        tree.WeightsAt(value, w);
        // The span follows ascending thresholds and not the order of the Add calls: idle at 0,
        // walk at 0.5, run at 1, sprint at 2.
        Assert.Equal(idle, w[0], 4);
        Assert.Equal(walk, w[1], 4);
        Assert.Equal(run, w[2], 4);
        Assert.Equal(sprint, w[3], 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.6f)]
    [InlineData(0.75f, 2.6f)]
    [InlineData(1f, 3.6f)]
    [InlineData(1.5f, 5.05f)]
    [InlineData(2f, 6.5f)]
    public void Root_velocity_and_pose_blend_by_the_same_weights(float speed, float expectedVelocity)
    {
        // As an example, speed 0.75 weighs walk and run at half each: 0.5 × 1.6 + 0.5 × 3.6 = 2.6
        // m/s, with the arm at 45 degrees.
        var c = new AnimatorController("Blend").AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState("Locomotion", Locomotion());
        using var rig = new AnimationRig(c);
        rig.Animator.SetFloat("Speed", speed);
        rig.Frames(3);
        Assert.Equal(expectedVelocity, rig.Animator.LocalRootVelocity.Z, 3);
        // The arm angles are 0, 30, 60, 90 at the four thresholds: linear in between (small steps).
        float expectedYaw = speed <= 1f ? speed * 60f : 60f + (speed - 1f) * 30f;
        Assert.Equal(expectedYaw, rig.ArmYaw(), 0);
    }

    [Fact]
    public void Blended_motions_share_one_normalised_time_with_a_weighted_length()
    {
        var c = new AnimatorController("Blend").AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState("Locomotion", Locomotion());
        using var rig = new AnimationRig(c);
        rig.Animator.SetFloat("Speed", 0.9f); // walk 1 s at 0.2 and run 0.7 s at 0.8: 0.76 s a pass
        rig.Seconds(0.76f);
        Assert.Equal(1f, rig.Animator.NormalizedTime, 2);
    }

    [Theory]
    [InlineData(true, 0.5f / 4.5f, 4.45f)]  // idle 8 s and walk 1 s at half each: a 4.5 s pass
    [InlineData(false, 0.5f, 2.5f)]         // the idle keeps its own clock: the walk's 1 s pass
    public void A_motion_out_of_sync_keeps_its_own_clock_and_leaves_the_cycle_to_the_others(bool synced, float normalizedTime, float armYaw)
    {
        // The idle turns the arm 10 degrees per second of its own clock, so the yaw reveals that
        // clock. Synced, it stands at 0.111 × 8 s = 0.89 s, which at half weight gives about 4.45
        // degrees. On its own clock it stands at 0.5 s, giving 2.5.
        var idle = new AnimationClip("idle", 8f).Rotate("skeleton/Hips/Arm", t => Cidade.Platform.Mathematics.QuaternionX.Euler(0f, 10f * t, 0f));
        var c = new AnimatorController("Blend").AddParameter("Speed", AnimatorParameterType.Float, 0.25f);
        c.AddState("Locomotion", new BlendTree1D("tree", "Speed")
            .Add(0f, idle, synced)
            .Add(0.5f, AnimationRig.Hold("walk", 0f, new Vector3(0f, 0f, 1.6f), length: 1f)));
        using var rig = new AnimationRig(c);
        rig.Seconds(0.5f);
        Assert.Equal(normalizedTime, rig.Animator.NormalizedTime, 3);
        Assert.Equal(armYaw, rig.ArmYaw(), 1);
        Assert.Equal(0.8f, rig.Animator.LocalRootVelocity.Z, 3);
    }

    [Fact]
    public void A_tree_that_would_contain_itself_is_refused()
    {
        // Neither tree is played on this rig. It is there to count the logged warnings.
        using var rig = new AnimationRig();
        var outer = new BlendTree1D("outer", "Speed");
        var inner = new BlendTree1D("inner", "Speed").Add(0f, outer);
        // The inner tree already holds the outer one, so this call would close the loop. It must
        // leave the outer tree empty and not throw.
        outer.Add(0f, inner);
        Assert.Equal(0, outer.Count);
        Assert.Equal(1, rig.Warnings("contain itself"));
    }

    [Fact]
    public void Motions_of_one_length_blend_to_that_length_to_the_bit_wherever_the_parameter_stands()
    {
        var tree = new BlendTree1D("Lean", "Lean")
            .Add(-1f, AnimationRig.Hold("left", -40f, length: 0.7f))
            .Add(0.3f, AnimationRig.Hold("ahead", 0f, length: 0.7f))
            .Add(1f, AnimationRig.Hold("right", 40f, length: 0.7f), synced: false);
        var c = new AnimatorController("One length").AddParameter("Lean", AnimatorParameterType.Float);
        c.AddState("Lean", tree);
        using var rig = new AnimationRig(c);
        // Sweeps from -1.2 to 1.2, past both end thresholds. The comparison has no tolerance
        // because a weighted sum of equal lengths can differ from them in the last bit.
        for (int i = 0; i <= 2000; i++)
        {
            rig.Animator.SetFloat("Lean", -1.2f + i * 0.0012f);
            Assert.Equal(0.7f, tree.GetLength(rig.Animator));
        }
        // LengthReads tells whether a parameter can alter the pass length. It may be false here
        // just because the sweep above found no change at all; lengths of 0.7 and 0.9 make it
        // true.
        Assert.False(tree.LengthReads(Animator.StringToHash("Lean")));
        Assert.True(new BlendTree1D("Mixed", "Lean").Add(0f, AnimationRig.Hold("a", 0f, length: 0.7f)).Add(1f, AnimationRig.Hold("b", 0f, length: 0.9f))
            .LengthReads(Animator.StringToHash("Lean")));
    }
}
