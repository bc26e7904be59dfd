namespace Cidade.Platform.Animation;

/// <summary>What a state plays: a clip, or a blend tree mixing motions by a parameter.</summary>
public abstract class Motion
{
    private protected Motion(string name) => Name = name ?? "";

    public string Name { get; }

    /// <summary>Whether the motion wraps around at its end (a blend tree: whether any of its motions does).</summary>
    public abstract bool IsLooping { get; }

    /// <summary>Seconds one pass takes with the animator's current parameters.</summary>
    internal abstract float GetLength(Animator animator);

    /// <summary>The length whatever the parameters (a clip's own; a blend tree's when all its motions share one), or null.</summary>
    internal abstract float? FixedLength { get; }

    /// <summary>Whether <see cref="GetLength"/> depends on the parameter with this id.</summary>
    internal abstract bool LengthReads(int parameterId);

    /// <summary>
    /// Adds the motion at <paramref name="normalizedTime"/> with <paramref name="weight"/> to the
    /// pose and root motion being mixed; <paramref name="seconds"/> is how long its state has
    /// played, for motions that keep their own time.
    /// </summary>
    internal abstract void Gather(Animator animator, float normalizedTime, float seconds, float weight, PoseAccumulator into);

    internal abstract void CollectBonePaths(HashSet<string> into);
    internal abstract void CollectParameters(List<string> into);
    internal abstract void CollectClips(List<AnimationClip> into);

    public override string ToString() => Name;
}
