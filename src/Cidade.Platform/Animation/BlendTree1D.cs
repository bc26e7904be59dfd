using Cidade.Platform.Core;

namespace Cidade.Platform.Animation;

/// <summary>
/// Mixes motions placed along one float parameter: between two neighbouring thresholds the
/// weights go linearly from one to the other; below the first or above the last the end motion
/// plays alone. The motions play at one shared normalised time, so a walk and a run keep their
/// feet in step while they blend, and the tree's length is the weighted mean of theirs. A motion
/// added with <c>synced: false</c> (a slow idle beside quick steps) keeps its own clock instead
/// and does not stretch the others' cycle.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<Child> children = new();

    private readonly record struct Child(float Threshold, Motion Motion, bool Synced);

    public BlendTree1D(string name, string parameter) : base(name)
    {
        Parameter = parameter ?? "";
        ParameterId = Animator.StringToHash(Parameter);
    }

    public string Parameter { get; }
    internal int ParameterId { get; }

    public int Count => children.Count;

    /// <summary>Adds a motion at a threshold; thresholds are kept in ascending order (a tie goes after the earlier one).</summary>
    public BlendTree1D Add(float threshold, Motion motion, bool synced = true)
    {
        if (motion is null || !float.IsFinite(threshold))
        {
            Log.Warning($"Blend tree {Name}: a motion without a finite threshold was ignored");
            return this;
        }
        if (motion is BlendTree1D tree && tree.Contains(this))
        {
            Log.Warning($"Blend tree {Name}: adding {motion.Name} would make the tree contain itself; ignored");
            return this;
        }
        int i = children.Count;
        while (i > 0 && children[i - 1].Threshold > threshold) i--;
        children.Insert(i, new Child(threshold, motion, synced));
        return this;
    }

    private bool Contains(Motion motion)
    {
        if (ReferenceEquals(motion, this)) return true;
        foreach (var c in children)
            if (ReferenceEquals(c.Motion, motion) || (c.Motion is BlendTree1D t && t.Contains(motion))) return true;
        return false;
    }

    public override bool IsLooping
    {
        get
        {
            foreach (var c in children)
                if (c.Motion.IsLooping) return true;
            return false;
        }
    }

    /// <summary>
    /// The weight of each motion (in threshold order) at parameter value <paramref name="value"/>;
    /// writes into <paramref name="weights"/>, which needs <see cref="Count"/> entries.
    /// </summary>
    public void WeightsAt(float value, Span<float> weights)
    {
        weights.Clear();
        var (a, b, f) = Segment(value);
        if (a < 0 || weights.Length < children.Count) return;
        weights[a] += 1f - f;
        if (b != a) weights[b] += f;
    }

    // The two neighbouring motions around the value and the share of the upper one.
    private (int Lower, int Upper, float Fraction) Segment(float value)
    {
        int n = children.Count;
        if (n == 0) return (-1, -1, 0f);
        if (!float.IsFinite(value)) value = children[0].Threshold;
        if (value <= children[0].Threshold) return (0, 0, 0f);
        if (value >= children[n - 1].Threshold) return (n - 1, n - 1, 0f);
        int i = 1;
        while (children[i].Threshold < value) i++;
        float lo = children[i - 1].Threshold, hi = children[i].Threshold;
        float f = hi > lo ? (value - lo) / (hi - lo) : 1f;
        return (i - 1, i, f);
    }

    internal override float? FixedLength
    {
        get
        {
            // An empty tree holds the rest pose for a pass of one second.
            if (children.Count == 0) return 1f;
            float? shared = null;
            foreach (var c in children)
            {
                if (c.Motion.FixedLength is not { } l || (shared is { } s && s != l)) return null;
                shared = l;
            }
            return shared;
        }
    }

    internal override bool LengthReads(int parameterId)
    {
        if (FixedLength is not null) return false;
        if (parameterId == ParameterId) return true;
        foreach (var c in children)
            if (c.Motion.LengthReads(parameterId)) return true;
        return false;
    }

    internal override float GetLength(Animator animator)
    {
        // Motions of one length blend to that length, to the bit, wherever the parameter stands.
        if (FixedLength is { } fixedLength) return fixedLength;
        var (a, b, f) = Segment(animator.ReadValue(ParameterId));
        if (a < 0) return 1f;
        var lower = children[a];
        var upper = children[b];
        float wa = b == a ? 1f : 1f - f, wb = b == a ? 0f : f;
        float synced = 0f, length = 0f;
        if (lower.Synced) { synced += wa; length += wa * lower.Motion.GetLength(animator); }
        if (upper.Synced && b != a) { synced += wb; length += wb * upper.Motion.GetLength(animator); }
        if (synced > 1e-4f) return length / synced;
        // Only free-running motions play: the tree takes the length of the heavier one.
        return (wa >= wb ? lower : upper).Motion.GetLength(animator);
    }

    internal override void Gather(Animator animator, float normalizedTime, float seconds, float weight, PoseAccumulator into)
    {
        if (!(weight > 0f)) return;
        var (a, b, f) = Segment(animator.ReadValue(ParameterId));
        if (a < 0)
        {
            into.AddWeight(weight); // an empty tree holds the rest pose
            return;
        }
        if (b == a)
        {
            GatherChild(children[a], animator, normalizedTime, seconds, weight, into);
            return;
        }
        GatherChild(children[a], animator, normalizedTime, seconds, weight * (1f - f), into);
        GatherChild(children[b], animator, normalizedTime, seconds, weight * f, into);
    }

    private static void GatherChild(Child c, Animator animator, float normalizedTime, float seconds, float weight, PoseAccumulator into)
    {
        float nt = c.Synced ? normalizedTime : seconds / MathF.Max(c.Motion.GetLength(animator), 1e-3f);
        c.Motion.Gather(animator, nt, seconds, weight, into);
    }

    internal override void CollectBonePaths(HashSet<string> into)
    {
        foreach (var c in children) c.Motion.CollectBonePaths(into);
    }

    internal override void CollectParameters(List<string> into)
    {
        into.Add(Parameter);
        foreach (var c in children) c.Motion.CollectParameters(into);
    }

    internal override void CollectClips(List<AnimationClip> into)
    {
        foreach (var c in children) c.Motion.CollectClips(into);
    }
}
